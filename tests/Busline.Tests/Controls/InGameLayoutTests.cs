/*
 * Checks how buttonsetGamePlay puts the stored places, sizes and transparencies on the controls of
 * a driving screen. Tests seed the settings before the screen opens, make the layout in the editor
 * first, or change the store on a live screen and call Apply; they then compare each control with
 * its stored or default look. The layout choice decides which set of values counts, and under the
 * custom choice a value also needs its own saved flag. A control is known by its index in btn, the
 * same number its setting keys carry.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Controls;
using Busline.Game.Core;
using Busline.Tests.Support;
using L = Busline.Game.Core.Keys.Layout;

namespace Busline.Tests.Controls;

/// <summary>The stored layout on the driving screens (both careers).</summary>
public class InGameLayoutTests
{
    /// <summary>
    /// The size a control has with nothing applied. A stored size changes only x and y, so z is
    /// expected to stay at this value throughout.
    /// </summary>
    private const float S = ControlLayout.DefaultScale;

    /// <summary>
    /// Single throws unless exactly one layout component exists. The order of btn is kept, since
    /// the tests address controls by index.
    /// </summary>
    private static GameObject[] Controls() =>
        GameObject.FindObjectsOfType<buttonsetGamePlay>(includeInactive: true).Single().btn.Select(b => b!).ToArray();

    /// <summary>
    /// The place is in canvas units, not window pixels, so it can be compared at any window size.
    /// </summary>
    private static Vector2 Place(GameObject c) => ControlLayout.Position(c.GetComponent<RectTransform>()!);

    private static (Vector2 Place, Vector3 Scale, Color Colour)[] Look(GameObject[] controls) =>
        controls.Select(c => (Place(c), c.Transform.LocalScale, c.GetComponent<Image>()!.Color)).ToArray();

    [Theory]
    [InlineData(DrivingScreens.Bus)]
    [InlineData(DrivingScreens.Parking)]
    public void WithNothingStoredEveryControlKeepsTheScenesLook(string scene)
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, scene);
        // With nothing stored the choice reads as 0, the custom layout, but no control has a saved
        // flag and so nothing is applied.
        Assert.Contains(host.Log, l => l.Text == "choice 0");
        var controls = Controls();
        Assert.Equal(ControlLayout.Count, controls.Length);
        foreach (var c in controls)
        {
            Assert.Equal(new Vector3(S, S, S), c.Transform.LocalScale);
            Assert.Equal(Color.White, c.GetComponent<Image>()!.Color);
        }
        Assert.Equal(new Vector2(400, 126), Place(controls[4]));
        // The canvas is 1280 units wide, so this control stands 99 units in from the right edge.
        Assert.Equal(new Vector2(1280 - 99, 122), Place(controls[0]));
    }

    [Theory]
    [InlineData(DrivingScreens.Bus, 1280, 720)]
    [InlineData(DrivingScreens.Parking, 1280, 720)]
    [InlineData(DrivingScreens.Bus, 1920, 1080)]
    [InlineData(DrivingScreens.Parking, 1920, 1080)]
    public void TheLayoutMadeInTheEditorIsTheLayoutInPlayAtAnyWindowSize(string scene, int width, int height)
    {
        using var dir = new TempDir();
        // The editor is disposed before the driving screen opens on the same directory, so the
        // layout passes between them only through the stored settings.
        using (var editor = ControlLayoutEditorTests.OpenEditor(dir))
        {
            editor.Seconds(1.1);
            var horn = ControlLayoutEditorTests.Control(editor, 6);
            editor.Drag(horn, HeadlessHost.CenterOf(horn), HeadlessHost.CenterOf(horn) + new Vector2(-400, -60), 10);
            var wheel = ControlLayoutEditorTests.Control(editor, 4);
            editor.PointerDown(HeadlessHost.CenterOf(wheel) + new Vector2(0, 100)); // by the rim, above the steering buttons
            editor.PointerUp();
            // The press has to pick the wheel before its size slider is moved.
            Assert.Equal(4, buttonIndex.i);
            editor.Get("SliderPanel/ScaleSlider4").GetComponent<Slider>()!.Value = 0.5f;
            editor.Frame();
            var gas = ControlLayoutEditorTests.Control(editor, 0);
            editor.Click(gas);
            editor.Get("SliderPanel/AlphaSlider0").GetComponent<Slider>()!.Value = 0.4f;
            editor.Frame();
        }
        float hornX = 0, hornY = 0;
        // SeedSettings serves here to read what the editor stored while no game is running. The
        // expected place is taken from the store, not worked out from the drag.
        GameHost.SeedSettings(dir, () => (hornX, hornY) = (Prefs.GetFloat("ButtonX6"), Prefs.GetFloat("ButtonY6")));
        // A place that was not stored would read as 0 and make the later comparison meaningless.
        Assert.NotEqual(0f, hornX);

        using var host = DrivingScreens.Open(dir, scene, width: width, height: height);
        var controls = Controls();
        Assert.Equal(new Vector2(hornX, hornY), Place(controls[6]));
        Assert.Equal(new Vector3(0.5f, 0.5f, S), controls[4].Transform.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 0.4f), controls[0].GetComponent<Image>()!.Color);
        Assert.True(ControlLayout.OnScreen(controls[6].GetComponent<RectTransform>()!));
        // A window 1920 wide gives 1.5, so a control at x 600 in the canvas stands at pixel 900.
        var scale = width / 1280f;
        Assert.Equal(new Vector2(hornX, hornY) * scale, controls[6].GetComponent<RectTransform>()!.Position);
    }

    [Fact]
    public void AfterAResetEveryControlStandsAtItsDefault()
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, DrivingScreens.Parking, () =>
        {
            // Choice 2 together with the reset flag selects the default places written below.
            Prefs.SetFloat(L.Choice, 2f);
            Prefs.SetFloat(L.Reset, 1f);
            for (var k = 0; k < ControlLayout.Count; k++)
            {
                // Each control gets a place of its own, 300 for control 0 and 360 for control 1,
                // so a mix-up between controls would show.
                Prefs.SetFloat(L.DefaultX(k), 300 + 60 * k);
                Prefs.SetFloat(L.DefaultY(k), 360);
                // Custom sizes and transparencies are stored with their flags set, to show that a
                // reset layout ignores them.
                Prefs.SetFloat(L.Scale(k), 0.6f);
                Prefs.SetFloat(L.ScaleSaved(k), 1f);
                Prefs.SetFloat(L.Alpha(k), 0.3f);
                Prefs.SetFloat(L.AlphaSaved(k), 1f);
            }
        });
        Assert.Contains(host.Log, l => l.Text == "choice 2");
        var controls = Controls();
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            Assert.Equal(new Vector2(300 + 60 * k, 360), Place(controls[k]));
            Assert.Equal(new Vector3(S, S, S), controls[k].Transform.LocalScale);
            Assert.Equal(Color.White, controls[k].GetComponent<Image>()!.Color);
        }
    }

    [Theory]
    [InlineData(1f)]   // not written by the game: nothing applied
    [InlineData(0f)]   // custom, but only control 4's size stored
    public void OnlyWhatTheLayoutStoresIsApplied(float choice)
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, DrivingScreens.Bus, () =>
        {
            Prefs.SetFloat(L.Choice, choice);
            Prefs.SetFloat(L.Scale(4), 0.5f);
            Prefs.SetFloat(L.ScaleSaved(4), 1f);
            Prefs.SetFloat(L.Alpha(3), 0.5f); // no flag: not applied
            // Control 2 gets a place but no saved flag, so it must stay at its default even under
            // the custom choice.
            Prefs.SetFloat(L.X(2), 600);
            Prefs.SetFloat(L.Y(2), 300);
        });
        var controls = Controls();
        for (var k = 0; k < ControlLayout.Count; k++)
        {
            // Only control 4 has both a size and its flag, and they count only when the choice is
            // 0.
            var scale = choice == 0f && k == 4 ? new Vector3(0.5f, 0.5f, S) : new Vector3(S, S, S);
            Assert.Equal(scale, controls[k].Transform.LocalScale);
            Assert.Equal(Color.White, controls[k].GetComponent<Image>()!.Color);
        }
        Assert.Equal(new Vector2(80, 80), Place(controls[2]));
    }

    [Theory]
    [InlineData("ButtonX1", 5000f)]
    [InlineData("ButtonY1", -40f)]
    [InlineData("ButtonX1", 1260f)]   // the pivot on the screen, but the right half off it
    public void AStoredPlaceOffTheScreenIsNotApplied(string key, float value)
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, DrivingScreens.Parking, () =>
        {
            Prefs.SetFloat(L.X(1), 700f);
            Prefs.SetFloat(L.Y(1), 200f);
            Prefs.SetFloat(L.Saved(1), 1f);
            // This overwrites one coordinate of a valid place, so that coordinate alone puts the
            // control off the screen.
            Prefs.SetFloat(key, value);
        });
        var controls = Controls();
        // The whole place is dropped, not just the bad coordinate: x 700 is not used even when
        // only y is wrong.
        Assert.Equal(new Vector2(1280 - 259, 99), Place(controls[1]));
        Assert.Single(host.Log, l => l.Text.StartsWith("Control layout: the stored place of control 1 (Brake)", StringComparison.Ordinal) && l.Text.EndsWith("is off the screen; it keeps its place.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("t1", "transparency of control 1")]
    [InlineData("s1", "size of control 1")]
    [InlineData("ButtonY1", "stored place of control 1")]
    public void AStoredValueThatIsNotANumberIsNotApplied(string key, string said)
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, DrivingScreens.Bus);
        var layout = GameObject.FindObjectsOfType<buttonsetGamePlay>().Single();
        // All three values of control 1 are stored valid and flagged, so that after the next step
        // just one of them is bad.
        foreach (var (k, v) in new[] { (L.Alpha(1), 0.5f), (L.AlphaSaved(1), 1f), (L.Scale(1), 0.3f), (L.ScaleSaved(1), 1f), (L.X(1), 700f), (L.Y(1), 200f), (L.Saved(1), 1f) })
        {
            Prefs.SetFloat(k, v);
        }
        // Prefs refuses such a value and the settings file never holds one; put it in the store underneath
        Runtime.Require().Settings.Set(key, SettingValue.FromFloat(float.NaN));
        // The values were stored after the screen had opened, so the layout has to be applied by
        // hand.
        layout.Apply();
        var brake = Controls()[1];
        // A bad y discards the good x of 700 too, while a bad size or transparency leaves the
        // place to be applied.
        Assert.Equal(key.StartsWith("Button", StringComparison.Ordinal) ? new Vector2(1280 - 259, 99) : new Vector2(700, 200), Place(brake));
        // Each value is judged separately: with s1 bad the size stays at the default, and
        // otherwise 0.3 is applied.
        Assert.Equal(key == "s1" ? S : 0.3f, brake.Transform.LocalScale.X);
        Assert.Equal(key == "t1" ? 1f : 0.5f, brake.GetComponent<Image>()!.Color.A);
        Assert.Single(host.Log, l => l.Text.StartsWith("Control layout:", StringComparison.Ordinal) && l.Text.Contains(said, StringComparison.Ordinal));
        // Puts an ordinary number back in the store before the host is disposed.
        Prefs.SetFloat(key, 0f);
    }

    [Fact]
    public void TheLayoutIsAppliedAgainWhenTheControlsAreShownAgain()
    {
        using var dir = new TempDir();
        using var host = DrivingScreens.Open(dir, DrivingScreens.Bus, () =>
        {
            Prefs.SetFloat(L.X(7), 900);
            Prefs.SetFloat(L.Y(7), 500);
            Prefs.SetFloat(L.Saved(7), 1f);
        });
        var camera = Controls()[7];
        // Moves the control away from its stored place, so finding it there again proves that the
        // layout was applied a second time.
        ControlLayout.SetPosition(camera.GetComponent<RectTransform>()!, new Vector2(100, 100));
        var hud = host.Get("Canvas/Hud");
        // Hiding and showing the HUD is the only trigger here; Apply is not called directly.
        hud.SetActive(false);
        hud.SetActive(true);
        Assert.Equal(new Vector2(900, 500), Place(camera));
    }

    [Fact]
    public void AfterAResetAPickedControlsNewSizeJoinsTheEarlierCustomValues()
    {
        using var dir = new TempDir();
        using (var editor = ControlLayoutEditorTests.OpenEditor(dir, seed: () =>
        {
            // Control 6 has a custom size from before the reset, and the editor never touches it
            // in this test.
            Prefs.SetFloat(L.Scale(6), 0.55f);
            Prefs.SetFloat(L.ScaleSaved(6), 1f);
        }))
        {
            editor.Seconds(1.1);
            editor.Click("Canvas/ResetButton");
            editor.Click(ControlLayoutEditorTests.Control(editor, 3));
            Assert.Equal(3, buttonIndex.i);
            // Changing one control after the reset brings the custom layout back into force. The
            // reset did not erase control 6's stored size, so 0.55 applies again alongside the new
            // 0.3.
            editor.Get("SliderPanel/ScaleSlider3").GetComponent<Slider>()!.Value = 0.3f;
            editor.Frame();
        }
        using var host = DrivingScreens.Open(dir, DrivingScreens.Parking);
        var controls = Controls();
        Assert.Equal(new Vector3(0.3f, 0.3f, S), controls[3].Transform.LocalScale);
        Assert.Equal(0.55f, controls[6].Transform.LocalScale.X); // its earlier custom size, not the default
    }
}
