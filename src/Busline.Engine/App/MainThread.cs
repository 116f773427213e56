using System.Collections.Concurrent;

namespace Busline.Engine;

/// <summary>
/// Hands work from other threads (SDK callbacks, network replies) to the game's thread: posted
/// callbacks run at the start of the next frame, in the order they were posted.
/// </summary>
public static class MainThread
{
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Runtime.Require().MainQueue.Enqueue(action);
    }

    public static bool IsMainThread => Runtime.Current is { } r && Environment.CurrentManagedThreadId == r.MainThreadId;
}

internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    /// <summary>Runs what was posted before this call; work posted while draining waits a frame.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            HookGuard.Run(action, static a => a(), "A main-thread callback failed");
        }
    }
}
