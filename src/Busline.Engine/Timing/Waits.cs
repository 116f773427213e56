namespace Busline.Engine;

/// <summary>Something a timed sequence can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called once when the sequence starts waiting on it.</summary>
    internal virtual void Begin() { }

    /// <summary>True while the sequence must keep waiting.</summary>
    internal abstract bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of scaled time: it does not end while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private double _until;

    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin() => _until = Runtime.Require().Clock.ScaledTime + Seconds;

    internal override bool KeepWaiting => Runtime.Require().Clock.ScaledTime < _until - 1e-6;
}

/// <summary>Waits a number of seconds of real time, which pass even while the game is paused.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private double _until;

    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin() => _until = Runtime.Require().Clock.UnscaledTime + Seconds;

    internal override bool KeepWaiting => Runtime.Require().Clock.UnscaledTime < _until - 1e-6;
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    internal override bool KeepWaiting => !_condition();
}

/// <summary>Waits while a condition holds, checked once per frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition) => _condition = condition;

    internal override bool KeepWaiting => _condition();
}
