using System.Collections;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// Stop: after every countdown on the platform every moving planet halts at once (its velocity set to zero);
/// gravity then takes over again, so falling planets start from rest and rising ones lose their climb.
/// Bodies that physics does not move (kinematic, static) are left alone.
/// </summary>
public sealed class Stop : Component
{
    public const string PlatName = "Stop";

    /// <summary>Seconds of countdown before each stop.</summary>
    public int Cooldown = 10;
    [NotCopied] public PlatTimer? TimerCounter;
    /// <summary>The wave shown from the platform when it stops everything (optional).</summary>
    public ObjectTemplate? WaveObj;
    /// <summary>The frost flash left on each planet it stops (optional).</summary>
    public ObjectTemplate? FrostObj;

    [NotCopied] private readonly List<Planet> _planets = new();

    protected override void Start()
    {
        TimerCounter = GetComponentInChildren<PlatTimer>();
        StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        var wait = new WaitSeconds(Cooldown);
        while (true)
        {
            yield return PlatTimer.Cooldown(TimerCounter, Cooldown, wait);
            Halt();
        }
    }

    /// <summary>Stops every dynamic planet body; gives how many it stopped.</summary>
    public int Halt()
    {
        Scene.FindObjectsOfType(_planets);
        int stopped = 0;
        foreach (var planet in _planets)
        {
            var body = planet.Ballrb ?? planet.GetComponent<PhysicsBody>();
            if (body == null || body.Kind != BodyKind.Dynamic) continue;
            body.Velocity = System.Numerics.Vector2.Zero;
            stopped++;
            if (FrostObj != null) Destroy(Scene.Instantiate(FrostObj, planet.Transform.Position, 0f), 0.8f);
        }
        _planets.Clear();
        if (WaveObj != null) Destroy(Scene.Instantiate(WaveObj, Transform.Position, 0f), 1f);
        if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", PlatName), ("did", "stop"), ("planets", stopped));
        return stopped;
    }
}
