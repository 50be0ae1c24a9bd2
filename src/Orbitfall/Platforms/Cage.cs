using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The cage on a platform: after each countdown the next planet that touches it is caught, held inside
/// while the cage grows around it, and after the holding time shot straight up. The text on the cage shows
/// the countdown to the next catch, then the time left inside.
/// </summary>
public sealed class Cage : Component
{
    /// <summary>Seconds of countdown before the cage opens for a catch.</summary>
    public int Cooldown = 6;
    /// <summary>Seconds a caught planet is held.</summary>
    public int JailTime = 4;
    /// <summary>Where the caught planet is held, in the cage's own frame.</summary>
    public Vector2 PlanetPoint = new(0f, 20f);
    /// <summary>Receives "Switch" on catch and on release.</summary>
    public Animator? CageAnimator;
    public float sizeModify = 2f;
    [NotCopied] public PlatTimer? TimerCounter;
    [NotCopied] public SceneObject? stopedPlanet;
    public bool waitPlanet;
    public Vector3 defaultSize = Vector3.One;
    public float sizeModifyDelay = 0.02f;
    public float sizeModifyDelta = 0.1f;
    /// <summary>Velocity given to the planet on release, in world directions.</summary>
    public Vector2 exitForce = new(0f, 250f);

    [NotCopied] private WaitSeconds? _scaleWait;
    [NotCopied] private Func<bool>? _caught;

    protected override void Start()
    {
        TimerCounter = GetComponentInChildren<PlatTimer>(includeInactive: true);
        _scaleWait = new WaitSeconds(sizeModifyDelay);
        _caught = () => stopedPlanet != null;
        StartRoutine(CageLoop());
    }

    private IEnumerator CageLoop()
    {
        var wait = new WaitSeconds(Cooldown);
        while (true)
        {
            yield return PlatTimer.Cooldown(TimerCounter, Cooldown, wait);
            yield return Catch();
        }
    }

    protected override void OnTriggerEnter(Collider other) => Touched(other.Object);
    protected override void OnContact(Contact contact) => Touched(contact.Other);

    private void Touched(SceneObject other)
    {
        if (!waitPlanet || other.Tag is "MeteoriteBoss" or "MeteoriteBonus" or "MeteoriteKiller") return;
        var planet = other.GetComponent<Planet>();
        if (planet == null || planet.alreadyDead) return;
        stopedPlanet = other;
        waitPlanet = false;
    }

    private IEnumerator Catch()
    {
        stopedPlanet = null;
        waitPlanet = true;
        AbilityTrace.Write("open");
        yield return Wait.Until(_caught!);
        var planet = stopedPlanet!;
        CageAnimator?.SetTrigger("Switch");
        var body = planet.GetComponent<PhysicsBody>();
        if (body != null) body.Simulated = false;
        planet.Transform.SetParent(Transform);
        var planetScale = planet.Transform.LocalScale;
        StartRoutine(Scale(Transform, defaultSize, defaultSize * sizeModify));
        StartRoutine(Scale(planet.Transform, planetScale, planetScale / sizeModify));
        planet.Transform.LocalPosition = new Vector3(PlanetPoint, 0f);
        var id = planet.GetComponent<Planet>()?.Id ?? 0;
        AbilityTrace.Write("catch", id, planet.Transform.Position.X, planet.Transform.Position.Y);

        if (TimerCounter != null) yield return TimerCounter.TimeCount(JailTime);
        else yield return new WaitSeconds(JailTime);

        CageAnimator?.SetTrigger("Switch");
        // A planet removed while inside (another rule took it) has nothing to release; the cage still shrinks.
        bool there = planet.Exists() && planet.GetComponent<Planet>()?.alreadyDead == false && planet.Transform.Parent == Transform;
        if (there)
        {
            planet.Transform.SetParent(null);
            if (body != null) body.Simulated = true;
        }
        StartRoutine(Scale(Transform, defaultSize * sizeModify, defaultSize));
        if (there && body != null)
        {
            body.Velocity = exitForce;
            AbilityTrace.Write("release", id, planet.Transform.Position.X, planet.Transform.Position.Y);
        }
    }

    private IEnumerator Scale(Transform o, Vector3 from, Vector3 to)
    {
        float p = 0f;
        o.LocalScale = Vector3.Lerp(from, to, p);
        yield return _scaleWait;
        p += sizeModifyDelta;
        while (p <= 1f)
        {
            if (o.Object.IsDestroyed) yield break;
            o.LocalScale = Vector3.Lerp(from, to, p);
            yield return _scaleWait;
            p += sizeModifyDelta;
        }
        if (!o.Object.IsDestroyed) o.LocalScale = to;
    }
}
