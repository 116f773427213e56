using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Busline.Engine;
using Busline.Sdk.Ads;

namespace Busline.Sdk.RemoteConfig;

/// <summary>
/// Where the remote values come from and how fetching behaves. The source is a file (read once per fetch,
/// never written) or an <c>https</c> address; plain <c>http</c> is accepted only for this machine
/// (loopback), which tests use.
/// </summary>
public sealed record RemoteConfigSettings
{
    /// <summary>A file path, or an address; empty means no source.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>How long a fetch may take before it is given up.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Fetches allowed within <see cref="QuotaWindow"/>; more are throttled.</summary>
    public int FetchQuota { get; init; } = 5;

    public TimeSpan QuotaWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The largest answer accepted.</summary>
    public int MaxBytes { get; init; } = 64 * 1024;
}

/// <summary>
/// The remote-configuration service as the game reaches it: in-code defaults, a fetch of the service's
/// values (throttled like the real service when asked too often), their activation, and reads by key.
/// <para>
/// Each run has its own client (<see cref="Current"/>). Fetched values wait until <see cref="ActivateAsync"/>
/// makes them the ones in force. Every task the client hands out completes on the main thread at the start
/// of a frame, so fetches read from a file complete a frame later, deterministically; a fetch over the
/// network completes in the first frame after its answer arrives. A fetch that fails (unreachable, too slow,
/// garbage, throttled) changes no value and says why in <see cref="Info"/>.
/// </para>
/// </summary>
public sealed class RemoteConfigClient : IDisposable
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<DateTime> _recentFetches = new();
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private DateTime _fetchedAt;
    private DateTime _activatedFrom;
    private RemoteConfigSettings _settings = new();
    private Uri? _address;
    private string? _file;
    private Task? _inFlight;
    private ConfigInfo _info = new(LastFetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The longest a fetch may be given.</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromMinutes(10);

    private RemoteConfigClient(Runtime runtime) => _runtime = runtime;

    /// <summary>The client of the run in progress.</summary>
    public static RemoteConfigClient Current => For(Runtime.Current ?? throw new InvalidOperationException("No game is running: start a host first."));

    public static RemoteConfigClient For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(() => new RemoteConfigClient(runtime));
    }

    /// <summary>Reads of the source so far (each fetch that reached it reads it once).</summary>
    public int SourceReads { get; private set; }

    /// <summary>Whether a usable source is configured.</summary>
    public bool HasSource => _address is not null || _file is not null;

    /// <summary>What the client knows about its last fetch.</summary>
    public ConfigInfo Info => _info;

    public RemoteConfigSettings Settings => _settings;

    /// <summary>
    /// Sets the source and fetching rules. A source that is neither a file nor an acceptable address is
    /// refused with a logged line, leaving the client without a source.
    /// </summary>
    public void Configure(RemoteConfigSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings with
        {
            Timeout = settings.Timeout <= TimeSpan.Zero ? TimeSpan.FromSeconds(5) : settings.Timeout > MaxTimeout ? MaxTimeout : settings.Timeout,
            FetchQuota = Math.Max(1, settings.FetchQuota),
            QuotaWindow = settings.QuotaWindow > TimeSpan.Zero ? settings.QuotaWindow : TimeSpan.FromHours(1),
            MaxBytes = Math.Max(256, settings.MaxBytes),
        };
        _address = null;
        _file = null;
        var source = settings.Source?.Trim() ?? string.Empty;
        if (source.Length == 0)
        {
            return;
        }
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            if (IsAcceptable(uri))
            {
                _address = uri;
                Log.Information("Remote configuration: values come from {Address:l}", Redacted(uri));
            }
            else
            {
                Log.Error("Remote configuration: {Address:l} is refused; only https addresses (or http on this machine) are used", Redacted(uri));
            }
            return;
        }
        _file = Path.GetFullPath(uri?.IsFile == true ? uri.LocalPath : source);
        Log.Information("Remote configuration: values come from {File:l}", _file);
    }

    /// <summary>The in-code defaults, read while no fetched value is active for a key.</summary>
    public void SetDefaults(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults)
        {
            _defaults[key] = Text(value);
        }
    }

    /// <summary>Checks that the client can be used: it can when a source is configured.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = HasSource ? DependencyStatus.Available
            : _settings.Source.Length == 0 ? DependencyStatus.UnavailableMissing
            : DependencyStatus.UnavailableInvalid;
        return OnMainThread(() => status);
    }

    /// <summary>
    /// Fetches the service's values. With a <paramref name="cacheExpiration"/> above zero, values fetched
    /// more recently than that are kept and the service is not asked. A fetch already on its way is shared.
    /// The task fails with a <see cref="RemoteConfigException"/> when no values came.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (_inFlight is { IsCompleted: false } running)
        {
            return running;
        }
        var now = WallClock.For(_runtime).Now;
        if (cacheExpiration > TimeSpan.Zero && _fetched is not null && now - _fetchedAt < cacheExpiration)
        {
            return _inFlight = OnMainThread(() => true);
        }
        if (!HasSource)
        {
            return _inFlight = Fail(FetchFailureReason.Error, "No source of remote values is configured", now);
        }
        _recentFetches.RemoveAll(t => now - t >= _settings.QuotaWindow);
        var throttledUntil = _info.ThrottledEndTime;
        if (_recentFetches.Count >= _settings.FetchQuota)
        {
            throttledUntil = _recentFetches[0] + _settings.QuotaWindow;
        }
        if (throttledUntil > now)
        {
            _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = throttledUntil };
            return _inFlight = Fail(FetchFailureReason.Throttled, "Fetching is throttled until " + throttledUntil.ToString("u", CultureInfo.InvariantCulture), null);
        }
        _recentFetches.Add(now);
        _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        var done = new TaskCompletionSource();
        _inFlight = done.Task;
        if (_file is { } file)
        {
            // The file is read now, once; its outcome is delivered at the start of the next frame.
            var outcome = ReadFile(file);
            PostTo(_runtime, () => Finish(outcome, done));
        }
        else
        {
            _ = FetchOverNetworkAsync(_address!, done);
        }
        return done.Task;
    }

    /// <summary>Makes the last fetched values the ones in force; true when that changed anything.</summary>
    public Task<bool> ActivateAsync() => OnMainThread(() =>
    {
        if (_fetched is null || _fetchedAt <= _activatedFrom)
        {
            return false;
        }
        _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
        _activatedFrom = _fetchedAt;
        return true;
    });

    /// <summary>The value of a key: the active fetched one, else the default, else an empty static value.</summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _defaults.TryGetValue(key, out var fallback);
        if (_active.TryGetValue(key, out var remote))
        {
            return new ConfigValue(key, remote, ValueSource.RemoteValue, fallback);
        }
        return fallback is not null
            ? new ConfigValue(key, fallback, ValueSource.DefaultValue, fallback)
            : new ConfigValue(key, string.Empty, ValueSource.StaticValue, null);
    }

    /// <summary>The keys with an active or default value.</summary>
    public IEnumerable<string> Keys => _active.Keys.Union(_defaults.Keys, StringComparer.Ordinal);

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }

    /// <summary>Runs work at the start of the next frame of a run, unless that run is over.</summary>
    internal static void PostTo(Runtime runtime, Action action)
    {
        if (ReferenceEquals(Runtime.Current, runtime))
        {
            MainThread.Post(action);
        }
    }

    private static bool IsAcceptable(Uri uri)
        => uri.Scheme == Uri.UriSchemeHttps
           || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip))));

    /// <summary>The address without its query (which may carry a key), for the log.</summary>
    private static string Redacted(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    private Outcome ReadFile(string file)
    {
        SourceReads++;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                return Outcome.Failed(FetchFailureReason.Error, $"{file} does not exist");
            }
            if (info.Length > _settings.MaxBytes)
            {
                return Outcome.Failed(FetchFailureReason.Error, $"{file} is larger than {_settings.MaxBytes} bytes");
            }
            return Parse(File.ReadAllText(file), file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Outcome.Failed(FetchFailureReason.Error, $"{file} cannot be read: {ex.Message}");
        }
    }

    private async Task FetchOverNetworkAsync(Uri address, TaskCompletionSource done)
    {
        SourceReads++;
        Outcome outcome;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(_settings.Timeout);
        try
        {
            using var response = await Http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1);
                outcome = Outcome.Throttled(wait);
            }
            else if (!response.IsSuccessStatusCode)
            {
                outcome = Outcome.Failed(FetchFailureReason.Error, $"{Redacted(address)} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            else
            {
                var body = await ReadLimitedAsync(response.Content, timeout.Token).ConfigureAwait(false);
                outcome = body is null
                    ? Outcome.Failed(FetchFailureReason.Error, $"{Redacted(address)} sent more than {_settings.MaxBytes} bytes")
                    : Parse(body, Redacted(address));
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            done.TrySetCanceled();
            return;
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.Failed(FetchFailureReason.Error, $"{Redacted(address)} did not answer within {_settings.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException ex)
        {
            outcome = Outcome.Failed(FetchFailureReason.Error, $"{Redacted(address)} cannot be reached: {ex.Message}");
        }
        PostTo(_runtime, () => Finish(outcome, done));
    }

    private async Task<string?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > _settings.MaxBytes)
        {
            return null;
        }
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[_settings.MaxBytes + 1];
        var total = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer.AsMemory(total, buffer.Length - total), token).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > _settings.MaxBytes)
            {
                return null;
            }
        }
        return Encoding.UTF8.GetString(buffer, 0, total);
    }

    /// <summary>
    /// Reads a set of values: a JSON object of keys to numbers, flags or texts, either at the top or under
    /// "entries" (as the service answers). Entries of another kind are skipped with a logged line.
    /// </summary>
    private static Outcome Parse(string text, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("entries", out var entries) && entries.ValueKind == JsonValueKind.Object)
            {
                root = entries;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Outcome.Failed(FetchFailureReason.Error, $"{where} is not a set of values (a JSON object)");
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString() ?? string.Empty;
                        break;
                    case JsonValueKind.Number:
                        values[p.Name] = p.Value.GetRawText();
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        values[p.Name] = p.Value.ValueKind == JsonValueKind.True ? "true" : "false";
                        break;
                    default:
                        Log.Warning("Remote configuration: {Key:l} in {Source:l} is neither a number, a flag nor a text; skipped", p.Name, where);
                        break;
                }
            }
            return Outcome.Fetched(values);
        }
        catch (JsonException ex)
        {
            return Outcome.Failed(FetchFailureReason.Error, $"{where} is not valid JSON: {ex.Message}");
        }
    }

    private void Finish(Outcome outcome, TaskCompletionSource done)
    {
        var now = WallClock.For(_runtime).Now;
        if (outcome.Values is { } values)
        {
            _fetched = values;
            _fetchedAt = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Invalid, FetchTime = now };
            done.TrySetResult();
            return;
        }
        if (outcome.RetryAfter is { } wait)
        {
            _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = now + wait };
            Log.Warning("Remote configuration: the service asks to wait {Seconds:0} s", wait.TotalSeconds);
            done.TrySetException(new RemoteConfigException(FetchFailureReason.Throttled, "The service throttled the fetch"));
            return;
        }
        _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = outcome.Reason };
        Log.Warning("Remote configuration: fetch failed: {Problem:l}", outcome.Problem);
        done.TrySetException(new RemoteConfigException(outcome.Reason, outcome.Problem));
    }

    private Task Fail(FetchFailureReason reason, string problem, DateTime? now)
    {
        if (now is not null)
        {
            _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = reason };
        }
        Log.Warning("Remote configuration: fetch failed: {Problem:l}", problem);
        var done = new TaskCompletionSource();
        PostTo(_runtime, () => done.TrySetException(new RemoteConfigException(reason, problem)));
        return done.Task;
    }

    private Task<T> OnMainThread<T>(Func<T> result)
    {
        var done = new TaskCompletionSource<T>();
        PostTo(_runtime, () => done.TrySetResult(result()));
        return done.Task;
    }

    private static string Text(object value) => value switch
    {
        null => string.Empty,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private sealed record Outcome(Dictionary<string, string>? Values, FetchFailureReason Reason, string Problem, TimeSpan? RetryAfter)
    {
        public static Outcome Fetched(Dictionary<string, string> values) => new(values, FetchFailureReason.Invalid, string.Empty, null);

        public static Outcome Failed(FetchFailureReason reason, string problem) => new(null, reason, problem, null);

        public static Outcome Throttled(TimeSpan wait) => new(null, FetchFailureReason.Throttled, "throttled", wait);
    }
}
