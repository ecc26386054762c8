using System.Collections;

namespace Engine.Core;

/// <summary>
/// A routine running on a component: an iterator stepped by the frame loop, resumed when what it yielded is met.
/// Yield null (next frame), a <see cref="YieldInstruction"/>, a <see cref="CustomYieldInstruction"/>, another
/// <see cref="Routine"/> or an <see cref="IEnumerator"/> (run as a nested routine and waited for).
/// </summary>
public sealed class Routine
{
    internal Routine(MonoBehaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    internal MonoBehaviour Owner { get; }

    internal IEnumerator Body { get; }

    internal RoutineWait Wait;

    internal double Due;

    internal object? WaitTarget;

    /// <summary>Frame in which the routine last yielded; nothing resumes in the frame it yielded in.</summary>
    internal int YieldFrame;

    internal long YieldFixedStep;

    /// <summary>Started for an iterator that another routine yielded; it is part of that routine.</summary>
    internal bool IsNested { get; init; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public bool IsStopped { get; internal set; }
}

internal enum RoutineWait
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Custom,
    Routine,
    EndOfFrame,
    FixedUpdate,
}
