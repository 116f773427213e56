using Busline.Engine;

namespace Busline.Game.Core;

/// <summary>
/// Freezes the game while the window is in the background. Losing focus remembers the time scale and
/// stops time; getting focus back restores what was remembered, so a game that was running runs on and a
/// paused level stays paused. Pause and resume notifications set normal speed.
/// </summary>
public sealed class AppPaused : Behaviour
{
    private float? _timeScaleBeforeFocusLoss;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
        {
            _timeScaleBeforeFocusLoss ??= Time.TimeScale;
            Time.TimeScale = 0;
            return;
        }
        if (_timeScaleBeforeFocusLoss is { } remembered)
        {
            Time.TimeScale = remembered;
            _timeScaleBeforeFocusLoss = null;
        }
    }

    protected override void OnApplicationPause(bool paused) => Time.TimeScale = 1;
}

/// <summary>Pauses all sound while its object is shown (pause panels).</summary>
public sealed class SoundController : Behaviour
{
    protected override void OnEnable() => AudioListener.Pause = true;

    protected override void OnDisable() => AudioListener.Pause = false;
}

/// <summary>
/// The background music. Its object persists across scenes; a copy made when the first scene is shown
/// again removes itself, so one loop plays throughout.
/// </summary>
public sealed class ausiosoundscript : Behaviour
{
    public const string MusicTag = "bgmusic";

    protected override void Awake()
    {
        if (GameObject.FindGameObjectsWithTag(MusicTag).Length > 1)
        {
            Destroy(GameObject);
        }
        DontDestroyOnLoad(GameObject);
    }
}
