/*
 * Compares screen rectangles to check that the default layout keeps the controls clear of each
 * other, of the editor's own panels, of the road ahead and of the speedometer. One test opens the
 * layout editor and tries every pair of controls; the other opens a driving screen and walks the
 * children of the HUD. Each starts in a new temporary directory with no layout seeded, so the
 * places measured are the defaults.
 */
using Busline.Engine;
using Busline.Game.Controls;
using Busline.Tests.Support;

namespace Busline.Tests.Controls;

/// <summary>Where the controls stand before the player moves any: apart, on the edges, clear of the road ahead.</summary>
public class DefaultPlacesTests
{
    private static Rect On(GameObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x 100 and another starting there pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The middle of the view, where the road ahead runs (window pixels from the bottom-left).</summary>
    private static Rect RoadAhead(int width, int height) => new(width * 0.25f, height * 0.35f, width * 0.5f, height * 0.5f);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void InTheEditorNoTwoControlsOverlap(int width, int height)
    {
        using var dir = new TempDir();
        using var host = ControlLayoutEditorTests.OpenEditor(dir, width, height);
        // The index in this array is the control's number, which also picks its name for the
        // failure messages.
        var rects = Enumerable.Range(0, ControlLayout.Count).Select(k => On(ControlLayoutEditorTests.Control(host, k))).ToArray();
        var panels = new[] { On(host.Get("SliderPanel")), On(host.Get("Canvas/Hint")), On(host.Get("Canvas/ResetButton")), On(host.Get("Canvas/BackButton")) };
        for (var a = 0; a < rects.Length; a++)
        {
            Assert.True(ControlLayout.OnScreen(ControlLayoutEditorTests.Control(host, a).GetComponent<RectTransform>()!), ControlLayout.Names[a]);
            // Starting at a + 1 tests each pair once and never a control against itself.
            for (var b = a + 1; b < rects.Length; b++)
            {
                Assert.False(Overlap(rects[a], rects[b]), $"{ControlLayout.Names[a]} overlaps {ControlLayout.Names[b]}");
            }
            foreach (var p in panels)
            {
                Assert.False(Overlap(rects[a], p), $"{ControlLayout.Names[a]} is under the editor's own buttons or panels");
            }
        }
    }

    [Theory]
    [InlineData(DrivingScreens.Bus, 1280, 720)]
    [InlineData(DrivingScreens.Parking, 1280, 720)]
    [InlineData(DrivingScreens.Bus, 1920, 1080)]
    [InlineData(DrivingScreens.Parking, 1920, 1080)]
    public void OnTheDrivingScreensNothingStandsOverTheRoadAheadOrTheSpeedometer(string scene, int width, int height)
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, scene, width: width, height: height);
        // At 1280 by 720 this spans x 320 to 960 and y 252 to 612.
        var road = RoadAhead(width, height);
        var speedometer = On(host.Get("Hud/Speedometer"));
        var hud = host.Get("Hud");
        foreach (var t in hud.Transform.Children)
        {
            var o = t.GameObject;
            // Hidden objects and those without a rectangle are skipped. The two steering holders
            // are skipped as well, because their contents are checked by name below.
            if (!o.ActiveSelf || o.Name is "SteeringButtons" or "SteeringWheel" || o.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            if (rect.AnchorMin != rect.AnchorMax)
            {
                continue; // a full-screen holder
            }
            Assert.False(Overlap(rect.ScreenRect, road), $"{o.Name} stands over the road ahead");
            if (o.Name != "Speedometer")
            {
                Assert.False(Overlap(rect.ScreenRect, speedometer), $"{o.Name} covers the speedometer");
            }
        }
        // These are measured whether or not their steering set is the one shown.
        foreach (var name in (string[])["SteeringButtons/LeftButton", "SteeringButtons/RightButton", "SteeringWheel/Wheel"])
        {
            var r = On(host.Get("Hud/" + name));
            Assert.False(Overlap(r, road), $"{name} stands over the road ahead");
            Assert.False(Overlap(r, speedometer), $"{name} covers the speedometer");
        }
    }
}
