using Busline.Engine;

namespace Busline.Sdk.Ads;

/// <summary>
/// The date and time (universal) as the SDK stand-ins and the ad components read it: how old a loaded ad
/// is, when a fetch happened, until when fetching is throttled. Each run has its own clock, the machine's,
/// which tests can move forward (hours pass in one frame).
/// </summary>
public sealed class WallClock
{
    /// <summary>How far this run's clock is ahead of the machine's.</summary>
    public TimeSpan Offset { get; private set; }

    public DateTime Now => DateTime.UtcNow + Offset;

    /// <summary>The current run's time, universal.</summary>
    public static DateTime UtcNow => Current.Now;

    public static WallClock Current => For(Runtime.Current ?? throw new InvalidOperationException("No game is running: start a host first."));

    public static WallClock For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static () => new WallClock());
    }

    /// <summary>Moves this run's clock forward.</summary>
    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(by), "The clock only moves forward.");
        }
        Offset += by;
    }
}
