using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The gravity gun: a platform with a gun on each side. After every countdown both guns turn toward a
/// planet each (chosen at random, never a boss meteorite), fire a beam and freeze it in mid-air while
/// the beam fades (about three seconds), then turn back to rest. The countdown shows on the platform.
/// </summary>
public sealed class GravityGun : Component
{
    /// <summary>Seconds of countdown before each double shot.</summary>
    public int Cooldown = 7;
    /// <summary>The left and right gun; each carries a line renderer, the beam.</summary>
    public Transform? GunL, GunR;
    /// <summary>The muzzle, in the gun's own frame.</summary>
    public Vector3 endPos = new(0f, 24f, 0f);
    /// <summary>Rest rotation of each gun (world), taken when the ability starts.</summary>
    [NotCopied] public Quaternion GunLRotation, GunRRotation;
    [NotCopied] public PlatTimer? TimerCounter;
    /// <summary>The planets that could be chosen at the most recent target choice.</summary>
    [NotCopied] public readonly List<Planet> allPlanets = new();
    public float progressDelta = 0.05f;
    public float rotateDelay = 0.05f;
    public float weakenDelay = 0.05f;
    /// <summary>The beam's width at full strength (world units); it fades from three times this.</summary>
    public float BeamWidth = 2.2f;

    [NotCopied] private readonly List<Planet> _found = new();
    [NotCopied] private WaitSeconds? _rotateWait, _weakenWait;

    protected override void Start()
    {
        if (GunL != null) GunLRotation = GunL.Rotation;
        if (GunR != null) GunRRotation = GunR.Rotation;
        TimerCounter = GetComponentInChildren<PlatTimer>(includeInactive: true);
        _rotateWait = new WaitSeconds(rotateDelay);
        _weakenWait = new WaitSeconds(weakenDelay);
        StartRoutine(ShotLoop());
    }

    private IEnumerator ShotLoop()
    {
        var wait = new WaitSeconds(Cooldown);
        while (true)
        {
            yield return PlatTimer.Cooldown(TimerCounter, Cooldown, wait);
            if (GunL != null) StartRoutine(AimAndShoot(GunL, GunLRotation));
            if (GunR != null) yield return StartRoutine(AimAndShoot(GunR, GunRRotation));
            // A frame at least between shots, whatever the tuning.
            yield return null;
        }
    }

    /// <summary>
    /// A planet drawn uniformly from those in play that are not boss meteorites (drawing again while a boss
    /// comes up picks the same way), or none when there is no such planet.
    /// </summary>
    public Planet? ChooseTarget()
    {
        Scene.FindObjectsOfType(_found);
        allPlanets.Clear();
        foreach (var p in _found)
            if (!p.alreadyDead && p.Ballrb != null && p.Object.Tag != "MeteoriteBoss") allPlanets.Add(p);
        _found.Clear();
        if (allPlanets.Count == 0) return null;
        return allPlanets[Random.Range(0, allPlanets.Count)];
    }

    private Planet? Keep(Planet? target) => target != null && target.Exists() && !target.alreadyDead ? target : ChooseTarget();

    private IEnumerator AimAndShoot(Transform gun, Quaternion rest)
    {
        var target = ChooseTarget();
        // Nobody to shoot at: the gun stays at rest and the next countdown begins.
        if (target == null) yield break;
        float p = 0f;
        while (p < 1f)
        {
            target = Keep(target);
            if (target == null) break;
            var to = target.Transform.Position2 - Transform.Position2;
            float a = SignedAngle(Transform.Up, to);
            gun.Rotation = Quaternion.Lerp(rest, Engine.Transform.AngleToQuaternion(a), p);
            yield return _rotateWait;
            p += progressDelta;
        }
        target = Keep(target);
        if (target != null)
        {
            var beam = gun.Object.GetComponent<LineRenderer>();
            if (target.Ballrb != null) target.Ballrb.Simulated = false;
            var at = target.Transform.Position2;
            AbilityTrace.Write("freeze", target.Id, at.X, at.Y);
            if (beam != null) StartRoutine(Beam(beam, gun, target));
        }
        p = 0f;
        while (p < 1f)
        {
            gun.Rotation = Quaternion.Lerp(gun.Rotation, rest, p);
            yield return _rotateWait;
            p += progressDelta;
        }
    }

    private IEnumerator Beam(LineRenderer line, Transform gun, Planet target)
    {
        var muzzle = gun.TransformPoint(endPos);
        line.Points.Clear();
        line.Points.Add(new Vector2(muzzle.X, muzzle.Y));
        line.Points.Add(target.Transform.Position2);
        float w = 3f;
        Planet? held = target;
        // The grip: a glow around the frozen planet that fades with the beam (the gun's child "Grip", if it has one).
        var grip = gun.Find("Grip")?.Object.GetComponent<SpriteRenderer>();
        var gripAt = target.Transform.Position;
        while (w >= 0f)
        {
            held = Keep(held);
            line.Width = BeamWidth * w;
            if (grip != null)
            {
                grip.Transform.Position = new Vector3(gripAt.X, gripAt.Y, 0f);
                grip.Visible = true;
                grip.Color = grip.Color.WithAlpha(Math.Clamp(w / 3f, 0f, 1f) * 0.8f);
            }
            yield return _weakenWait;
            w -= progressDelta;
        }
        if (grip != null) grip.Visible = false;
        line.Points.Clear();
        held = Keep(held);
        if (held?.Ballrb != null)
        {
            held.Ballrb.Simulated = true;
            var at = held.Transform.Position2;
            AbilityTrace.Write("release", held.Id, at.X, at.Y);
        }
    }

    /// <summary>The signed angle in degrees (counter-clockwise positive) from one direction to another.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) return 0f;
        return MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * 180f / MathF.PI;
    }
}
