/*
 * Builds the bus-route and parking level screens as scene objects. Both build methods create the
 * canvas and then the controller component before any buttons, because the header, grid and
 * promotion buttons bind to that component's methods. Grid makes the numbered buttons and hands
 * back their lock covers, which the component keeps in LockImages. On the bus screen a press on a
 * raced level goes to a race offer first; on the parking screen presses go straight to the
 * component.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Menus;

namespace Busline.Game.Scenes;

/// <summary>The two level screens: a grid of numbered level buttons, each covered by a lock until opened.</summary>
internal static class LevelScreenBuilder
{
    public static void BuildBusCareer()
    {
        MenuBackdrop.Build();
        var ui = UiSkin.CreateCanvas("Canvas");
        AdSlots.BottomBanner(ui);
        var controller = new GameObject("LevelController");
        var screen = controller.AddComponent<levelPlay>();
        screen.audioClick = ClickSource(controller);
        ScreenHeader.Build(ui, "Bus routes", screen.Backbtn);
        // Raced routes first offer the race against an opponent; the panel's "Race" then opens the level.
        var races = World.BusLevelFile.RaceLevels(World.BusLevelFile.DirectoryIn(Application.AssetsPath));
        // Declared before the grid because the press handler captures the variable, not its value:
        // the panel assigned further down is the one a later press sees.
        World.RaceOffer? offer = null;
        screen.LockImages = Grid(ui, levelPlay.Count, 5, n =>
        {
            if (offer is not null && races.ContainsKey(n))
            {
                offer.Open(n);
            }
            else
            {
                screen.Levels(n);
            }
        }, races);
        // LockImages holds the lock covers, so each cover's parent is its level button. Entry 0
        // stays null here, as level 1 has no cover.
        controller.AddComponent<LevelLockImages>(l => l.levels = screen.LockImages.Select(k => k?.Transform.Parent?.GameObject).ToArray());
        PromotionRow.Build(ui, [(nameof(levelPlay.shotingGame), screen.shotingGame), (nameof(levelPlay.carGame), screen.carGame),
            (nameof(levelPlay.armyGame), screen.armyGame), (nameof(levelPlay.truckParking), screen.truckParking)]);
        offer = World.RacePanel.Build(ui, screen.Levels);
        screen.Loading = LoadingPanel.Build(ui, "Heading to the depot…");
    }

    /// <summary>
    /// Follows the same order as the bus career but gives Grid no race table, so no badge is drawn
    /// and no offer comes between a press and the level.
    /// </summary>
    public static void BuildParkingCareer()
    {
        MenuBackdrop.Build();
        var ui = UiSkin.CreateCanvas("Canvas");
        AdSlots.BottomBanner(ui);
        var controller = new GameObject("LevelController");
        var screen = controller.AddComponent<LevelSelection>();
        screen.audioClick = ClickSource(controller);
        ScreenHeader.Build(ui, "Parking courses", screen.Backbtn);
        screen.LockImages = Grid(ui, LevelSelection.Count, 5, screen.Levels);
        PromotionRow.Build(ui, [(nameof(LevelSelection.truckGame), screen.truckGame), (nameof(LevelSelection.carGame), screen.carGame)]);
        screen.Loading = LoadingPanel.Build(ui, "Setting up the course…");
    }

    private static AudioSource ClickSource(GameObject owner)
        => owner.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundBank.Click;
            s.PlayOnAwake = false;
        });

    /// <summary>Level buttons in rows; returns the lock images in level order (entry i locks level i + 1).</summary>
    private static GameObject?[] Grid(GameObject canvas, int count, int columns, Action<int> press, IReadOnlyDictionary<int, float>? races = null)
    {
        // Division rounded up, so a part-filled last row still counts: 12 levels in 5 columns give
        // 16 / 5 = 3 rows.
        var rows = (count + columns - 1) / columns;
        const float cell = 128, gap = 20;
        var height = cell * 0.72f;
        var panel = UiSkin.Panel(canvas, "Levels", new Vector2(columns * (cell + gap) + 40, rows * (height + gap) + 40));
        UiSkin.RectOf(panel).AnchoredPosition = new Vector2(0, -50);
        var locks = new GameObject?[count];
        for (var n = 1; n <= count; n++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each
            // button would report the value left after the loop, count + 1.
            var level = n;
            var col = (n - 1) % columns;
            var row = (n - 1) / columns;
            var button = UiSkin.Button(panel, "Level" + n.ToString(CultureInfo.InvariantCulture), string.Empty, ButtonStyle.Primary, () => press(level));
            // Centres the columns on the panel: with 5 columns the first sits at -2 * 148 = -296
            // and the last at +296.
            var x = (col - (columns - 1) / 2f) * (cell + gap);
            // Y grows upwards, so row 0 gets the largest value and the levels read from top to
            // bottom.
            var y = ((rows - 1) / 2f - row) * (height + gap);
            UiSkin.RectOf(button.GameObject).Place(new Vector2(0.5f, 0.5f), new Vector2(cell, height), new Vector2(x, y));
            var number = n.ToString(CultureInfo.InvariantCulture);
            UiSkin.Label(button.GameObject, "Number", number, 46, FontStyleBold: true, color: Palette.PrimaryText);
            // Level 1 is always open; the others start locked and the screen opens them.
            if (n > 1)
            {
                button.Interactable = false;
                var cover = UiSkin.Rounded(button.GameObject, "Lock", Palette.Secondary, UiSkin.ButtonRadius);
                // The cover is only a picture and must not take pointer hits; Interactable on the
                // button is what blocks the press.
                cover.RaycastTarget = false;
                UiSkin.IconImage(cover.GameObject, "Icon", Icon.Lock, new Color(1, 1, 1, 0.85f), 40).Rect.AnchoredPosition = new Vector2(0, 6);
                UiSkin.Label(cover.GameObject, "Number", number, UiSkin.SmallSize, FontStyleBold: true, color: Palette.TextMuted)
                    .Rect.Place(new Vector2(0.5f, 0f), new Vector2(cell, 24), new Vector2(0, 6), new Vector2(0.5f, 0f));
                // Level n goes to index n - 1, so entry 0 is left null and readers of the array
                // must allow for that.
                locks[n - 1] = cover.GameObject;
            }
            // With no race table the comparison is null == true, which is false, so the badge is
            // skipped.
            if (races?.ContainsKey(n) == true)
            {
                // A raced route carries a badge, over its lock too, so the races ahead show.
                var badge = UiSkin.Rounded(button.GameObject, "RaceBadge", Palette.Danger, 10);
                badge.RaycastTarget = false;
                badge.Rect.Place(new Vector2(1f, 1f), new Vector2(58, 24), new Vector2(-6, -6), new Vector2(1f, 1f));
                UiSkin.Label(badge.GameObject, "Text", "RACE", 14, FontStyleBold: true);
            }
        }
        return locks;
    }
}
