/*
 * Builds a hidden panel that lists the driving keys in two columns, on a canvas sorted above the
 * level's own. Build joins the fixed Driving entries with those of DashboardKeys.Bindings, so a
 * new dashboard binding appears by itself, and Row turns a running index into a place in the grid.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Controls;

namespace Busline.Game.Scenes;

/// <summary>The key list of the driving screens (F1, or the Keys button of the dashboard drawer).</summary>
internal static class KeysHelp
{
    private static readonly (string Keys, string Does)[] Driving =
    [
        ("W / ↑", "Accelerate"),
        ("S / ↓", "Brake; at a standstill, reverse"),
        ("A D / ← →", "Steer"),
        ("Space", "Brake and hold"),
        ("Escape", "Pause, or close a panel"),
        ("F11", "Full screen"),
    ];

    /// <summary>Builds the list on a canvas of its own, above the level's panels; returns the canvas (hidden).</summary>
    public static GameObject Build()
    {
        var rows = Driving.Length + DashboardKeys.Bindings.Length;
        var ui = UiSkin.CreateCanvas("KeysHelp", sortingOrder: 5);
        var (_, panel) = UiSkin.Dialog(ui, "Dim", new Vector2(1040, 560));
        var root = ui;
        UiSkin.Label(panel, "Heading", "Keys", UiSkin.HeadingSize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 1f), new Vector2(600, 56), new Vector2(0, -22), new Vector2(0.5f, 1f));
        // Rounds up, so with an odd count the first column takes the extra row: 13 rows split into
        // 7 and 6.
        var perColumn = (rows + 1) / 2;
        var i = 0;
        foreach (var (keys, does) in Driving)
        {
            Row(panel, i++, perColumn, keys, does);
        }
        foreach (var (_, name, does) in DashboardKeys.Bindings)
        {
            Row(panel, i++, perColumn, name, does);
        }
        // Hides the whole canvas rather than destroying it, so the list can be shown again by
        // activating the returned object.
        var close = UiSkin.IconButton(panel, "CloseButton", Icon.Close, ButtonStyle.Secondary, () => root.SetActive(false), 72);
        UiSkin.RectOf(close.GameObject).Place(new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-16, -16), new Vector2(1f, 1f));
        close.BackKey = true;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Entries fill the first column downwards, then the second. With 7 per column, index 9 lands
    /// in column 1, row 2, at x = 540 and y = -196. The panel's height of 560 has room for nine
    /// rows per column.
    /// </summary>
    private static void Row(GameObject panel, int i, int perColumn, string keys, string does)
    {
        var column = i / perColumn;
        var row = i % perColumn;
        var x = 40 + column * 500;
        var y = -100 - row * 48;
        var cap = UiSkin.Rounded(panel, "Key", Palette.Secondary, 8);
        cap.RaycastTarget = false;
        cap.Rect.Place(new Vector2(0f, 1f), new Vector2(150, 38), new Vector2(x, y), new Vector2(0f, 1f));
        UiSkin.Label(cap.GameObject, "Label", keys, UiSkin.SmallSize, FontStyleBold: true);
        UiSkin.Label(panel, "Does", does, UiSkin.SmallSize + 2, alignment: TextAnchor.MiddleLeft, color: Palette.TextMuted)
            .Rect.Place(new Vector2(0f, 1f), new Vector2(320, 38), new Vector2(x + 166, y), new Vector2(0f, 1f));
    }
}
