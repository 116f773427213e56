/*
 * Tests how remote values are fetched, activated and copied into GameConstants, and what happens
 * when the source fails, throttles or is missing. The start-up component checks the source first;
 * after that, a visit to the main menu starts a fetch. The copy is made before the activation
 * takes effect, so fetched values reach the game one visit later and several tests visit twice.
 * Answers come from a file or from LoopbackServer, which replies over a real socket and counts
 * requests. Client and constants are reached through static members, so a test sets the values it
 * depends on or starts a new host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Busline.Engine;
using Busline.Game.Ads;
using Busline.Game.Core;
using Busline.Sdk.RemoteConfig;
using Busline.Tests.Support;
using Serilog.Events;

namespace Busline.Tests.Ads;

public class RemoteConfigTests
{
    /// <summary>
    /// The three lines that can end a fetch, compared whole. If the game's wording changes,
    /// VisitMainMenuAndWait no longer sees the end and fails after ten seconds.
    /// </summary>
    private static readonly string[] FetchEndings = ["Fetch completed successfully!", "Fetch encountered an error.", "Fetch canceled."];

    /// <summary>
    /// A run with the remote-configuration start-up placed by hand on the selection screen, pointed at a
    /// source; the availability check has completed when this returns.
    /// </summary>
    private static HeadlessHost StartWithSource(TempDir dir, string source, double timeoutSeconds = 5, int quota = 5)
    {
        var host = GameHost.Start(dir, SceneNames.Selection);
        var config = GameConfig.Current.RemoteConfig;
        config.Url = source.StartsWith("http", StringComparison.Ordinal) ? source : string.Empty;
        config.File = source.StartsWith("http", StringComparison.Ordinal) ? string.Empty : source;
        config.TimeoutSeconds = timeoutSeconds;
        config.FetchQuota = quota;
        var services = new GameObject(AdsSetup.ObjectName);
        // Added only after the settings are in place, because the check these components run
        // depends on them.
        services.AddComponent<ServicesInit>();
        services.AddComponent<RmoteConfigFB>();
        // Frames for the availability check to complete; without them a visit could come too early
        // and start no fetch.
        host.Frames(3);
        return host;
    }

    /// <summary>Visits the main menu, which starts a fetch, and runs frames until the fetch has been handled (real time: the answer comes over a socket).</summary>
    private static void VisitMainMenuAndWait(HeadlessHost host)
    {
        // Endings of earlier visits stay in the log, so the wait is for one more than before: on a
        // second visit, from 1 to 2.
        var before = host.Log.Count(l => FetchEndings.Contains(l.Text));
        host.LoadScene(SceneNames.MainMenu);
        var clock = Stopwatch.StartNew();
        while (host.Log.Count(l => FetchEndings.Contains(l.Text)) == before)
        {
            // Bounds the wait in real time, so a fetch that never ends fails the test instead of
            // hanging the run.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The fetch did not end.");
            host.Frame();
        }
        host.Frames(3); // the activation's own continuation
    }

    /// <summary>
    /// Texts logged from the given index on; taking the index before an action separates its lines
    /// from earlier ones.
    /// </summary>
    private static List<string> LinesAfter(HeadlessHost host, int index) => host.Log.Skip(index).Select(static l => l.Text).ToList();

    [Fact]
    public void EachMainMenuVisitFetchesAndTheValuesActivatedByOneVisitReachTheGameOnTheNext()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Json("""{"KVT318_interstitial_taps": 7, "KVT318_interstitial_start": true}"""));
        using var dir = new TempDir();
        using var host = StartWithSource(dir, server.Url);
        Assert.True(GameConstants.remoteConfigInited);

        var mark = host.Log.Count;
        VisitMainMenuAndWait(host);
        var lines = LinesAfter(host, mark);
        Assert.Contains("Fetching data...", lines);
        Assert.Contains("Fetch completed successfully!", lines);
        Assert.Contains(lines, static l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
        Assert.Equal(LastFetchStatus.Success, RemoteConfigClient.Current.Info.LastFetchStatus);
        // Copied at once after asking for the activation: the values in force before it.
        Assert.Equal(4, GameConstants.totalNoOfTaps);
        Assert.False(GameConstants.showStartBtnAd);

        // Leaves the main menu so that loading it again counts as a new visit.
        host.LoadScene(SceneNames.Selection);
        VisitMainMenuAndWait(host);
        // The 7 was activated by the first visit and is copied by the second.
        Assert.Equal(7, GameConstants.totalNoOfTaps);
        Assert.True(GameConstants.showStartBtnAd);
        // The second visit asks the server again although the first values are only moments old.
        Assert.Equal(2, server.Requests);
        Assert.All(host.Log.Where(l => l.Text.StartsWith("Fetch", StringComparison.Ordinal)), static l => Assert.Equal(LogEventLevel.Information, l.Level));
    }

    /// <summary>
    /// Each row holds a name, the server's reply, the client's timeout in seconds and the start of
    /// the expected log line. A null reply leaves the request unanswered, so only the timeout can
    /// end that fetch, and 0.3 s keeps the test short. The list and the oversized reply are valid
    /// JSON; they are refused for their shape and their size.
    /// </summary>
    public static TheoryData<string, Func<string, LoopbackServer.Reply?>, double, string> Failures() => new()
    {
        { "throttled by the service", _ => LoopbackServer.Status(429, "Too Many Requests", "Retry-After: 120"), 5, "Fetch throttled until " },
        { "a server error", _ => LoopbackServer.Status(500, "Internal Server Error"), 5, "Fetch failed for unknown reason" },
        { "no answer in time", _ => null, 0.3, "Fetch failed for unknown reason" },
        { "garbage", _ => LoopbackServer.Json("<html>not the values</html>"), 5, "Fetch failed for unknown reason" },
        { "a list, not a set of values", _ => LoopbackServer.Json("[1, 2, 3]"), 5, "Fetch failed for unknown reason" },
        { "far too large", _ => LoopbackServer.Json("{\"pad\": \"" + new string('x', 70_000) + "\"}"), 5, "Fetch failed for unknown reason" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFetchThatBringsNoValuesIsLoggedAndTheGameGoesOnWithTheValuesItHas(string what, Func<string, LoopbackServer.Reply?> answer, double timeout, string expected)
    {
        using var server = new LoopbackServer(answer);
        using var dir = new TempDir();
        using var host = StartWithSource(dir, server.Url, timeout);
        // Differs from the usual 4, so falling back to the default would be noticed as well as
        // taking a fetched value.
        GameConstants.totalNoOfTaps = 6;
        var mark = host.Log.Count;
        var clock = Stopwatch.StartNew();
        VisitMainMenuAndWait(host);
        var lines = LinesAfter(host, mark);
        Assert.Contains("Fetch encountered an error.", lines);
        Assert.Contains(lines, l => l.StartsWith(expected, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, static l => l.StartsWith("Remote data loaded", StringComparison.Ordinal));
        Assert.Equal(6, GameConstants.totalNoOfTaps);
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigClient.Current.Info.LastFetchStatus);
        // Calling the reply function directly singles out the silent row. Its fetch must have
        // lasted at least the 0.3 s timeout, which shows that it waited and did not fail at once.
        if (answer("/") is null)
        {
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.3), what);
        }
    }

    [Fact]
    public void AnUnreachableServiceIsAnErrorAndTheGameGoesOn()
    {
        string url;
        // Starting and disposing a server yields a local address whose port has just been given
        // up, so connecting to it fails.
        using (var closed = new LoopbackServer(_ => null))
        {
            url = closed.Url; // nobody listens there any more
        }
        using var dir = new TempDir();
        using var host = StartWithSource(dir, url);
        VisitMainMenuAndWait(host);
        Assert.True(AdsTestKit.Logged(host, "Fetch encountered an error."));
        Assert.True(AdsTestKit.Logged(host, "Fetch failed for unknown reason"));
        Assert.Contains(host.Log, static l => l.Text.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal(4, GameConstants.totalNoOfTaps);
    }

    [Fact]
    public void AThrottledClientDoesNotAskAgainUntilTheThrottleEnds()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Status(429, "Too Many Requests", "Retry-After: 120"));
        using var dir = new TempDir();
        using var host = StartWithSource(dir, server.Url);
        VisitMainMenuAndWait(host);
        var until = RemoteConfigClient.Current.Info.ThrottledEndTime;
        // Retry-After asks for 120 s. Some time has passed since the reply, hence the lower bound
        // of 100; the extra second above allows for rounding.
        Assert.InRange(until - Busline.Sdk.Ads.WallClock.For(host.Runtime).Now, TimeSpan.FromSeconds(100), TimeSpan.FromSeconds(121));

        host.LoadScene(SceneNames.Selection);
        VisitMainMenuAndWait(host);
        // The second visit is refused by the client and never reaches the server.
        Assert.Equal(1, server.Requests);
        // Both visits log the same end time, so asking during the throttle does not extend it.
        Assert.Equal(2, AdsTestKit.Count(host, "Fetch throttled until " + until.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // Three minutes exceed the 120 s throttle. Moving the host's clock avoids a real wait, and
        // the next visit may ask again.
        Busline.Sdk.Ads.WallClock.For(host.Runtime).Advance(TimeSpan.FromMinutes(3));
        host.LoadScene(SceneNames.Selection);
        VisitMainMenuAndWait(host);
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void MoreFetchesThanTheQuotaAreThrottledByTheClientItself()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Json("""{"KVT318_interstitial_taps": 3}"""));
        using var dir = new TempDir();
        // With two fetches allowed, the third visit is throttled although the server would have
        // answered.
        using var host = StartWithSource(dir, server.Url, quota: 2);
        for (var visit = 0; visit < 3; visit++)
        {
            VisitMainMenuAndWait(host);
            host.LoadScene(SceneNames.Selection);
        }
        Assert.Equal(2, server.Requests);
        Assert.Equal(FetchFailureReason.Throttled, RemoteConfigClient.Current.Info.LastFetchFailureReason);
        // The first visit activates the 3 and the second copies it; the throttled third leaves it
        // alone.
        Assert.Equal(3, GameConstants.totalNoOfTaps); // the values fetched before stay in force
    }

    [Fact]
    public void AValueThatIsNeitherANumberNorAFlagLeavesTheValueInForceAndLogsOneLine()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Json("""{"KVT318_interstitial_taps": "lots", "KVT318_interstitial_start": "maybe"}"""));
        using var dir = new TempDir();
        using var host = StartWithSource(dir, server.Url);
        // This visit only fetches and activates the unusable texts. They are first copied on the
        // next visit, so the values to protect are set in between.
        VisitMainMenuAndWait(host);
        GameConstants.totalNoOfTaps = 6;
        GameConstants.showStartBtnAd = true;
        // Marks the log so that the two warnings are counted for the second visit alone.
        var mark = host.Log.Count;
        host.LoadScene(SceneNames.Selection);
        VisitMainMenuAndWait(host);
        Assert.Equal(6, GameConstants.totalNoOfTaps);
        Assert.True(GameConstants.showStartBtnAd);
        var warnings = host.Log.Skip(mark).Where(static l => l.Level == LogEventLevel.Warning).Select(static l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, static w => w.Contains("KVT318_interstitial_taps = \"lots\" is not a whole number", StringComparison.Ordinal));
        Assert.Contains(warnings, static w => w.Contains("KVT318_interstitial_start = \"maybe\" is not true or false", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDefaultFileIsReadOncePerFetchAndNeverWritten()
    {
        using var dir = new TempDir();
        var file = dir.File("remote.json");
        File.WriteAllText(file, """{"KVT318_interstitial_taps": 2, "KVT318_interstitial_start": false}""");
        // Compared at the end together with the content, so rewriting the file with identical text
        // would be caught too.
        var written = File.GetLastWriteTimeUtc(file);
        using var host = StartWithSource(dir, file);
        VisitMainMenuAndWait(host);
        host.LoadScene(SceneNames.Selection);
        VisitMainMenuAndWait(host);
        // Two visits, two reads: the file is read again for each fetch and not kept from the
        // first.
        Assert.Equal(2, RemoteConfigClient.Current.SourceReads);
        Assert.Equal(2, GameConstants.totalNoOfTaps);
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        Assert.Equal("""{"KVT318_interstitial_taps": 2, "KVT318_interstitial_start": false}""", File.ReadAllText(file));
    }

    [Fact]
    public void TheGameReadsItsShippedFileThroughTheFirstScene()
    {
        using var dir = new TempDir();
        using var host = GameHost.StartIn(dir);
        Assert.True(GameConstants.remoteConfigInited);
        // Starting through the first scene has already completed one fetch, so the visit below is
        // the one that copies its values.
        Assert.True(AdsTestKit.Logged(host, "Fetch completed successfully!"));
        host.LoadScene(SceneNames.Selection);
        host.LoadScene(SceneNames.MainMenu);
        host.Frames(3);
        Assert.Equal(4, GameConstants.totalNoOfTaps);
        Assert.True(GameConstants.showStartBtnAd); // the shipped values switch the start-button interstitial on
    }

    /// <summary>
    /// Two addresses the check rejects and one that is absent, with the status each must report.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/values.json", DependencyStatus.UnavailableInvalid)] // plain http off this machine
    [InlineData("ftp://127.0.0.1/values.json", DependencyStatus.UnavailableInvalid)]
    [InlineData("", DependencyStatus.UnavailableMissing)]
    public void WithoutAUsableSourceTheCheckFailsAndNoVisitFetches(string url, DependencyStatus status)
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir, SceneNames.Selection);
        // Set directly, because StartWithSource would take the ftp address for a file path.
        GameConfig.Current.RemoteConfig.Url = url;
        GameConfig.Current.RemoteConfig.File = string.Empty;
        var services = new GameObject(AdsSetup.ObjectName);
        services.AddComponent<ServicesInit>();
        services.AddComponent<RmoteConfigFB>();
        host.Frames(3);
        Assert.False(GameConstants.remoteConfigInited);
        // The status must appear by name in a line logged as an error.
        Assert.Contains(host.Log, l => l.Level == LogEventLevel.Error && l.Text.Contains(status.ToString(), StringComparison.Ordinal));
        host.LoadScene(SceneNames.MainMenu);
        host.Frames(3);
        Assert.False(AdsTestKit.Logged(host, "Fetching data..."));
        // A null task is how the fetcher says that no fetch was started, so callers have to test
        // for it before awaiting.
        Assert.Null(RmoteConfigFB.instance!.FetchDataAsync());
    }

    [Fact]
    public void AVisitBeforeTheCheckHasSucceededStartsNoFetchTheNextVisitDoes()
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir, SceneNames.Selection);
        var services = new GameObject(AdsSetup.ObjectName);
        // Placed without ServicesInit, so no check has run when the first fetch is requested.
        var fetcher = services.AddComponent<RmoteConfigFB>();
        Assert.Null(fetcher.FetchDataAsync()); // no check yet
        services.AddComponent<ServicesInit>();
        host.Frames(3);
        VisitMainMenuAndWait(host);
        // Just one line for the whole run: the early call was turned away before logging, and only
        // the visit fetched.
        Assert.Equal(1, AdsTestKit.Count(host, "Fetching data..."));
    }

    [Fact]
    public void ValuesFetchedRecentlyEnoughAreKeptWhenACacheExpiryIsGiven()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Json("""{"KVT318_interstitial_taps": 9}"""));
        using var dir = new TempDir();
        using var host = StartWithSource(dir, server.Url);
        VisitMainMenuAndWait(host);
        var client = RemoteConfigClient.Current;
        // The values are seconds old and an hour is allowed, so the call completes from what the
        // client holds and the server's count stays at 1.
        var cached = client.FetchAsync(TimeSpan.FromHours(1));
        host.Frames(2);
        Assert.True(cached.IsCompletedSuccessfully);
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// Null means the text must not read as that type. "1" and "0" read as both number and flag,
    /// spaces around a number are accepted and so is a capital in "Off". The largest long still
    /// fits, while the 20-digit number overflows and is no number; "4.5" and the empty text are
    /// neither.
    /// </summary>
    [Theory]
    [InlineData("12", 12L, null)]
    [InlineData(" -3 ", -3L, null)]
    [InlineData("9223372036854775807", long.MaxValue, null)]
    [InlineData("1", 1L, true)]
    [InlineData("0", 0L, false)]
    [InlineData("true", null, true)]
    [InlineData("Off", null, false)]
    [InlineData("yes", null, true)]
    [InlineData("4.5", null, null)]
    [InlineData("99999999999999999999", null, null)]
    [InlineData("", null, null)]
    public void AValueReadsAsANumberOrAFlagOnlyWhenItIsOne(string text, long? number, bool? flag)
    {
        using var dir = new TempDir();
        using var host = GameHost.Start(dir, SceneNames.Selection);
        var client = RemoteConfigClient.Current;
        // Supplying the text as a default tests the conversion without any fetch.
        client.SetDefaults(new Dictionary<string, object> { ["key"] = text });
        var value = client.GetValue("key");
        Assert.Equal(ValueSource.DefaultValue, value.Source);
        Assert.Equal(number is not null, value.TryGetLong(out var n));
        // A failed conversion must also leave 0 or false in its out argument.
        Assert.Equal(number ?? 0, n);
        Assert.Equal(flag is not null, value.TryGetBoolean(out var b));
        Assert.Equal(flag ?? false, b);
        // A key with neither a fetched nor a default value still yields an object, marked
        // StaticValue, and not null.
        Assert.Equal(ValueSource.StaticValue, client.GetValue("unknown").Source);
        Assert.False(client.GetValue("unknown").TryGetLong(out _));
    }
}

/// <summary>
/// A tiny HTTP server on this machine for the remote-configuration tests: every request gets the reply
/// the test's function gives for its path, or — for null — no answer at all until the server is disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in tests running side by side do not
    /// collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Ends the accept loop, pending reads and writes, and the endless wait of unanswered requests.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Reply?> _answer;
    private int _requests;

    public LoopbackServer(Func<string, Reply?> answer)
    {
        // Assigned before the loop starts, since a connection may be served on another thread
        // straight away.
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public sealed record Reply(int Status, string Reason, string Body, string ExtraHeader);

    /// <summary>
    /// Gives the port the system chose, which is known only while the listener runs; read it after
    /// construction and before Dispose.
    /// </summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/values.json";

    /// <summary>
    /// Requests are counted on pool threads and read by the test's thread, hence the volatile read
    /// here and the interlocked increment in Serve.
    /// </summary>
    public int Requests => Volatile.Read(ref _requests);

    public static Reply Json(string body) => new(200, "OK", body, string.Empty);

    /// <summary>
    /// The body is empty; a header, if given, is one full line without its line break, such as
    /// "Retry-After: 120".
    /// </summary>
    public static Reply Status(int status, string reason, string header = "") => new(status, reason, string.Empty, header);

    public void Dispose()
    {
        // Cancelled before the source is disposed, so that waiting tasks are released. They are
        // not awaited and may finish a little later.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Served in its own task, so a request left without an answer does not keep the next
            // one from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            // A client that gives up, as in the timeout test, or a server being disposed ends the
            // exchange with one of the exceptions caught below, and the connection is simply
            // closed.
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[8192];
                var head = new StringBuilder();
                // The head may arrive in several pieces, so reading goes on until the blank line
                // that ends it. A request body is not read.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    // Zero bytes mean the client closed before finishing its head; such a
                    // connection is not counted as a request.
                    if (read == 0)
                    {
                        return;
                    }
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                // Counted before the reply is chosen, so unanswered and refused requests are
                // included.
                Interlocked.Increment(ref _requests);
                // The request line "GET /values.json HTTP/1.1" splits at its spaces, and the
                // second piece is the path.
                var path = head.ToString().Split(' ')[1];
                if (_answer(path) is not { } reply)
                {
                    // Holds the connection open without a byte until Dispose cancels the wait, so
                    // the client runs into its own timeout.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                // Encoded first because Content-Length counts bytes, which can exceed the number
                // of characters.
                var body = Encoding.UTF8.GetBytes(reply.Body);
                // The line break is added only when there is a header; a bare one would end the
                // head early and push the remaining headers into the body.
                var extra = reply.ExtraHeader.Length > 0 ? reply.ExtraHeader + "\r\n" : string.Empty;
                var header = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n{extra}Connection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
