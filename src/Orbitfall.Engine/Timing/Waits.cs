using System.Collections;

namespace Orbitfall.Engine;

/// <summary>
/// What a timed routine can wait for: yield one of these (or null for the next frame, a
/// <see cref="Routine"/> to wait for it to end, or an IEnumerator to run it as a nested routine
/// and wait for it).
/// </summary>
public abstract class Wait
{
    /// <summary>Until game time has advanced by the given seconds; 0 resumes on the next frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    /// <summary>Until real (unscaled) time has advanced by the given seconds.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    /// <summary>Until the condition holds, tested once per frame.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    /// <summary>Until after the next physics tick's contact events.</summary>
    public static readonly WaitPhysicsTick PhysicsTick = new();
    /// <summary>Until the end of this frame, after drawing.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
}

public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) { Duration = seconds; }
    /// <summary>Read when the wait is yielded: a routine may keep one and set it before each yield.</summary>
    public float Duration { get; set; }
}

public sealed class WaitRealSeconds : Wait
{
    public WaitRealSeconds(float seconds) { Duration = seconds; }
    /// <summary>Read when the wait is yielded: a routine may keep one and set it before each yield.</summary>
    public float Duration { get; set; }
}

public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

public sealed class WaitPhysicsTick : Wait { }
public sealed class WaitEndOfFrame : Wait { }
