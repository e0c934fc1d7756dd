using System.Collections;

namespace Cleanroom.Platform;

/// <summary>A running timed routine; pass it to StopRoutine, or yield it to wait for its end.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWait Wait;
    internal double Due;
    internal long Frame;
    internal RoutineHandle? WaitingFor;
    internal Func<bool>? Until;

    internal RoutineHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The routine was stopped before it ran to its end.</summary>
    public bool WasStopped { get; internal set; }
}

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    UnscaledSeconds,
    EndOfFrame,
    FixedStep,
    Routine,
    Until,
}
