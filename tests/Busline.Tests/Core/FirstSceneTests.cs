/*
 * Drives a hosted game through its start-up scene, the loading waits, focus and pause handling,
 * the sound setting and configuration loading. The tests start a host on a fresh TempDir, move its
 * clock on by frames or seconds, and then read the scene name, the stored prefs and the engine's
 * statics. Order matters: settings a start must see are seeded before the host exists, while
 * speed, volume and prefs under test are set after it, so that start-up does not overwrite them.
 * Waits are checked from both sides where the exact length matters.
 */
using Busline.Engine;
using Busline.Game.Core;
using Busline.Game.Menus;
using Busline.Game.Scenes;
using Busline.Tests.Support;

namespace Busline.Tests.Core;

public class FirstSceneTests
{
    [Fact]
    public void OnAFreshStartTheNoticeWaitsForAcceptThenTheMenuOpensFourSecondsLater()
    {
        // Using declarations are disposed in reverse order, so the host ends before the directory
        // it stores its data in.
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        // Ten seconds is well past the four-second load, so still being in the first scene shows
        // that no countdown runs before Accept is clicked.
        host.Seconds(10);
        Assert.Equal(SceneNames.First, host.SceneName);
        Assert.True(host.Get("PermissionPanel").ActiveInHierarchy);
        Assert.Equal(1, Prefs.GetInt(Keys.Sound)); // the stored 0 of a fresh start becomes 1

        host.Click("PermissionPanel/Panel/AcceptButton");
        Assert.False(host.Get("PermissionPanel").ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(Keys.Permission));
        var fill = host.Get("Canvas/LoadingBar").GetComponent<ImageFillAnimation>()!;
        Assert.True(fill.Enabled);

        // The two steps bracket the wait: at 3.9 seconds the scene must not have changed, and at
        // 3.9 + 0.2 = 4.1 it must have.
        host.Seconds(3.9);
        Assert.Equal(SceneNames.First, host.SceneName);
        Assert.True(fill.Progress > 0.9f);
        host.Seconds(0.2);
        Assert.Equal(SceneNames.MainMenu, host.SceneName);
    }

    [Fact]
    public void ThePrivacyButtonOpensThePolicyAndLeavesTheNotice()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        host.Frame();
        host.Click("PermissionPanel/Panel/PrivacyButton");
        Assert.Equal([GameConfig.Current.Links.PrivacyPolicy], host.OpenedUrls);
        Assert.True(host.Get("PermissionPanel").ActiveInHierarchy);
        Assert.Equal(0, Prefs.GetInt(Keys.Permission));
        // Longer than the four-second load, so staying here shows that opening the policy did not
        // count as accepting the notice.
        host.Seconds(5);
        Assert.Equal(SceneNames.First, host.SceneName);
    }

    [Fact]
    public void AfterAcceptanceLaterStartsGoStraightToLoading()
    {
        using var dir = new TempDir();
        // The seed has to be written before the host starts, because the first scene acts on the
        // stored acceptance as it opens. Sound is seeded as 0 to show that a later start turns it
        // back to 1, just as a fresh one does.
        GameHost.SeedSettings(dir, () =>
        {
            Prefs.SetInt(Keys.Permission, 1);
            Prefs.SetInt(Keys.Sound, 0);
        });
        using var host = GameHost.Start(dir);
        host.Frame();
        Assert.False(host.Get("PermissionPanel").ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(Keys.Sound));
        // No click comes first: the load counts from the start itself, so just over four seconds
        // is enough.
        host.Seconds(4.05);
        Assert.Equal(SceneNames.MainMenu, host.SceneName);
    }

    [Fact]
    public void ReturningToTheFirstSceneKeepsOneBackgroundMusic()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        host.Frame();
        // Kept from the first visit, so that the object found after the return can be compared
        // with it by identity.
        var music = GameObject.FindWithTag(ausiosoundscript.MusicTag);
        Assert.NotNull(music);
        host.LoadScene(SceneNames.MainMenu);
        SceneManager.LoadScene(0);
        host.Frames(2);
        Assert.Equal(SceneNames.First, host.SceneName);
        var all = GameObject.FindGameObjectsWithTag(ausiosoundscript.MusicTag);
        // Single fails if the return added a second music object, and Same fails if the first was
        // replaced by a new one.
        Assert.Same(music, Assert.Single(all));
        Assert.True(music!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void HomeFromAPausedLevelStillReachesTheMenuThroughTheLoadingScreen()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir, SceneNames.Loading);
        // Stands in for the state a paused level leaves behind. The scene still changes between
        // 5.9 and 6.1 seconds, so this wait runs on real time and not on game time.
        Time.TimeScale = 0;
        host.Seconds(5.9);
        Assert.Equal(SceneNames.Loading, host.SceneName);
        host.Seconds(0.2);
        Assert.Equal(SceneNames.MainMenu, host.SceneName);
        Assert.Equal(0, Time.TimeScale); // the menu is shown with time still stopped
    }

    [Fact]
    public void ALoadingComponentWaitsInGameTime()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        host.Frame(); // the first scene sets normal speed on its first frame
        // The notice is never accepted here, so the first scene does not leave by itself and a
        // scene change can only come from this component.
        var loader = new GameObject("Loader").AddComponent<Loading>(l => l.SceneName = SceneNames.Garage);
        Time.TimeScale = 0;
        // With time stopped these ten seconds add nothing to the wait. A component counting real
        // time would have left by now, since the 8.05 seconds below are enough.
        host.Seconds(10);
        Assert.Equal(SceneNames.First, host.SceneName);
        Time.TimeScale = 1;
        host.Seconds(8.05);
        Assert.Equal(SceneNames.Garage, host.SceneName);
        _ = loader;
    }
}

