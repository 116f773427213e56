/*
 * Keeps one list of timed sequences and one of delayed calls, each entry tied to a Behaviour and
 * timed by the run's clock. Start and Invoke add entries; the stop and cancel methods only flag
 * them, so both lists keep their shape while Step walks them. Step skips flagged entries and
 * removes them after each loop. Start and Step both hand a sequence to Advance, which runs it up
 * to its next wait and records when it may resume.
 */
using System.Collections;

namespace Busline.Engine;

/// <summary>Runs timed sequences and delayed calls once per frame, after <c>Update</c>.</summary>
internal sealed class Scheduler
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _routines = new(64);
    private readonly List<DelayedCall> _calls = new(32);
    private bool _stepping;

    public Scheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Counts finished sequences too, until the next Step removes them.
    /// </summary>
    public int RunningCount => _routines.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name = null)
    {
        var co = new Coroutine(owner, routine, name);
        if (!owner.IsActiveAndEnabled)
        {
            // Like the engine this game was designed for: a hidden object cannot start a sequence.
            Log.Warning("{Behaviour} on '{Object:l}' cannot start a timed sequence while hidden", owner.GetType().Name, owner.IsAlive ? owner.GameObject.Name : "?");
            // A refused start still returns a Coroutine, already finished, so a sequence that
            // yields it goes on in the next frame.
            co.Finished = true;
            return co;
        }
        _routines.Add(co);
        // A new sequence runs at once up to its first wait.
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co) => co.Finished = true;

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var co in _routines)
        {
            if (ReferenceEquals(co.Owner, owner) && co.Name == name)
            {
                co.Finished = true;
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _routines)
        {
            if (ReferenceEquals(co.Owner, owner))
            {
                co.Finished = true;
            }
        }
    }

    public void Invoke(Behaviour owner, string name, Action action, float delay, float repeatSeconds)
    {
        // A negative delay counts as zero. Due times are in scaled time, so a pending delay does
        // not run down while the time scale is 0.
        var due = _runtime.Clock.ScaledTime + Math.Max(0, delay);
        _calls.Add(new DelayedCall(owner, name, action, due, repeatSeconds));
    }

    public void CancelInvokes(Behaviour owner, string? name)
    {
        foreach (var call in _calls)
        {
            if (ReferenceEquals(call.Owner, owner) && (name is null || call.Name == name))
            {
                call.Cancelled = true;
            }
        }
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var call in _calls)
        {
            if (!call.Cancelled && ReferenceEquals(call.Owner, owner) && call.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The frame's pass: resumes sequences whose waits are over, then makes due delayed calls.</summary>
    public void Step()
    {
        _stepping = true;
        // Sequences started during this loop land beyond count; Start has already advanced them,
        // so Step first looks at them in its next pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _routines[i];
            if (co.Finished)
            {
                continue;
            }
            // Hiding the object ends its sequences for good: showing it again does not resume
            // them. Delayed calls below are dropped only when the owner is no longer alive.
            if (!co.Owner.IsAlive || !co.Owner.GameObject.ActiveInHierarchy)
            {
                co.Finished = true;
                continue;
            }
            // Tested before the wait, so a WaitUntil condition is first evaluated in the frame
            // after it was yielded.
            if (co.ResumeFrame > _runtime.Clock.FrameCount)
            {
                continue;
            }
            if (co.Waiting is { KeepWaiting: true })
            {
                continue;
            }
            Advance(co);
        }
        _routines.RemoveAll(static c => c.Finished);
        _stepping = false;

        var now = _runtime.Clock.ScaledTime;
        // Counted after the sequences ran, so a zero-delay call made by one of them runs in this
        // same Step, while a call added by an action below waits for the next.
        var callCount = _calls.Count;
        for (var i = 0; i < callCount; i++)
        {
            var call = _calls[i];
            if (call.Cancelled)
            {
                continue;
            }
            if (!call.Owner.IsAlive)
            {
                call.Cancelled = true;
                continue;
            }
            if (now < call.Due - 1e-6)
            {
                continue;
            }
            if (call.Repeat > 0)
            {
                // Counts from the old due time, not from now, so lateness does not add up: due
                // 1.0, repeat 0.5, run at 1.02 gives 1.5. One entry runs at most once per Step.
                call.Due += call.Repeat;
            }
            else
            {
                // Flagged before the action runs, so IsInvoking no longer sees this entry and the
                // action can schedule itself again under the same name.
                call.Cancelled = true;
            }
            HookGuard.Run(call, static c => c.Action(), static c => HookGuard.HookFailed(c.Owner, c.Name, c.Owner.IsAlive ? c.Owner.GameObject.Name : "?"));
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private void Advance(Coroutine co)
    {
        co.Waiting = null;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            // A faulty sequence ends and is logged; the game goes on.
            if (!HookGuard.Run((top, co), static s => s.top.MoveNext(), static s => $"Timed sequence of {s.co.Owner.GetType().Name} failed", out var moved))
            {
                co.Finished = true;
                return;
            }
            if (co.Finished)
            {
                return; // stopped from inside itself
            }
            if (!moved)
            {
                // The sequence that yielded this one goes on in the same frame; when none is left,
                // the loop ends and the Coroutine is finished.
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.ResumeFrame = _runtime.Clock.FrameCount + (_stepping ? 1 : 1);
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    wait.Begin();
                    co.Waiting = wait;
                    // Even a wait that is already over, such as zero seconds, costs one frame.
                    co.ResumeFrame = _runtime.Clock.FrameCount + 1;
                    return;
                // Any other yielded value is ignored and waits one frame.
                default:
                    co.ResumeFrame = _runtime.Clock.FrameCount + 1;
                    return;
            }
        }
        co.Finished = true;
    }

    public void Clear()
    {
        // Entries are dropped without being flagged, so a Coroutine held elsewhere keeps its last
        // Finished value.
        _routines.Clear();
        _calls.Clear();
    }

    private sealed class DelayedCall(Behaviour owner, string name, Action action, double due, float repeat)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        /// <summary>
        /// In scaled seconds, a double like the clock it is compared with.
        /// </summary>
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Cancelled { get; set; }
    }
}
