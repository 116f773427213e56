using Busline.Engine;

namespace Busline.Tests.Support;

/// <summary>Starts the real game headless on a test directory.</summary>
public static class GameHost
{
    /// <summary>
    /// Starts the game. App-open ads are not filled (the one at start-up would cover every screen a test
    /// goes on to press); the tests of app-open ads switch them back on with <c>host.Ads.AppOpenFill</c>.
    /// </summary>
    public static HeadlessHost Start(TempDir dir, string? scene = null, int seed = 1)
    {
        var host = HeadlessHost.Start(new HostOptions { DataDirectory = dir.Path, Seed = seed, StartScene = scene, Game = new Busline.Game.BuslineGame() });
        host.Ads.AppOpenFill = false;
        return host;
    }

    /// <summary>
    /// Starts the game as a returning player (privacy accepted), lets the first scene open the main menu
    /// (so the persistent ad manager exists), makes ads ready, then goes to <paramref name="scene"/>.
    /// </summary>
    public static HeadlessHost StartIn(TempDir dir, string scene = "mainMenu", Action? seed = null)
    {
        SeedSettings(dir, () =>
        {
            Prefs.SetInt("permission", 1);
            seed?.Invoke();
        });
        var host = Start(dir);
        host.Seconds(4.1);
        host.Ads.MakeReady();
        if (host.SceneName != scene)
        {
            host.LoadScene(scene);
        }
        host.Frame();
        return host;
    }

    /// <summary>Writes a settings file as a previous run would have left it.</summary>
    public static void SeedSettings(TempDir dir, Action seed)
    {
        using var host = Start(dir);
        seed();
        host.Frame();
    }
}
