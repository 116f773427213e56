using System.Collections;

namespace Busline.Engine;

/// <summary>A running timed sequence. Yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }

    internal string? Name { get; }

    internal Stack<IEnumerator> Stack { get; } = new(2);

    internal YieldInstruction? Waiting { get; set; }

    internal int ResumeFrame { get; set; }

    /// <summary>True once the sequence has run to its end or been stopped.</summary>
    public bool Finished { get; internal set; }

    internal override bool KeepWaiting => !Finished;
}
