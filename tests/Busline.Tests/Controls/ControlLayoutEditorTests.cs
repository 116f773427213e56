/*
 * Plays through the screen where the on-screen driving controls are moved, resized and faded, and
 * checks both what is shown and what is stored. OpenEditor seeds the settings and starts a host
 * directly in that scene; the tests then press, drag and move sliders through the host and read
 * the results back from Prefs. Controls are addressed by a number from 0 to 9 that also forms part
 * of their setting keys and slider names. Tests that touch the sliders first let 1.1 seconds pass.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Controls;
using Busline.Game.Core;
using Busline.Tests.Support;
using L = Busline.Game.Core.Keys.Layout;

namespace Busline.Tests.Controls;

/// <summary>The layout editor, driven as a player would: press, drag, slide, reset.</summary>
public class ControlLayoutEditorTests
{
    private const float S = ControlLayout.DefaultScale;

    /// <summary>
    /// The position in this list is the control's number, used in setting keys and slider names, so
    /// the order must not change: 4 is the wheel and 8 the lights button. These are object names;
    /// the headings shown to the player come from ControlLayout.Names.
    /// </summary>
    private static readonly string[] Names =
        ["AcceleratorPedal", "BrakePedal", "LeftButton", "RightButton", "Wheel", "GearSelector", "HornButton", "CameraButton", "LightsButton", "Indicators"];

    /// <summary>
    /// Settings are written before the host starts, so the scene already finds them when it opens;
    /// the caller's seed runs last and can override the permission. The caller disposes the host.
    /// Opening the same folder again shows the layout stored by the previous run.
    /// </summary>
    internal static HeadlessHost OpenEditor(TempDir dir, int width = 1280, int height = 720, Action? seed = null)
    {
        GameHost.SeedSettings(dir, () =>
        {
            Prefs.SetInt(Keys.Permission, 1);
            seed?.Invoke();
        });
        var host = HeadlessHost.Start(new HostOptions
        {
            DataDirectory = dir.Path, Seed = 1, StartScene = SceneNames.ControlLayout, Game = new Busline.Game.BuslineGame(),
            ScreenWidth = width, ScreenHeight = height,
        });
        host.Ads.AppOpenFill = false;
        host.Frames(2);
        return host;
    }

    internal static GameObject Control(HeadlessHost host, int k) => host.Get("Controls/" + Names[k]);

    /// <summary>Where a player presses a control: its centre, or the wheel's rim above the steering buttons.</summary>
    internal static Vector2 Grip(HeadlessHost host, int k) => HeadlessHost.CenterOf(Control(host, k)) + (k == 4 ? new Vector2(0, 100) : Vector2.Zero);

    private static Vector2 Place(GameObject control) => ControlLayout.Position(control.GetComponent<RectTransform>()!);

    [Fact]
    public void TheMainMenusControlsButtonOpensTheEditorAndBackReturns()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        host.Click("HomePannel/ControlsButton");
        host.Frames(2);
        Assert.Equal(SceneNames.ControlLayout, host.SceneName);
        host.Click("Canvas/BackButton");
        host.Frames(2);
        Assert.Equal(SceneNames.MainMenu, host.SceneName);
    }

    [Fact]
    public void TheFirstVisitCapturesTheDefaultsAndStoresTheShownSliders()
    {
        using var dir = new TempDir();
        using var host = OpenEditor(dir);
        Assert.Equal(1f, Prefs.GetFloat(L.Reset));
        // The logged words tell which branch the editor took: these two belong to a first visit,
        // while "else" and the "Nothing" messages are expected when it is reopened after a reset.
        Assert.Contains(host.Log, l => l.Text == "Something");
        Assert.Contains(host.Log, l => l.Text == "if");
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            var at = Place(Control(host, k));
            Assert.Equal(at, new Vector2(Prefs.GetFloat(L.DefaultX(k)), Prefs.GetFloat(L.DefaultY(k))));
            Assert.Equal((1f, 1f), (Prefs.GetFloat(L.Alpha(k)), Prefs.GetFloat(L.AlphaSaved(k))));
            Assert.Equal((S, 1f), (Prefs.GetFloat(L.Scale(k)), Prefs.GetFloat(L.ScaleSaved(k))));
            Assert.Equal(0f, Prefs.GetFloat(L.Saved(k))); // nothing dragged, nothing placed
        }
        // The defaults are in the canvas's reference units: the accelerator's centre, 99 and 122 in from the corner.
        Assert.Equal(new Vector2(1280 - 99, 122), new Vector2(Prefs.GetFloat(L.DefaultX(0)), Prefs.GetFloat(L.DefaultY(0))));

        // The sliders are checked only after this wait. With nothing pressed yet, control 8 is the
        // one selected.
        host.Seconds(1.1);
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            Assert.Equal(k == 8, host.Get("SliderPanel/AlphaSlider" + k).ActiveSelf);
            Assert.Equal(k == 8, host.Get("SliderPanel/ScaleSlider" + k).ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void PressingAControlSelectsItAndItsSlidersStoreUnderItsKeys(int k)
    {
        using var dir = new TempDir();
        using var host = OpenEditor(dir);
        host.Seconds(1.1);
        var control = Control(host, k);
        host.PointerDown(Grip(host, k));
        host.PointerUp();
        Assert.Equal(k, buttonIndex.i);
        Assert.True(control.Transform.Children[0].GameObject.ActiveSelf); // its marker
        Assert.False(Control(host, 8).Transform.Children[0].GameObject.ActiveSelf);
        Assert.Equal(ControlLayout.Names[k], host.Get("SliderPanel/Heading").GetComponent<Text>()!.Content);

        host.Get("SliderPanel/AlphaSlider" + k).GetComponent<Slider>()!.Value = 0.5f;
        host.Get("SliderPanel/ScaleSlider" + k).GetComponent<Slider>()!.Value = 0.3f;
        host.Frame();
        // Spelled out instead of built with the key helpers, so that a renamed key, which would
        // orphan stored layouts, fails here. The doubled number is the "has been set" flag: for
        // control 4, t4 holds 0.5 and t44 holds 1.
        Assert.Equal(0.5f, Prefs.GetFloat("t" + k));
        Assert.Equal(1f, Prefs.GetFloat($"t{k}{k}"));
        Assert.Equal(0.3f, Prefs.GetFloat("s" + k));
        Assert.Equal(1f, Prefs.GetFloat($"s{k}{k}"));
        Assert.Equal(new Color(1, 1, 1, 0.5f), control.GetComponent<Image>()!.Color);
        // The slider drives X and Y only; Z stays at the default scale.
        Assert.Equal(new Vector3(0.3f, 0.3f, S), control.Transform.LocalScale);
    }

    [Fact]
    public void DraggingMovesTheControlAndStoresItsPlaceInReferenceUnits()
    {
        using var dir = new TempDir();
        using var host = OpenEditor(dir, 1920, 1080);
        var horn = Control(host, 6);
        var before = Place(horn);
        var from = HeadlessHost.CenterOf(horn);
        host.Drag(horn, from, from + new Vector2(-300, -150), 10); // window pixels: 1.5 per reference unit
        // At 1920 wide, 300 by 150 pixels are 200 by 100 reference units. The first of the ten
        // steps only begins the drag, so nine tenths remain: 180 by 90.
        var after = Place(horn);
        // The control follows the pointer from the moment the drag begins (the first step starts it).
        Assert.Equal(before + new Vector2(-180, -90), after, new Vector2Comparer(0.6f));
        Assert.Equal(after, new Vector2(Prefs.GetFloat("ButtonX6"), Prefs.GetFloat("ButtonY6")));
        Assert.Equal(1f, Prefs.GetFloat("ButtonX66"));
        Assert.False(buttonset.move);
        Assert.Contains(host.Log, l => l.Text == "Begin Drag");
        Assert.Contains(host.Log, l => l.Text == "End Drag");
    }

    [Fact]
    public void AControlDraggedAtTheEdgeStaysWhollyOnTheScreen()
    {
        using var dir = new TempDir();
        using var host = OpenEditor(dir);
        var gas = Control(host, 0);
        var rect = gas.GetComponent<RectTransform>()!;
        var from = HeadlessHost.CenterOf(gas);
        host.Drag(gas, from, from + new Vector2(200, 0), 20); // 10 at a time towards the right edge
        Assert.True(ControlLayout.OnScreen(rect));
        // A step that would cross the edge is refused, so with steps of 10 the control comes to
        // rest less than 10 short of it.
        Assert.InRange(rect.ScreenRect.XMax, 1270f, 1280f);

        // One jump across the edge is refused whole.
        var stood = Place(gas);
        host.PointerDown(HeadlessHost.CenterOf(gas));
        host.PointerMove(HeadlessHost.CenterOf(gas) + new Vector2(-20, 0)); // begins the drag
        // Taken after the small inward move, as this is the last accepted place. The jump must
        // leave the control exactly here rather than clamp it to the edge.
        var inside = Place(gas);
        host.PointerMove(HeadlessHost.CenterOf(gas) + new Vector2(400, 0));
        host.PointerUp();
        Assert.Equal(inside, Place(gas));
        Assert.True(inside.X <= stood.X);
    }

    /// <summary>
    /// Refusing moves that end off the screen would trap a control that already reaches past the
    /// edge, so inward moves have to be allowed even while it still sticks out.
    /// </summary>
    [Fact]
    public void AControlGrownPastTheEdgeCanStillBePulledBackIn()
    {
        using var dir = new TempDir();
        using var host = OpenEditor(dir);
        host.Seconds(1.1);
        host.PointerDown(Grip(host, 4));
        host.PointerUp();
        host.Get("SliderPanel/ScaleSlider4").GetComponent<Slider>()!.Value = 0.6f; // the wheel now reaches past the corner
        host.Frame();
        var wheel = Control(host, 4).GetComponent<RectTransform>()!;
        Assert.False(ControlLayout.OnScreen(wheel));
        var from = Grip(host, 4);
        host.Drag(wheel.GameObject, from, from + new Vector2(120, 120), 12);
        Assert.True(ControlLayout.OnScreen(wheel));
        Assert.Equal(1f, Prefs.GetFloat("ButtonX44"));
    }

    [Fact]
    public void ResetShowsTheDefaultLayoutAndKeepsTheCustomValues()
    {
        using var dir = new TempDir();
        // The first host is disposed before the second opens on the same folder, so the second
        // sees only what was really stored.
        using (var host = OpenEditor(dir))
        {
            host.Seconds(1.1);
            var horn = Control(host, 6);
            host.Drag(horn, HeadlessHost.CenterOf(horn), HeadlessHost.CenterOf(horn) + new Vector2(-200, 0), 10);
            host.Get("SliderPanel/ScaleSlider6").GetComponent<Slider>()!.Value = 0.55f;
            host.Frame();
            host.Click("Canvas/ResetButton");
            // Reset switches the stored choice to the default layout instead of erasing anything,
            // which is why the custom scale and the placed flag checked below survive it.
            Assert.Equal(2f, Prefs.GetFloat(L.Choice));
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                var c = Control(host, k);
                Assert.Equal(new Vector2(Prefs.GetFloat(L.DefaultX(k)), Prefs.GetFloat(L.DefaultY(k))), Place(c), new Vector2Comparer(0.01f));
                Assert.Equal(new Vector3(S, S, S), c.Transform.LocalScale);
                Assert.Equal(Color.White, c.GetComponent<Image>()!.Color);
            }
            Assert.Equal(0.55f, Prefs.GetFloat("s6"));
            Assert.Equal(1f, Prefs.GetFloat("ButtonX66"));
        }
        // Opened again in the default layout the editor shows the same, and writes nothing.
        using (var host = OpenEditor(dir))
        {
            Assert.Contains(host.Log, l => l.Text == "else");
            Assert.Contains(host.Log, l => l.Text == "NothingAlpha");
            Assert.Contains(host.Log, l => l.Text == "NothingScaleing");
            Assert.Contains(host.Log, l => l.Text == "Nothing");
            Assert.Equal(new Vector3(S, S, S), Control(host, 6).Transform.LocalScale);
            Assert.Equal(0.55f, Prefs.GetFloat("s6"));
        }
    }

    /// <summary>
    /// Compares each axis separately, with the tolerance itself still counting as equal. Such
    /// equality does not carry over from pair to pair, so it suits assertions but not lookups.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

        /// <summary>
        /// Constant because two vectors that count as equal must share a hash code, and nearby
        /// values would otherwise hash differently.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
