using System.Collections;

namespace Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal Behaviour owner = null!;
    internal readonly List<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double deadline;
    internal int resumeFrame;
    internal object? waitTarget;
    internal string? methodName;
    internal bool finished;

    /// <summary>True once the routine has ended, was stopped, or its host went away.</summary>
    public bool isDone => finished;

    internal enum WaitKind { None, NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, FixedStep, Other }
}

/// <summary>Waits the given number of seconds of scaled game time (frozen while the time scale is 0). The same object
/// may be yielded again: each yield waits the full interval.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits the given number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float waitTime { get; set; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step (none happen while the time scale is 0).</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait that the routine host polls once a frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
