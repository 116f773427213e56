using System.Collections;
using Busline.Engine;
using Busline.Game.Core;

namespace Busline.Game.Menus;

/// <summary>
/// The first screen: on the first start it asks the player to accept the privacy notice; once accepted
/// (now or on an earlier start) it fills the loading bar and opens the main menu four seconds later.
/// </summary>
public sealed class fistScene : Behaviour
{
    /// <summary>The privacy-notice panel.</summary>
    public GameObject? permissionpannel;

    /// <summary>The loading bar; its fill animation runs while its animation component is enabled.</summary>
    public GameObject? fillbar;

    protected override void Start()
    {
        Time.TimeScale = 1;
        if (Prefs.GetInt(Keys.Sound) == 0)
        {
            Prefs.SetInt(Keys.Sound, 1);
        }
        if (Prefs.GetInt(Keys.Permission) != 1)
        {
            return; // the notice stays until the player accepts
        }
        permissionpannel?.SetActive(false);
        StartCoroutine(LoadingSequence());
        FirstSceneBanners.ShowAfterEarlierAcceptance();
    }

    /// <summary>The accept button of the privacy notice.</summary>
    public void acceptpermission()
    {
        Prefs.SetInt(Keys.Permission, 1);
        permissionpannel?.SetActive(false);
        StartCoroutine(LoadingSequence());
        FirstSceneBanners.ShowAfterAccepting();
    }

    /// <summary>The privacy-policy button: opens the policy page and leaves the notice in place.</summary>
    public void viewpermissions() => Application.OpenURL(GameConfig.Current.Links.PrivacyPolicy);

    private IEnumerator LoadingSequence()
    {
        var fill = fillbar?.GetComponent<Engine.ImageFillAnimation>();
        if (fill is not null)
        {
            fill.Enabled = true;
        }
        yield return new WaitForSeconds(4f);
        SceneManager.LoadScene(SceneNames.MainMenu);
    }
}
