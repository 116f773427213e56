/*
 * Builds the dialog shown before a raced level and runs its small state machine. RacePanel.Build
 * lays out both cards, the badge and the buttons, attaches a RaceOffer and an
 * OnlinePlayerSelection to the dialog's root, wires them together and leaves the root inactive.
 * From then on the caller uses the returned RaceOffer: Open records the level and starts a draw,
 * and Race closes the panel and passes that level to the StartLevel callback. The selection gives
 * no signal here when a draw ends, so RaceOffer polls its Choosing and Drawn each Update to decide
 * whether the buttons respond.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.World;

/// <summary>
/// The "race an opponent" panel shown before a raced level: the player on the left, the opponent on the
/// right, found by <see cref="OnlinePlayerSelection.SelectRandomAi"/> with its short shuffle through the eight
/// opponents' figures. "Race" (open once an opponent is found) starts the level; "New rival" draws again;
/// "Back" closes the panel.
/// </summary>
public sealed class RaceOffer : Behaviour
{
    /// <summary>
    /// Build sets this to the dialog's root, the same object that carries this component and the
    /// selection.
    /// </summary>
    public GameObject? Panel { get; set; }

    public OnlinePlayerSelection? Choice { get; set; }

    public Button? RaceButton { get; set; }

    public Button? AgainButton { get; set; }

    public Text? Title { get; set; }

    /// <summary>Starts the level (the level screen's button does the rest).</summary>
    public Action<int>? StartLevel { get; set; }

    /// <summary>The level the panel is open for (0 while it is closed).</summary>
    public int Level { get; private set; }

    /// <summary>Opens the panel for level <paramref name="level"/> and starts looking for an opponent.</summary>
    public void Open(int level)
    {
        Level = level;
        if (Title is not null)
        {
            Title.Content = "Route " + level.ToString(CultureInfo.InvariantCulture) + ": race an opponent";
        }
        Panel?.SetActive(true);
        // If a draw is still running from an earlier opening, this returns early and that draw
        // simply carries on for the new level.
        FindOpponent();
    }

    /// <summary>"New rival": another draw.</summary>
    public void FindOpponent()
    {
        // One draw at a time: a second request during the shuffle is dropped, not queued.
        if (Choice is null || Choice.Choosing)
        {
            return;
        }
        if (Choice.AiName is { } name)
        {
            name.Content = "Searching…";
        }
        Choice.SelectRandomAi();
        // Brings the buttons in line with the new draw at once instead of at the next Update.
        Refresh();
    }

    /// <summary>"Race": the opponent is found; the level starts.</summary>
    public void Race()
    {
        // Checks the state again rather than relying on the button, whose Interactable is only as
        // fresh as the last Refresh. Level 0 means the panel is closed, Drawn 0 that no opponent
        // has been drawn.
        if (Level == 0 || Choice is null || Choice.Choosing || Choice.Drawn == 0)
        {
            return;
        }
        // Close resets Level to 0, so the number is copied first: opened for level 5, the callback
        // receives 5, not 0.
        var level = Level;
        Close();
        StartLevel?.Invoke(level);
    }

    /// <summary>
    /// Leaves the selection alone: a running draw is not cancelled, and Race does nothing until
    /// Open sets a level again.
    /// </summary>
    public void Close()
    {
        Level = 0;
        Panel?.SetActive(false);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // The pattern also fails when Choice is null, so both buttons stay closed without a
        // selection.
        var ready = Choice is { Choosing: false, Drawn: > 0 };
        if (RaceButton is not null)
        {
            RaceButton.Interactable = ready;
        }
        if (AgainButton is not null)
        {
            AgainButton.Interactable = ready;
        }
    }
}

/// <summary>Builds the race panel on a level screen's canvas.</summary>
public static class RacePanel
{
    // Each opponent's badge colour, shirt and skin.
    private static readonly (string Badge, string Shirt, string Skin)[] Looks =
    [
        ("#C97B5A", "#2F4A63", "#E7B38F"), ("#8FA6B8", "#D9534F", "#C68A62"), ("#3BAA5C", "#F2F2EE", "#8D5A3B"),
        ("#D9C7A7", "#3B5C8C", "#F0C8A8"), ("#9C8F80", "#F2B705", "#B57A55"), ("#5A7FA8", "#C97B5A", "#E9BE9A"),
        ("#B0584A", "#E8E1D3", "#7A4B32"), ("#6B8E5A", "#1D2B3A", "#DDA982"),
    ];

    public static RaceOffer Build(GameObject canvas, Action<int> startLevel)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var (root, panel) = UiSkin.Dialog(canvas, "RacePanel", new Vector2(760, 470));
        var title = UiSkin.Label(panel, "Title", "Race an opponent", UiSkin.HeadingSize, FontStyleBold: true);
        // The title hangs 22 below the top edge and is 56 high, so it ends at 78, exactly where
        // the lead line begins.
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 56), new Vector2(0, -22), new Vector2(0.5f, 1f));
        var lead = UiSkin.Label(panel, "Lead", "A rival bus drives the same route to the depot. Race it there!", UiSkin.SmallSize, color: Palette.TextMuted);
        lead.Rect.Place(new Vector2(0.5f, 1f), new Vector2(700, 28), new Vector2(0, -78), new Vector2(0.5f, 1f));

        // The player.
        var you = Card(panel, "You", new Vector2(-200, 18));
        Figure(you, "YouFigure", Palette.Primary, Color.Hex("#1D2B3A"), Color.Hex("#E7B38F"));
        UiSkin.Label(you, "Caption", "You", UiSkin.BodySize, FontStyleBold: true)
            .Rect.Place(new Vector2(0.5f, 0f), new Vector2(220, 32), new Vector2(0, 40), new Vector2(0.5f, 0f));
        var playerName = UiSkin.Label(you, "PlayerName", string.Empty, UiSkin.SmallSize, color: Palette.TextMuted);
        playerName.Rect.Place(new Vector2(0.5f, 0f), new Vector2(220, 26), new Vector2(0, 12), new Vector2(0.5f, 0f));

        var vs = UiSkin.Rounded(panel, "Versus", Palette.Danger, 34);
        vs.RaycastTarget = false;
        vs.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(72, 72), new Vector2(0, 40));
        UiSkin.Label(vs.GameObject, "Text", "VS", 30, FontStyleBold: true);

        // The opponent: eight figures in one place, one shown at a time.
        var them = Card(panel, "Opponent", new Vector2(200, 18));
        var figures = new GameObject?[8];
        for (var k = 0; k < figures.Length; k++)
        {
            // Figure k takes its colours from Looks[k], so Looks needs at least as many entries as
            // there are figures.
            var (badge, shirt, skin) = Looks[k];
            figures[k] = Figure(them, "Opponent" + k.ToString(CultureInfo.InvariantCulture), Color.Hex(badge), Color.Hex(shirt), Color.Hex(skin));
            // All eight start hidden because they overlap in the same spot; the selection receives
            // the array below.
            figures[k]!.SetActive(false);
        }
        var aiName = UiSkin.Label(them, "AiName", "Searching…", UiSkin.BodySize, FontStyleBold: true);
        aiName.Rect.Place(new Vector2(0.5f, 0f), new Vector2(240, 32), new Vector2(0, 40), new Vector2(0.5f, 0f));
        UiSkin.Label(them, "Status", "Online", UiSkin.SmallSize, color: Palette.Success)
            .Rect.Place(new Vector2(0.5f, 0f), new Vector2(220, 26), new Vector2(0, 12), new Vector2(0.5f, 0f));

        // Added before the buttons because they bind to its methods; its own references are filled
        // in once the buttons exist.
        var offer = root.AddComponent<RaceOffer>();
        var choice = root.AddComponent<OnlinePlayerSelection>(c =>
        {
            c.AiPlayers = figures;
            c.PlayerName = playerName;
            c.AiName = aiName;
        });
        // The three buttons share one row: 200 wide at -240, 230 at 0 and 200 at 240 span -340 to
        // -140, -115 to 115 and 140 to 340, leaving gaps of 25.
        var back = UiSkin.LabelledIconButton(panel, "Back", "Back", Icon.Back, ButtonStyle.Secondary, offer.Close, 200);
        back.BackKey = true;
        UiSkin.RectOf(back.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(-240, 30), new Vector2(0.5f, 0f));
        var again = UiSkin.LabelledIconButton(panel, "Again", "New rival", Icon.Restart, ButtonStyle.Secondary, offer.FindOpponent, 230);
        UiSkin.RectOf(again.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(230, UiSkin.ButtonHeight), new Vector2(0, 30), new Vector2(0.5f, 0f));
        var race = UiSkin.LabelledIconButton(panel, "Race", "Race", Icon.Play, ButtonStyle.Primary, offer.Race, 200);
        UiSkin.RectOf(race.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(200, UiSkin.ButtonHeight), new Vector2(240, 30), new Vector2(0.5f, 0f));

        offer.Panel = root;
        offer.Choice = choice;
        offer.RaceButton = race;
        offer.AgainButton = again;
        offer.Title = title;
        offer.StartLevel = startLevel;
        root.SetActive(false);
        return offer;
    }

    /// <summary>
    /// Cards are 270 wide and centred at -200 and 200, so their inner edges lie at -65 and 65,
    /// leaving 130 for the 72-wide badge between them.
    /// </summary>
    private static GameObject Card(GameObject panel, string name, Vector2 at)
    {
        var card = UiSkin.Rounded(panel, name, new Color(1, 1, 1, 0.06f), UiSkin.PanelRadius);
        card.RaycastTarget = false;
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(270, 230), at);
        return card.GameObject;
    }

    /// <summary>A round badge with a head-and-shoulders figure.</summary>
    private static GameObject Figure(GameObject card, string name, Color badge, Color shirt, Color skin)
    {
        // A radius of 62 on a 128 square is nearly half its side, which makes it look round.
        // Shoulders and head are its children, so switching the returned object off hides the
        // whole figure.
        var disc = UiSkin.Rounded(card, name, badge, 62);
        disc.RaycastTarget = false;
        disc.Rect.Place(new Vector2(0.5f, 1f), new Vector2(128, 128), new Vector2(0, -16), new Vector2(0.5f, 1f));
        var body = UiSkin.Rounded(disc.GameObject, "Shoulders", shirt, 20);
        body.RaycastTarget = false;
        body.Rect.Place(new Vector2(0.5f, 0f), new Vector2(84, 46), new Vector2(0, 8), new Vector2(0.5f, 0f));
        var head = UiSkin.Rounded(disc.GameObject, "Head", skin, 22);
        head.RaycastTarget = false;
        // The shoulders reach from 8 to 54 above the disc's bottom and the head starts at 52, so
        // they overlap by 2 and no gap shows at the neck.
        head.Rect.Place(new Vector2(0.5f, 0f), new Vector2(44, 44), new Vector2(0, 52), new Vector2(0.5f, 0f));
        return disc.GameObject;
    }
}
