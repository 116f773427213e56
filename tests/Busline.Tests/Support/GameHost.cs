using Busline.Engine;

namespace Busline.Tests.Support;

/// <summary>Starts the real game headless on a test directory.</summary>
public static class GameHost
{
    public static HeadlessHost Start(TempDir dir, string? scene = null, int seed = 1)
        => HeadlessHost.Start(new HostOptions { DataDirectory = dir.Path, Seed = seed, StartScene = scene, Game = new Busline.Game.BuslineGame() });

    /// <summary>Writes a settings file as a previous run would have left it.</summary>
    public static void SeedSettings(TempDir dir, Action seed)
    {
        using var host = Start(dir);
        seed();
        host.Frame();
    }
}
