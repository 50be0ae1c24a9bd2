using System.Collections;

namespace Orbitfall.Engine;

/// <summary>A running timed routine: a step sequence that pauses at its waits. Owned by a scene object.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator steps, SceneObject? owner) { Steps = steps; Owner = owner; }

    internal readonly IEnumerator Steps;
    internal WaitKind Kind;
    /// <summary>The frame in which it last began waiting: it never resumes in that same frame.</summary>
    internal long WaitingSince;
    internal bool Registered;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? WaitingOn;
    internal List<Routine>? Waiters;

    /// <summary>The object whose deactivation or destruction stops this routine (null: host-owned).</summary>
    public SceneObject? Owner { get; }

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stopped before it ended.</summary>
    public bool WasStopped { get; internal set; }

    internal enum WaitKind { None, NextFrame, GameTime, RealTime, Until, PhysicsTick, EndOfFrame, Routine }
}
