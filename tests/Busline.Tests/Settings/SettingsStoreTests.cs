/*
 * Checks that player settings survive restarts, damaged files and disks that refuse writes. Most
 * tests prepare a settings file in a temporary directory, start the game on it, change values
 * through the static Prefs and run a frame, which is when changes reach the disk. They then
 * compare three views: the value in memory, the JSON on disk and the errors in the host's log.
 * Starting a second host on the same directory stands for the next launch. The last test builds
 * the store directly, to make reading fail on demand.
 */
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Tests.Support;
using Serilog.Events;

namespace Busline.Tests.Settings;

public class SettingsStoreTests
{
    /// <summary>
    /// Counts lines of exactly the Error level, so warnings and information do not disturb the
    /// tests that expect one error or none. The list is a copy taken at the time of the call.
    /// </summary>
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
            // Read before the frame ends, so the new value must not be on disk yet. The file must
            // already exist by now, since ReadInts throws on a missing one.
            Assert.NotEqual(250, ReadInts(file).GetValueOrDefault("coins"));
            host.Frame();
            Assert.Equal(250, ReadInts(file)["coins"]);

            // A second save is needed to see the backup: the file with 250 becomes the .bak while
            // 100 takes its place, and no temporary file is left.
            Prefs.SetInt("coins", 100);
            host.Frame();
            Assert.Equal(100, ReadInts(file)["coins"]);
            Assert.Equal(250, ReadInts(file + ".bak")["coins"]);
            Assert.False(File.Exists(file + ".tmp"));
        }
        // The first host is disposed by now, so these values can only come from the directory.
        using (GameHost.Start(dir))
        {
            Assert.Equal(100, Prefs.GetInt("coins"));
            Assert.Equal(0.5f, Prefs.GetFloat("t3"));
            Assert.Equal("Ana", Prefs.GetString("player"));
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANumberThatIsNotFiniteIsRefusedAndEverythingElseIsStillSaved(float bad)
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        using (var host = GameHost.Start(dir))
        {
            host.Frame();
            Prefs.SetFloat("t3", 0.5f);
            // JSON has no number for NaN or the infinities. The bad value must be dropped at this
            // key alone: 0.5 stays, the coins set afterwards are saved, and one error names the
            // key.
            Prefs.SetFloat("t3", bad);
            Prefs.SetInt("coins", 250);
            host.Frame();
            Assert.Equal(0.5f, Prefs.GetFloat("t3"));
            Assert.Equal(250, ReadInts(file)["coins"]);
            Assert.Single(Errors(host), l => l.Text.Contains("t3"));
        }
        using (GameHost.Start(dir))
        {
            Assert.Equal(0.5f, Prefs.GetFloat("t3"));
        }
    }

    [Fact]
    public void AReadOfAnotherTypeGivesTheDefault()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        Prefs.SetFloat("s1", 1.5f);
        Prefs.SetString("name", "x");
        // A stored float is not converted to an int: 1.5 reads as the default 0, not as 1. HasKey
        // ignores the type but does respect upper and lower case.
        Assert.Equal(0, Prefs.GetInt("s1"));
        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal(string.Empty, Prefs.GetString("s1"));
        Assert.True(Prefs.HasKey("s1"));
        Assert.False(Prefs.HasKey("S1"));
    }

    /// <summary>
    /// The last case is valid JSON, but its root is an array instead of an object, so parsing
    /// without an error is not enough to accept a file. There is no backup here, which is why
    /// defaults are expected.
    /// </summary>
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
        // The damaged content is kept under a new name, so the next save cannot destroy what might
        // still be recovered.
        Assert.Single(Directory.GetFiles(dir.Path, JsonFileStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void ADamagedFileFallsBackToTheBackup()
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        // The backup has no format or version entry and must be accepted all the same.
        File.WriteAllText(file + ".bak", "{\"ints\":{\"permission\":1,\"coins\":40}}");
        File.WriteAllText(file, "{\"ints\":");
        using var host = GameHost.Start(dir);
        // Checked before any frame, so the backup is already in use when the host has started.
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
        // Three entries do not fit their section: a string and a fraction under ints, and a
        // boolean under floats. The valid permission beside them must still load, and the three
        // share one error line.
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
        // The parent of this path is a file, so the directory cannot be created, whatever rights
        // the tests run with.
        var dataDir = Path.Combine(blocker, "busline");
        using var host = HeadlessHost.Start(new HostOptions { DataDirectory = dataDir, Seed = 1, Game = new Busline.Game.BuslineGame() });
        // Five frames with a change in each give repeated reasons to save, yet the log may hold
        // only one error. The last value written, 4, must still be readable.
        for (var i = 0; i < 5; i++)
        {
            Prefs.SetInt("coins", i);
            host.Frame();
        }
        Assert.Equal(4, Prefs.GetInt("coins"));
        Assert.Single(Errors(host), e => e.Text.Contains("cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void AFirstStartWithNoFileIsNotAnErrorAndSavesTheFirstChange()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir);
        host.Frame();
        Assert.Empty(Errors(host));
        // A missing file is normal on a first start, so it is logged as information, with the path
        // where the settings will be kept.
        Assert.Contains(host.Log, l => l.Level == LogEventLevel.Information && l.Text.Contains("starting fresh", StringComparison.Ordinal)
            && l.Text.Contains(dir.File(JsonFileStore.FileName), StringComparison.Ordinal));
        Assert.True(host.Get("PermissionPanel").ActiveSelf);
        Prefs.SetInt("coins", 1);
        host.Frame();
        Assert.True(File.Exists(dir.File(JsonFileStore.FileName)));
    }

    /// <summary>
    /// Settings files the game did not write the usual way. Each holds a returning player's progress
    /// (privacy accepted, 40 coins): the game must show it, save a change, and lose nothing.
    /// </summary>
    public static TheoryData<string> UnusualFiles => ["byte-order mark", "read-only", "symbolic link", "newer version's entries", "leftover temporary files"];

    /// <summary>
    /// The permission entry keeps the notice panel hidden, and the coins are the progress to
    /// follow: 40 before the change and 55 after it.
    /// </summary>
    private const string Progress = "{\"format\":\"busline-settings\",\"version\":1,\"ints\":{\"permission\":1,\"coins\":40}}";

    /// <summary>
    /// Runs in three steps: the first switch prepares the file, the middle makes the checks common
    /// to the kinds, and the second switch checks what the disk holds. A new kind needs a name in
    /// UnusualFiles and a case in the first switch; without one in the second it falls to the
    /// default checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusualFiles))]
    public void AnUnusualSettingsFileKeepsThePlayersProgress(string kind)
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        var real = file; // where the progress really lives
        switch (kind)
        {
            case "byte-order mark":
                // The mark is written as bytes because File.WriteAllText leaves it out by default.
                File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Progress)]);
                break;
            case "read-only":
                File.WriteAllText(file, Progress);
                // Windows marks the file with an attribute, while elsewhere the write bits are
                // left out of the mode.
                if (OperatingSystem.IsWindows())
                {
                    File.SetAttributes(file, FileAttributes.ReadOnly);
                }
                else
                {
                    File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }
                break;
            case "symbolic link":
                Directory.CreateDirectory(dir.File("synced"));
                real = dir.File(Path.Combine("synced", "busline.json"));
                File.WriteAllText(real, Progress);
                // The target is relative, so it is resolved from the link's own directory.
                File.CreateSymbolicLink(file, Path.Combine("synced", "busline.json"));
                break;
            case "newer version's entries":
                // The miles value is far beyond the range of an int, and the bools and trophies
                // sections are extra data that a save has to carry through unchanged.
                File.WriteAllText(file, "{\"format\":\"busline-settings\",\"version\":2,\"ints\":{\"permission\":1,\"coins\":40,\"miles\":1e12},"
                    + "\"bools\":{\"hints\":true},\"trophies\":[\"first-route\"]}");
                break;
            case "leftover temporary files":
                File.WriteAllText(file, Progress);
                // Both leftovers are cut off, as after an interrupted save, so reading either in
                // place of the real file would lose the progress.
                File.WriteAllText(file + ".tmp", "{\"ints\":{\"coi");
                File.WriteAllText(file + ".bak.tmp", "{");
                break;
        }

        using (var host = GameHost.Start(dir))
        {
            Assert.False(File.Exists(file + ".tmp")); // cleared on load, before any save
            Assert.False(File.Exists(file + ".bak.tmp"));
            host.Frame();
            Assert.Equal(40, Prefs.GetInt(Keys.Coins));
            Assert.False(host.Get("PermissionPanel").ActiveSelf); // accepted on an earlier start
            Prefs.SetInt(Keys.Coins, 55);
            host.Frame();
            Assert.Equal(55, Prefs.GetInt(Keys.Coins)); // whatever the disk allows, the run's progress stays
            // None of these kinds counts as damage, so nothing may be moved aside.
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));

            switch (kind)
            {
                case "read-only":
                    // On Unix, write access to the directory is enough to rename another file over
                    // a read-only one, so the system alone would not keep the 40 here.
                    Assert.Equal(40, ReadInts(file)["coins"]); // not replaced
                    Assert.Single(Errors(host), e => e.Text.Contains("read-only", StringComparison.Ordinal));
                    break;
                case "symbolic link":
                    // LinkTarget is null for an ordinary file. A save that replaced the link
                    // itself would fail here and leave the real file at 40. The backup belongs
                    // beside the link, not beside its target.
                    Assert.NotNull(new FileInfo(file).LinkTarget); // still a link
                    Assert.Equal(55, ReadInts(real)["coins"]);
                    Assert.Equal(40, ReadInts(file + ".bak")["coins"]);
                    Assert.Empty(Errors(host));
                    break;
                case "newer version's entries":
                    // Parsed by hand because ReadInts would throw on miles, which does not fit an
                    // int.
                    using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
                    {
                        var root = doc.RootElement;
                        Assert.Equal(55, root.GetProperty("ints").GetProperty("coins").GetInt32());
                        Assert.Equal(1e12, root.GetProperty("ints").GetProperty("miles").GetDouble());
                        Assert.True(root.GetProperty("bools").GetProperty("hints").GetBoolean());
                        Assert.Equal("first-route", root.GetProperty("trophies")[0].GetString());
                    }
                    break;
                // Covers the byte-order mark and the leftover temporary files, where saving must
                // work as usual and without errors.
                default:
                    Assert.Equal(55, ReadInts(file)["coins"]);
                    Assert.Empty(Errors(host));
                    break;
            }
        }
    }

    [Fact]
    public void AFileTheGameMayNotReadIsLeftInPlaceAndNeverWrittenOver()
    {
        using var dir = new TempDir();
        var file = dir.File(JsonFileStore.FileName);
        File.WriteAllText(file, Progress);
        // Tests may run with rights that read any file, so the refusal is the reader's.
        using var host = GameHost.Start(new TempDir());
        // The host runs on another directory, so its own store stays away from this file, but it
        // must be started first for its log to catch the error raised while this store is built.
        // The reader refuses only the settings file and reads other paths from disk.
        var store = new JsonFileStore(dir.Path, path => path == file ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : File.ReadAllBytes(path));

        var error = Assert.Single(Errors(host));
        Assert.Contains(file, error.Text, StringComparison.Ordinal);
        Assert.Contains("left as it is", error.Text, StringComparison.Ordinal);
        store.Set(Keys.Coins, SettingValue.FromInt(7));
        store.Flush();
        // The second flush shows that the refusal is not reported again; the count of errors below
        // is still one.
        store.Flush();

        Assert.True(store.TryGet(Keys.Coins, out var coins) && coins.Int == 7); // the run's progress, in memory
        Assert.Equal(Progress, File.ReadAllText(file)); // the file itself is untouched
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        Assert.Single(Errors(host));
    }

    /// <summary>
    /// Reads the file itself, past the values Prefs holds in memory. It throws if the file or its
    /// ints section is missing, if a name occurs twice or if a value does not fit an int, and so
    /// fails the calling test.
    /// </summary>
    private static Dictionary<string, int> ReadInts(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }
}
