using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>
/// The ad network's clock: a persistent object that hands the real time of every frame to the SDK
/// stand-ins, so loads complete and videos play on while the game's time is stopped. It is made on first
/// need in each run, and made again if something destroyed it.
/// </summary>
internal sealed class SdkDriver : Behaviour
{
    public const string ObjectName = "AdNetworkClock";

    private readonly List<Action<double>> _ticks = new(2);

    /// <summary>Registers a per-frame step for the run's driver; each step is registered once.</summary>
    public static void Attach(Runtime runtime, Action<double> tick)
    {
        var holder = runtime.GetService(static () => new Holder());
        if (holder.Driver is not { IsAlive: true })
        {
            var go = new GameObject(ObjectName);
            holder.Driver = go.AddComponent<SdkDriver>();
            DontDestroyOnLoad(go);
            foreach (var t in holder.Ticks)
            {
                holder.Driver._ticks.Add(t);
            }
        }
        if (!holder.Ticks.Contains(tick))
        {
            holder.Ticks.Add(tick);
            holder.Driver._ticks.Add(tick);
        }
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < _ticks.Count; i++)
        {
            _ticks[i](dt);
        }
    }

    private sealed class Holder
    {
        public SdkDriver? Driver;
        public readonly List<Action<double>> Ticks = new(2);
    }
}
