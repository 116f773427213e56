using System.Collections;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Menus;

/// <summary>A loading screen that opens the scene named in <see cref="SceneName"/> after 8 seconds of game time.</summary>
public sealed class Loading : Behaviour
{
    public string SceneName = string.Empty;

    protected override void Start() => StartCoroutine(LoadAfterWait());

    private IEnumerator LoadAfterWait()
    {
        yield return new WaitForSeconds(8f);
        SceneManager.LoadScene(SceneName);
    }
}

/// <summary>
/// The loading screen on the way back to the main menu. It waits 6 seconds of real time, so it gets
/// there even when the game was left paused.
/// </summary>
public sealed class loadingON : Behaviour
{
    protected override void Start() => StartCoroutine(nameof(Loading1));

    private IEnumerator Loading1()
    {
        yield return new WaitForSecondsRealtime(6f);
        SceneManager.LoadScene(SceneNames.MainMenu);
    }
}