public class FocusAndSoundKeeperTests
{
    /// <summary>
    /// Each row is the speed before, the events in order and the speed after. In the last row pause
    /// and resume leave 1, losing focus makes it 0, and getting it back restores 1.
    /// </summary>
    [Theory]
    // Losing focus freezes the game; getting it back restores the speed it had.
    [InlineData(1f, new[] { "focus-", "focus+" }, 1f)]
    [InlineData(0.2f, new[] { "focus-", "focus+" }, 0.2f)]
    [InlineData(0f, new[] { "focus-", "focus+" }, 0f)]   // a paused level stays paused
    [InlineData(1f, new[] { "focus-" }, 0f)]
    // Pause and resume always mean normal speed.
    [InlineData(0f, new[] { "pause+" }, 1f)]
    [InlineData(0f, new[] { "pause+", "pause-" }, 1f)]
    [InlineData(1f, new[] { "pause+", "pause-", "focus-", "focus+" }, 1f)]
    public void AppPausedKeepsTimeRight(float before, string[] events, float expected)
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        // This frame must run before the speed is set: the first scene sets normal speed on its
        // first frame and would overwrite the row's starting value.
        host.Frame();
        Time.TimeScale = before;
        foreach (var e in events)
        {
            switch (e)
            {
                case "focus-": host.Focus(false); break;
                case "focus+": host.Focus(true); break;
                case "pause+": host.ApplicationPause(true); break;
                // Reached by "pause-", the one event name in the rows without a case of its own.
                default: host.ApplicationPause(false); break;
            }
        }
        Assert.Equal(expected, Time.TimeScale);
    }

    [Fact]
    public void SoundControllerPausesAudioWhileShown()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        var panel = new GameObject("PausePanel");
        // Adding the component to an active object takes effect at once, so the pause is checked
        // without running a frame. Hiding the panel below lifts it just as directly.
        panel.AddComponent<SoundController>();
        Assert.True(AudioListener.Pause);
        panel.SetActive(false);
        Assert.False(AudioListener.Pause);
    }

    /// <summary>
    /// The rows for 2 and -1 start from opposite volumes, 0 and 1, so treating every other number
    /// as "on" or as "off" would fail one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(2, 0f, 0f)]   // other values leave the volume alone
    [InlineData(-1, 1f, 1f)]
    public void TheStoredSoundSettingOnlyActsOnZeroAndOne(int stored, float volumeBefore, float volumeAfter)
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        Prefs.SetInt(Keys.Sound, stored);
        AudioListener.Volume = volumeBefore;
        AudioListener.Pause = false;
        SoundSetting.Apply();
        Assert.Equal(volumeAfter, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
    }
}

