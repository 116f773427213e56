using System.Text.Json;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Tests.Support;
using Serilog.Events;

namespace Busline.Tests.Settings;

public class SettingsStoreTests
{
    private static List<LogLine> Errors(HeadlessHost host) => host.Log.Where(l => l.Level == LogEventLevel.Error).ToList();

    [Fact]
    public void ChangesAreSavedAtTheEndOfTheFrameAndTheLastGoodFileIsKept()
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        using (var host = GameHost.Start(dir))
        {
            host.Frame();
            Prefs.SetInt("coins", 250);
            Prefs.SetFloat("t3", 0.5f);
            Prefs.SetString("player", "Ana");
            Assert.NotEqual(250, ReadInts(file).GetValueOrDefault("coins"));
            host.Frame();
            Assert.Equal(250, ReadInts(file)["coins"]);

            Prefs.SetInt("coins", 100);
            host.Frame();
            Assert.Equal(100, ReadInts(file)["coins"]);
            Assert.Equal(250, ReadInts(file + ".bak")["coins"]);
            Assert.False(File.Exists(file + ".tmp"));
        }
        using (GameHost.Start(dir))
        {
            Assert.Equal(100, Prefs.GetInt("coins"));
            Assert.Equal(0.5f, Prefs.GetFloat("t3"));
            Assert.Equal("Ana", Prefs.GetString("player"));
        }
    }

    [Fact]
    public void AReadOfAnotherTypeGivesTheDefault()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        Prefs.SetFloat("s1", 1.5f);
        Prefs.SetString("name", "x");
        Assert.Equal(0, Prefs.GetInt("s1"));
        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal(string.Empty, Prefs.GetString("s1"));
        Assert.True(Prefs.HasKey("s1"));
        Assert.False(Prefs.HasKey("S1"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":\"busline-settings\",\"ints\":{\"permission\":1")] // cut off mid-write
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1,2,3]")]
    public void ADamagedFileIsMovedAsideAndTheGameStartsWithDefaults(string content)
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        File.WriteAllText(file, content);
        using var host = GameHost.Start(dir);
        host.Frame();
        Assert.Equal(0, Prefs.GetInt(Keys.Permission));
        Assert.True(host.Get("PermissionPanel").ActiveSelf); // the first start's notice
        var error = Assert.Single(Errors(host));
        Assert.Contains(file, error.Text, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(dir.Path, JsonFileStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void ADamagedFileFallsBackToTheBackup()
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        File.WriteAllText(file + ".bak", "{\"ints\":{\"permission\":1,\"coins\":40}}");
        File.WriteAllText(file, "{\"ints\":");
        using var host = GameHost.Start(dir);
        Assert.Equal(40, Prefs.GetInt("coins"));
        host.Frame();
        Assert.False(host.Get("PermissionPanel").ActiveSelf); // accepted on an earlier start
        Assert.Equal(40, ReadInts(file)["coins"]); // the restored values are written back
    }

    [Fact]
    public void AnEntryOfTheWrongTypeReadsAsItsDefaultAndIsReportedOnce()
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        File.WriteAllText(file, "{\"ints\":{\"permission\":1,\"coins\":\"lots\",\"busColor\":2.5},\"floats\":{\"t0\":true}}");
        using var host = GameHost.Start(dir);
        Assert.Equal(1, Prefs.GetInt(Keys.Permission));
        Assert.Equal(0, Prefs.GetInt(Keys.Coins));
        Assert.Equal(0, Prefs.GetInt(Keys.BusColor));
        Assert.Equal(0f, Prefs.GetFloat("t0"));
        var error = Assert.Single(Errors(host));
        Assert.Contains(file, error.Text, StringComparison.Ordinal);
        Assert.Contains("coins", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnwritableDataDirectoryIsReportedOnceAndSettingsLiveOnInMemory()
    {
        using var dir = new TempDir();
        var blocker = dir.File("not-a-directory");
        File.WriteAllText(blocker, "x");
        var dataDir = Path.Combine(blocker, "busline");
        using var host = HeadlessHost.Start(new HostOptions { DataDirectory = dataDir, Seed = 1, Game = new Busline.Game.BuslineGame() });
        for (var i = 0; i < 5; i++)
        {
            Prefs.SetInt("coins", i);
            host.Frame();
        }
        Assert.Equal(4, Prefs.GetInt("coins"));
        Assert.Single(Errors(host), e => e.Text.Contains("cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingFileStartsWithDefaultsAndIsReportedOnce()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        host.Frame();
        var error = Assert.Single(Errors(host));
        Assert.Contains(dir.File(JsonFileStore.FileName), error.Text, StringComparison.Ordinal);
        Assert.True(host.Get("PermissionPanel").ActiveSelf);
        Prefs.SetInt("coins", 1);
        host.Frame();
        Assert.True(File.Exists(dir.File(JsonFileStore.FileName)));
    }

    private static Dictionary<string, int> ReadInts(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }
}
