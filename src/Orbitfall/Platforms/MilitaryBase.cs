using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The military base: after every countdown it loads a rocket onto the platform. The rocket waits there until
/// a boss meteorite is in play, then flies at it and destroys it outright. The base does not wait for the rocket
/// to arrive: the next countdown starts at the launch, so several rockets may be in the air at once, while a
/// rocket that never sees a boss stays loaded and no further one is made.
/// </summary>
public sealed class MilitaryBase : Component
{
    public const string PlatName = "MilitaryBase";

    /// <summary>Seconds of countdown before each new rocket.</summary>
    public int Cooldown = 12;
    public ObjectTemplate? RocketsObj;
    /// <summary>Where a loaded rocket sits, in the platform's frame.</summary>
    public Vector3 spawnPoint = new(0f, 24f, 0f);
    [NotCopied] public PlatTimer? TimerCounter;
    /// <summary>The rocket loaded last.</summary>
    [NotCopied] public Rockets? RocketsBehaviour;
    /// <summary>Seconds between searches for a boss.</summary>
    public float searchDelay = 0.5f;

    public const string BossTag = "MeteoriteBoss";

    protected override void Start()
    {
        TimerCounter = GetComponentInChildren<PlatTimer>();
        StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        var cooldown = new WaitSeconds(Cooldown);
        var search = new WaitSeconds(searchDelay);
        while (true)
        {
            yield return PlatTimer.Cooldown(TimerCounter, Cooldown, cooldown);
            if (RocketsObj == null) { EngineLog.Warn("military base: no rocket template"); yield break; }
            var rocket = Scene.Instantiate(RocketsObj, parent: Transform);
            rocket.Transform.LocalPosition = spawnPoint;
            rocket.Transform.LocalAngle = 0f;
            RocketsBehaviour = rocket.GetComponent<Rockets>();
            if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", PlatName), ("did", "load"));
            SceneObject? boss;
            while ((boss = Scene.FindWithTag(BossTag)) == null) yield return search;
            RocketsBehaviour?.Launch(boss.Transform);
        }
    }
}

/// <summary>
/// A rocket of the military base. Launched, it leaves the platform, speeds up along its nose in steps of 0.5
/// units a physics tick every 0.1 s, and once at full speed turns toward its boss a tenth of the remaining
/// angle each tick; within 25 units it destroys the boss and itself. A rocket whose boss is gone vanishes.
/// </summary>
public sealed class Rockets : Component
{
    /// <summary>Speed (world units per physics tick) at which it stops speeding up and starts homing.</summary>
    public float SpeedMax = 6f;
    [NotCopied] public Transform? Boss;
    public bool launch;
    public bool rotateActive;
    public float speed;
    public string triggerName = "Launch";
    public float deltaSpeed = 0.5f;
    public float forceDelay = 0.1f;
    public float distanceForDestroy = 25f;
    public float rotateInterpolationK = 0.1f;
    /// <summary>The flash where it hits (optional).</summary>
    public ObjectTemplate? BlastObj;

    /// <summary>Sends the rocket at <paramref name="boss"/>.</summary>
    public void Launch(Transform boss)
    {
        GetComponent<Animator>()?.SetTrigger(triggerName);
        Boss = boss;
        launch = true;
        Transform.SetParent(null, keepWorldPose: true);
        StartRoutine(Accelerate());
        if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", MilitaryBase.PlatName), ("did", "launch"), ("x", Transform.Position.X), ("y", Transform.Position.Y));
    }

    private IEnumerator Accelerate()
    {
        var step = new WaitSeconds(forceDelay);
        while (speed < SpeedMax)
        {
            yield return step;
            speed += deltaSpeed;
        }
        rotateActive = true;
    }

    protected override void PhysicsTick()
    {
        if (!launch) return;
        if (Boss == null || !Boss.Object.Exists())
        {
            Destroy(Object);
            launch = false;
            return;
        }
        var up = Transform.Up;
        Transform.Position += new Vector3(up * speed, 0f);
        var to = Boss.Position - Transform.Position;
        if (rotateActive)
        {
            float a = SignedAngle(up, new Vector2(to.X, to.Y));
            // The turn mixes the rotation's z component (a number in −1..1) with the angle in degrees, as the
            // rocket always has: about a tenth of the remaining angle plus less than a degree each tick.
            float qz = Transform.Rotation.Z;
            float r = qz + (a - qz) * rotateInterpolationK;
            Transform.LocalAngle = Transform.LocalAngle + r;
        }
        if ((Boss.Position - Transform.Position).Length() < distanceForDestroy) Hit();
    }

    private void Hit()
    {
        var boss = Boss!.Object;
        var at = boss.Transform.Position;
        var planet = boss.GetComponent<Planet>();
        if (planet != null) planet.DestroyObj(); else Destroy(boss);
        if (BlastObj != null) Destroy(Scene.Instantiate(BlastObj, at, 0f), 1f);
        if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", MilitaryBase.PlatName), ("did", "hit"), ("x", at.X), ("y", at.Y));
        launch = false;
        Destroy(Object);
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }
}