/// <summary>
/// Files are loaded while a host is running, so that the errors GameConfig.Load reports land in
/// host.Log. The log is filtered by the file's path, which keeps unrelated errors out of the count.
/// </summary>
public class ConfigurationTests
{
    [Fact]
    public void AMalformedConfigurationIsReportedWithItsPathAndDefaultsAreUsed()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        var path = dir.File("game.json");
        // The JSON itself is well formed; it is the number in place of the link's text that makes
        // it unusable. Load must report this and still return a usable configuration rather than
        // throw.
        File.WriteAllText(path, "{ \"links\": { \"privacyPolicy\": 42 } }");
        var config = GameConfig.Load(path);
        Assert.Equal(new LinkConfig().PrivacyPolicy, config.Links.PrivacyPolicy);
        var error = Assert.Single(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        Assert.Contains("malformed", error.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("latencySeconds", "1e300", "0..60")]
    [InlineData("latencySeconds", "-2", "0..60")]
    [InlineData("fillRate", "-0.5", "0..1")]
    [InlineData("fillRate", "7", "0..1")]
    [InlineData("videoSeconds", "1e9", "0..120")]
    public void AnAdSettingOutsideItsRangeIsReportedWithWhereAndTheRangeAndTheDefaultIsUsed(string setting, string value, string range)
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        var path = dir.File("game.json");
        // Doubled braces are literal ones in an interpolated string, and the value goes in
        // unquoted as a JSON number. The first row gives { "ads": { "mediationAppKey": "k",
        // "latencySeconds": 1e300 } }.
        File.WriteAllText(path, $"{{ \"ads\": {{ \"mediationAppKey\": \"k\", \"{setting}\": {value} }} }}");

        var config = GameConfig.Load(path);

        var defaults = new AdsConfig();
        // One of the three was given a bad value and the other two are absent from the file, so
        // all three must equal the defaults.
        Assert.Equal((defaults.FillRate, defaults.LatencySeconds, defaults.VideoSeconds), (config.Ads.FillRate, config.Ads.LatencySeconds, config.Ads.VideoSeconds));
        Assert.Equal("k", config.Ads.MediationAppKey); // the rest of the file still counts
        var error = Assert.Single(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        // The message has to name the setting by its path in the file: the row with fillRate 7
        // must yield "ads.fillRate" together with "0..1".
        Assert.Contains("ads." + setting, error.Text, StringComparison.Ordinal);
        Assert.Contains(range, error.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both ranges begin above zero, unlike those of the ad settings, so zero lies outside them as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("timeoutSeconds", "1e300", "0.1..300")]
    [InlineData("fetchQuotaWindowMinutes", "-1", "0.01..10080")]
    public void ARemoteValuesSettingOutsideItsRangeIsReportedAndTheDefaultIsUsed(string setting, string value, string range)
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        var path = dir.File("game.json");
        File.WriteAllText(path, $"{{ \"remoteConfig\": {{ \"{setting}\": {value} }} }}");

        var config = GameConfig.Load(path);

        var defaults = new RemoteValuesConfig();
        Assert.Equal((defaults.TimeoutSeconds, defaults.FetchQuotaWindowMinutes), (config.RemoteConfig.TimeoutSeconds, config.RemoteConfig.FetchQuotaWindowMinutes));
        var error = Assert.Single(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
        Assert.Contains("remoteConfig." + setting, error.Text, StringComparison.Ordinal);
        Assert.Contains(range, error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheShippedConfigurationLoadsCleanly()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        Assert.DoesNotContain(host.Log, l => l.Level == Serilog.Events.LogEventLevel.Error && l.Text.Contains("game.json", StringComparison.Ordinal));
        // Checked apart from the log because a link can load as text without error and still not
        // be one the application is able to open.
        Assert.True(Application.IsOpenable(GameConfig.Current.Links.PrivacyPolicy, out _));
    }
}
