/*
 * Presses Escape on menus, in dialogs and in levels, and checks which scene, dialog or ad reacts.
 * The tests start a screen in a headless host, let some frames or seconds pass, press the key and
 * wait again before reading the outcome. Ads matter to the order: a showing ad takes Escape before
 * the dialog beneath it, so tests that open a dialog or pause first get the ad out of the way,
 * mostly through CloseAd.
 */
using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.Ads;
using Busline.Tests.Support;

namespace Busline.Tests.Menus;

/// <summary>Escape means back on every screen: it closes the topmost dialog, else leaves the screen as its back button does.</summary>
public sealed class BackKeyTests
{
    [Theory]
    [InlineData(SceneNames.Selection, SceneNames.MainMenu)]
    [InlineData(SceneNames.ModeSelection, SceneNames.Selection)]
    [InlineData(SceneNames.LevelPlay, SceneNames.ModeSelection)]
    [InlineData(SceneNames.LevelSelection, SceneNames.ModeSelection)]
    [InlineData(SceneNames.Garage, SceneNames.MainMenu)]   // through the first screen, as its back button goes
    [InlineData(SceneNames.ControlLayout, SceneNames.MainMenu)]
    public void Escape_leaves_a_screen_the_way_its_back_button_does(string screen, string backTo)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, screen);
        host.Frames(2);

        host.PressKey(Key.Escape);
        // Five seconds leave room for routes that take more than one step, such as the garage,
        // which passes through the first scene before reaching the main menu.
        host.Seconds(5);

        Assert.Equal(backTo, host.SceneName);
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, "HomePannel/Row/SettingsButton", "SettingsDialog")]
    [InlineData(SceneNames.MainMenu, "HomePannel/Row/ExitButton", "ExitDialog")]
    [InlineData(SceneNames.ModeSelection, "ParkingCareer/VideoButton", "UnlockDialog")]
    public void Escape_closes_the_topmost_dialog_and_stays_on_the_screen(string screen, string opener, string dialog)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, screen);
        host.Frames(2);
        host.Click(opener);
        host.Frames(2);
        // An ad left over the dialog would take the key press meant for the dialog.
        CloseAd(host);
        Assert.True(host.Get(dialog).ActiveSelf);

        host.PressKey(Key.Escape);
        host.Seconds(2);

        Assert.False(host.Get(dialog).ActiveSelf);
        Assert.Equal(screen, host.SceneName);
    }

    [Fact]
    public void On_the_main_menu_Escape_asks_before_leaving_and_Escape_again_stays()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.MainMenu);
        host.Frames(2);

        // The three presses act on different layers: this one opens the exit dialog, the second
        // closes the ad above it, and the third closes the dialog itself without asking to quit.
        host.PressKey(Key.Escape);
        Assert.True(host.Get("ExitDialog").ActiveSelf);
        // Opening the exit dialog shows an interstitial; once it may be closed, Escape closes the ad first.
        Assert.True(host.Ads.IsShowing);
        // The ad cannot be dismissed straight away; six seconds bring it to the point where
        // CanClose is true.
        host.Seconds(6);
        Assert.True(host.Ads.Overlay!.CanClose);
        host.PressKey(Key.Escape);
        host.Frames(2);
        Assert.False(host.Ads.IsShowing);
        Assert.True(host.Get("ExitDialog").ActiveSelf);

        host.PressKey(Key.Escape);
        Assert.False(host.Get("ExitDialog").ActiveSelf);
        Assert.False(host.QuitRequested);
    }

    [Fact]
    public void In_a_bus_level_Escape_pauses_and_Escape_again_drives_on()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, SceneNames.GamePlayScene);
        host.Seconds(1);
        var pause = host.Get("Canvas/PauseDialog");

        host.PressKey(Key.Escape);
        // Gives the pause dialog and an ad that may come with it time to appear before CloseAd
        // looks for one.
        host.Seconds(1.5);
        CloseAd(host);
        Assert.True(pause.ActiveSelf);

        host.PressKey(Key.Escape);
        host.Frames(2);
        Assert.False(pause.ActiveSelf);
        // Hiding the dialog is not enough: the clock must also run at normal speed, or the level
        // would stay frozen.
        Assert.Equal(1, Time.TimeScale);
    }

    /// <summary>
    /// Bus levels return to LevelPlay and parking levels to LevelSelection, whether the level was
    /// completed or failed.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.GamePlayScene, "Canvas/CompletePanel", SceneNames.LevelPlay)]
    [InlineData(SceneNames.GamePlayScene, "Canvas/FailPanel", SceneNames.LevelPlay)]
    [InlineData(SceneNames.GameParking, "Canvas/CompletePanel", SceneNames.LevelSelection)]
    [InlineData(SceneNames.GameParking, "Canvas/FailPanel", SceneNames.LevelSelection)]
    public void After_a_level_ends_Escape_goes_back_to_the_level_list_and_pauses_nothing(string level, string panel, string list)
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir, level);
        host.Seconds(1);
        host.Get(panel).SetActive(true); // as the level's end shows it
        var pause = host.Get("Canvas/PauseDialog");

        host.PressKey(Key.Escape);
        // Checked right after the key press and before any waiting, so a pause dialog that opened
        // and closed again during the transition would still be caught.
        Assert.False(pause.ActiveSelf);
        host.Seconds(4);

        Assert.Equal(list, host.SceneName);
    }

    /// <summary>
    /// Does nothing when no ad is showing, so callers need not know whether one came up. The two
    /// frames let the closing take effect before the next key press.
    /// </summary>
    private static void CloseAd(HeadlessHost host)
    {
        if (host.Ads.IsShowing)
        {
            host.Ads.CloseShownAd();
            host.Frames(2);
        }
    }
}
