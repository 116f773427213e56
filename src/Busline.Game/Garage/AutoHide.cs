using Busline.Engine;

namespace Busline.Game.Garage;

/// <summary>
/// Hides its object a few seconds after it is shown (notes, toasts, a course's task). The seconds count only
/// while the game is in front: a full-screen ad that opens meanwhile does not use them up.
/// </summary>
public sealed class AutoHide : Behaviour
{
    private float _left;
    private bool _paused;

    public float Seconds { get; set; } = 2f;

    protected override void OnEnable() => _left = Seconds;

    protected override void OnApplicationPause(bool paused) => _paused = paused;

    protected override void Update()
    {
        if (_paused)
        {
            return;
        }
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0)
        {
            GameObject.SetActive(false);
        }
    }
}
