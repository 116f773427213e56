/*
 * Builds the opening scene in code: backdrop, title, a loading bar that starts invisible, the
 * privacy notice, the music object and the ads setup. The controller component links these, as it
 * holds the notice and the bar and supplies the click handlers of both notice buttons. That fixes
 * the order in Build: notice and bar first, then the controller, then the buttons. TitleBlock and
 * BackgroundMusic are separate helpers that Build calls once each.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Menus;

namespace Busline.Game.Scenes;

/// <summary>
/// The first scene: the game's title over the city backdrop, the loading bar, the privacy notice with
/// its accept and privacy-policy buttons, and the background music that plays on through every scene.
/// </summary>
internal static class FirstSceneBuilder
{
    public static void Build()
    {
        var ui = UiSkin.CreateCanvas("Canvas");
        UiSkin.Backdrop(ui);
        TitleBlock.Build(ui);

        var bar = UiSkin.LoadingBar(ui, "LoadingBar", new Vector2(560, 26));
        UiSkin.RectOf(bar.Root).Place(new Vector2(0.5f, 0f), new Vector2(560, 26), new Vector2(0, 76), new Vector2(0.5f, 0f));
        // Alpha 0 hides the bar while its object stays active; the caption is a child of the same
        // root and so is hidden and revealed with it.
        var group = bar.Root.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        var fill = bar.Root.AddComponent<ImageFillAnimation>(a =>
        {
            a.Target = bar.Fill;
            a.PercentLabel = bar.Percent;
            a.Duration = 3.8f;
            a.Reveal = group; // the bar appears when loading starts
            // Added disabled so the fill does not run behind the privacy notice; it has to be
            // enabled for loading to show.
            a.Enabled = false;
        });
        var caption = UiSkin.Label(bar.Root, "Caption", "Loading the city…", UiSkin.BodySize, FontStyleBold: true);
        caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(560, 36), new Vector2(0, 8), new Vector2(0.5f, 0f));
        caption.ShadowColor = new Color(0, 0, 0, 0.55f);

        var (notice, panel) = UiSkin.Dialog(ui, "PermissionPanel", new Vector2(780, 430));
        UiSkin.Label(panel, "Heading", "Before you drive", UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 60), new Vector2(0, -36), new Vector2(0.5f, 1f));
        var body = UiSkin.Label(panel, "Body",
            "Busline keeps your progress on this computer and shows ads to stay free to play. " +
            "Please read our privacy policy. By pressing Accept you agree to it.",
            UiSkin.BodySize, alignment: TextAnchor.UpperCenter, color: Palette.TextMuted);
        body.Rect.Place(new Vector2(0.5f, 1f), new Vector2(660, 170), new Vector2(0, -116), new Vector2(0.5f, 1f));
        body.LineSpacing = 1.3f;

        var controller = new GameObject("GameController");
        // The controller gets the bar's root, the object that carries both the canvas group and
        // the disabled fill animation.
        var first = controller.AddComponent<fistScene>(f =>
        {
            f.permissionpannel = notice;
            f.fillbar = bar.Root;
        });

        var policy = UiSkin.Button(panel, "PrivacyButton", "Privacy Policy", ButtonStyle.Secondary, first.viewpermissions);
        // Both buttons are 300 wide with centres at -165 and 165, so they span -315 to -15 and 15
        // to 315. That leaves 30 between them and 75 to each side of the 780 wide panel.
        UiSkin.RectOf(policy.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(300, UiSkin.ButtonHeight), new Vector2(-165, 44), new Vector2(0.5f, 0f));
        var accept = UiSkin.Button(panel, "AcceptButton", "Accept", ButtonStyle.Primary, first.acceptpermission);
        UiSkin.RectOf(accept.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(300, UiSkin.ButtonHeight), new Vector2(165, 44), new Vector2(0.5f, 0f));

        _ = fill;
        BackgroundMusic.Create();
        Ads.AdsSetup.PlaceInFirstScene(GameConfig.Current.Ads);
    }
}

/// <summary>The game's name over the backdrop.</summary>
internal static class TitleBlock
{
    public static void Build(GameObject canvas)
    {
        var root = UiSkin.Element(canvas, "Title");
        UiSkin.RectOf(root).Place(new Vector2(0.5f, 1f), new Vector2(900, 200), new Vector2(0, -70), new Vector2(0.5f, 1f));
        var name = UiSkin.Label(root, "Name", "BUSLINE", 110, FontStyleBold: true, color: Color.White);
        name.Rect.Place(new Vector2(0.5f, 1f), new Vector2(900, 130), Vector2.Zero, new Vector2(0.5f, 1f));
        name.ShadowColor = new Color(0.05f, 0.12f, 0.2f, 0.7f);
        name.ShadowOffset = new Vector2(4, -5);
        var band = UiSkin.Rounded(root, "Band", Palette.Primary, 14);
        // The name takes up the top 130 of the block, so the band starts 6 below it and ends at
        // 136 + 46 = 182, within the block's height of 200.
        band.Rect.Place(new Vector2(0.5f, 1f), new Vector2(380, 46), new Vector2(0, -136), new Vector2(0.5f, 1f));
        UiSkin.Label(band.GameObject, "Subtitle", "CITY BUS DRIVER", UiSkin.ButtonTextSize, FontStyleBold: true, color: Palette.PrimaryText);
    }
}

/// <summary>The persistent music object: the loop, its single-copy rule and the focus keeper.</summary>
internal static class BackgroundMusic
{
    /// <summary>
    /// Makes a new object on every call without looking for an earlier one; keeping to a single
    /// copy is left to the script added below. The tag is set in the initializer, so the object
    /// already carries it when that script is added.
    /// </summary>
    public static GameObject Create()
    {
        var music = new GameObject("BackgroundMusic") { Tag = ausiosoundscript.MusicTag };
        music.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundBank.MusicLoop;
            s.Loop = true;
            s.Volume = 0.5f;
            s.PlayOnAwake = true;
        });
        music.AddComponent<ausiosoundscript>();
        music.AddComponent<AppPaused>();
        return music;
    }
}
