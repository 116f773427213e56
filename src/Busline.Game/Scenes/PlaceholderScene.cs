/*
 * Shows the caller's title and note on a centred panel over the backdrop, with a button that loads
 * the main menu, so a scene without content of its own can still be left.
 */
using Busline.Game.Core;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

/// <summary>A scene still to be built: a title and a note on the game's backdrop.</summary>
internal static class PlaceholderScene
{
    public static void Build(string title, string note)
    {
        var ui = UiSkin.CreateCanvas("Canvas");
        UiSkin.Backdrop(ui);
        var panel = UiSkin.Panel(ui, "Panel", new System.Numerics.Vector2(720, 300));
        UiSkin.Label(panel, "Title", title, UiSkin.TitleSize, FontStyleBold: true).Rect.Place(new(0.5f, 1f), new(680, 90), new(0, -40), new(0.5f, 1f));
        UiSkin.Label(panel, "Note", note, UiSkin.BodySize, color: Palette.TextMuted).Rect.Place(new(0.5f, 0.5f), new(680, 60), new(0, 0));
        var home = UiSkin.LabelledIconButton(panel, "MenuButton", "Main menu", Icon.Home, ButtonStyle.Primary,
            () => Busline.Engine.SceneManager.LoadScene(SceneNames.MainMenu), 280);
        UiSkin.RectOf(home.GameObject).Place(new(0.5f, 0f), new(280, UiSkin.ButtonHeight), new(0, 36), new(0.5f, 0f));
        // Escape presses the same button, so the keyboard leads back to the menu as well.
        home.BackKey = true;
    }
}
