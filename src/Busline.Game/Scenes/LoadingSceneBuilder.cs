using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Core;
using Busline.Game.Menus;

namespace Busline.Game.Scenes;

/// <summary>
/// The loading screen on the way back to the main menu. It waits in real time, so it gets there even
/// when the level was left paused; the bar fills in real time too.
/// </summary>
internal static class LoadingSceneBuilder
{
    public const float Seconds = 6f;

    public static void Build()
    {
        var ui = UiSkin.CreateCanvas("Canvas");
        UiSkin.Backdrop(ui);
        TitleBlock.Build(ui);
        var bar = UiSkin.LoadingBar(ui, "LoadingBar", new Vector2(560, 26));
        UiSkin.RectOf(bar.Root).Place(new Vector2(0.5f, 0f), new Vector2(560, 26), new Vector2(0, 76), new Vector2(0.5f, 0f));
        bar.Root.AddComponent<ImageFillAnimation>(a =>
        {
            a.Target = bar.Fill;
            a.PercentLabel = bar.Percent;
            a.Duration = Seconds - 0.2f;
            a.UseUnscaledTime = true;
        });
        var caption = UiSkin.Label(bar.Root, "Caption", "Back to the depot…", UiSkin.BodySize, FontStyleBold: true);
        caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(560, 36), new Vector2(0, 8), new Vector2(0.5f, 0f));
        caption.ShadowColor = new Color(0, 0, 0, 0.55f);

        new GameObject("Loading").AddComponent<loadingON>();
    }
}
