using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Hazards;

namespace Orbitfall.Platforms;

/// <summary>
/// The space vacuum: after every countdown on the platform it opens a black hole at a random point of the
/// upper field, with a black hole's default tuning (7 s, pull 100, reach 200). It does not wait for a hole to
/// close, so with a countdown shorter than a hole's life several are open at once.
/// </summary>
public sealed class SpaceVacuum : Component
{
    /// <summary>The catalogue name of the platform that carries this ability.</summary>
    public const string PlatName = "SpaceVacuum";

    /// <summary>Seconds of countdown before each black hole.</summary>
    public int Cooldown = 9;
    public ObjectTemplate? BlackHoleObj;
    [NotCopied] public PlatTimer? TimerCounter;
    /// <summary>Half-width of the band holes are placed in (world units).</summary>
    public float EdgeX = 150f;
    /// <summary>Lower and upper edge of that band (world units).</summary>
    public float MinY = 100f, MaxY = 600f;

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
            OpenHole();
        }
    }

    /// <summary>Opens one hole at a random point of the band.</summary>
    private void OpenHole()
    {
        var at = new Vector2(Random.Range(-EdgeX, EdgeX), Random.Range(MinY, MaxY));
        if (BlackHoleObj == null) { EngineLog.Warn("space vacuum: no black-hole template"); return; }
        var hole = new BlackHoleSpawn { SpawnPoint = at }.Spawn(BlackHoleObj);
        if (hole != null && MatchTrace.Enabled)
            MatchTrace.Write("ability", ("plat", PlatName), ("did", "blackhole"), ("x", at.X), ("y", at.Y));
    }
}
