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
        UiSkin.Label(panel, "Note", note, UiSkin.BodySize).Rect.Place(new(0.5f, 0.5f), new(680, 60), new(0, -30));
    }
}
