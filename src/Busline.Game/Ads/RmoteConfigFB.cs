using System.Globalization;
using Busline.Engine;
using Busline.Game.Core;
using Busline.Sdk.RemoteConfig;

namespace Busline.Game.Ads;

/// <summary>
/// The start-up check of the remote-configuration client: on its first frame it points the client at the
/// configured source and asks whether it can be used, recording the answer in
/// <see cref="GameConstants.remoteConfigInited"/>.
/// </summary>
public sealed class ServicesInit : Behaviour
{
    protected override void Start()
    {
        var client = RemoteConfigClient.Current;
        var config = GameConfig.Current.RemoteConfig;
        client.Configure(new RemoteConfigSettings
        {
            Source = config.Source(),
            Timeout = TimeSpan.FromSeconds(config.TimeoutSeconds),
            FetchQuota = config.FetchQuota,
            QuotaWindow = TimeSpan.FromMinutes(config.FetchQuotaWindowMinutes),
        });
        client.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.Status == TaskStatus.RanToCompletion ? task.Result : DependencyStatus.UnavailableInvalid;
            if (status == DependencyStatus.Available)
            {
                GameConstants.remoteConfigInited = true;
            }
            else
            {
                GameConstants.remoteConfigInited = false;
                Log.Error("Could not resolve all remote configuration dependencies: {Status}", status);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}

/// <summary>
/// Fetches the remote values each time the main menu is shown, activates them, and copies the tap count
/// and the start-button switch into <see cref="GameConstants"/>. The first copy of the run is the one used;
/// it persists across scenes.
/// </summary>
public sealed class RmoteConfigFB : Behaviour
{
    public const string TapsKey = "KVT318_interstitial_taps";
    public const string StartKey = "KVT318_interstitial_start";

    /// <summary>The first remote-configuration component of the run.</summary>
    public static RmoteConfigFB? instance;

    static RmoteConfigFB() => RunStatics.Register(typeof(RmoteConfigFB));

    protected override void Awake()
    {
        if (instance is not { IsAlive: true })
        {
            instance = this;
            // Until the service has answered, its values read as the game's own.
            RemoteConfigClient.Current.SetDefaults(new Dictionary<string, object>
            {
                [TapsKey] = GameConstants.totalNoOfTaps,
                [StartKey] = GameConstants.showStartBtnAd,
            });
        }
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts a fetch and returns its task, or null when the client cannot be used (yet).</summary>
    public Task? FetchDataAsync()
    {
        if (!GameConstants.remoteConfigInited)
        {
            return null;
        }
        Log.Line("Fetching data...");
        return RemoteConfigClient.Current.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(FetchComplete);
    }

    /// <summary>Copies the two values the client reports now into the game's switches; a malformed one leaves the value in force.</summary>
    public void DisplayData()
    {
        var client = RemoteConfigClient.Current;
        if (client.GetValue(TapsKey).TryGetLong(out var taps))
        {
            GameConstants.totalNoOfTaps = taps;
        }
        if (client.GetValue(StartKey).TryGetBoolean(out var start))
        {
            GameConstants.showStartBtnAd = start;
        }
    }

    private void FetchComplete(Task fetch)
    {
        if (fetch.IsCanceled)
        {
            Log.Line("Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            Log.Line("Fetch encountered an error.");
        }
        else if (fetch.IsCompleted)
        {
            Log.Line("Fetch completed successfully!");
        }
        var client = RemoteConfigClient.Current;
        var info = client.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                client.ActivateAsync().ContinueWithOnMainThread(_ =>
                    Log.Line(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime)));
                DisplayData();
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Log.Line("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Log.Line("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Line("Latest Fetch call still pending.");
                break;
        }
    }
}
