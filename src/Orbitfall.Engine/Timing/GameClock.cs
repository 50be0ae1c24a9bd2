namespace Orbitfall.Engine;

/// <summary>
/// Game time and real time. Game time advances by the real frame time × <see cref="TimeScale"/>
/// (capped at <see cref="MaximumDeltaTime"/> per frame); physics ticks come every
/// <see cref="FixedDeltaTime"/> seconds of game time. At time scale 0 game time stands still and
/// no physics ticks come, while frames, real time and real-time waits go on.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Length of a physics tick in game seconds (50 Hz).</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Most game time one frame may advance, so a stall does not cause a burst of physics ticks.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time against real time: 1 normal, 0.5 slow motion, 0 stopped.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Game seconds since the host started (stands still while the time scale is 0).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds of the current frame; inside a physics tick, the physics tick length.</summary>
    public float DeltaTime => InPhysicsTick ? FixedDeltaTime * (_timeScale > 0 ? 1f : 0f) : FrameDeltaTime;

    /// <summary>Game seconds the current frame advanced.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Game time at which the last physics tick ran.</summary>
    public double PhysicsTime { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window host aims for; the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the screen may dim while the game runs (a hint to the window host).</summary>
    public bool KeepScreenOn { get; set; } = true;

    internal bool InPhysicsTick { get; set; }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        RealDeltaTime = (float)realDelta;
        RealTime += realDelta;
        double game = Math.Min(realDelta * _timeScale, MaximumDeltaTime);
        FrameDeltaTime = (float)game;
        Time += game;
        FrameCount++;
    }

    /// <summary>True while another physics tick is due, advancing physics time by one tick.</summary>
    internal bool NextPhysicsTickDue()
    {
        if (PhysicsTime + FixedDeltaTime <= Time + 1e-7)
        {
            PhysicsTime += FixedDeltaTime;
            return true;
        }
        return false;
    }
}
