using System.Collections;
using System.Globalization;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Levels;

namespace Orbitfall.Platforms;

/// <summary>
/// The duplicator: it charges up by counting planet hits on the platform; once charged, the next planet
/// that hits it is caught, a second planet of the same kind appears on top of it, both are held on the
/// platform, pushed apart and shot upward together. The platform text shows the hits still needed.
/// </summary>
public sealed class Duplicator : Component
{
    /// <summary>Hits needed to charge.</summary>
    public int ReloadCount = 5;
    /// <summary>Seconds the two planets are held before they move apart.</summary>
    public int StopTime = 1;
    /// <summary>Where a caught planet is held, in the platform's frame, for a large and for a small planet.</summary>
    public Vector2 BigPlanetPoint = new(0f, 46f), SmallPlanetPoint = new(0f, 36f);
    /// <summary>Half the distance between the two planets after they move apart.</summary>
    public float XDelta = 40f;
    [NotCopied] public PlatTimer? TimerCounter;
    [NotCopied] public SceneObject? stopedPlanet;
    public bool ready;
    public int boundCount;
    public Vector2 planetPoint;
    [NotCopied] public Animator? effectsAnimator;
    /// <summary>Launch velocity, in the platform's own frame.</summary>
    public Vector2 exitForce = new(0f, 250f);
    public float deltaProgress = 0.01f;
    public float moveDelay = 0.01f;
    /// <summary>
    /// A planet wider than this (world units across) counts as large and is held higher. Planets here are
    /// sized by their colliders at scale 1, so the diameter stands in for the picture's scale.
    /// </summary>
    public float SmallPlanetLimit = 60f;

    [NotCopied] private WaitSeconds? _moveWait;
    [NotCopied] private Func<bool>? _isReady, _hasCatch;
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    protected override void OnCreated() => effectsAnimator = Transform.Find("Effects")?.Object.GetComponent<Animator>()
        ?? Object.GetComponentsInChildren<Animator>(includeInactive: true).Find(a => a.Object.Name == "Effects");

    protected override void Start()
    {
        boundCount = ReloadCount;
        TimerCounter = GetComponentInChildren<PlatTimer>(includeInactive: true);
        _moveWait = new WaitSeconds(moveDelay);
        _isReady = () => ready;
        _hasCatch = () => stopedPlanet != null;
        StartRoutine(ChargeLoop());
    }

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        if (other.Tag is "MeteoriteBoss" or "MeteoriteBonus" or "MeteoriteKiller") return;
        if (other.GetComponent<Planet>() == null) return;
        if (ready)
        {
            stopedPlanet = other;
            return;
        }
        boundCount -= 1;
        Show();
        if (boundCount <= 0) ready = true;
    }

    private void Show() => TimerCounter?.SetText(boundCount >= 0 && boundCount < Numbers.Length ? Numbers[boundCount] : boundCount.ToString(CultureInfo.InvariantCulture));

    private IEnumerator ChargeLoop()
    {
        while (true)
        {
            Show();
            yield return Wait.Until(_isReady!);
            yield return Catch();
            ready = false;
        }
    }

    private IEnumerator Catch()
    {
        stopedPlanet = null;
        yield return Wait.Until(_hasCatch!);
        var p = stopedPlanet!;
        var planet = p.GetComponent<Planet>();
        if (planet == null || planet.alreadyDead) { boundCount = ReloadCount; yield break; }
        var gc = GameController.Instance;
        // A full field (the most planets a match holds) gets no copy; the caught planet is still held and launched.
        var copy = gc != null && gc.AllBalls.Count >= LevelLimits.MaxPlanets ? null : new BallSpawn { BallTag = p.Tag }.Spawn();
        if (copy != null && LevelController.CheckMode() != LevelMode.Multiplayer) gc?.awaitsCounter?.Add(copy.Tag);

        float across = (p.GetComponent<CircleCollider>()?.Bounds.extents.X ?? 0f) * 2f;
        if (across > SmallPlanetLimit)
        {
            planetPoint = BigPlanetPoint;
            effectsAnimator?.SetTrigger("increase");
        }
        else planetPoint = SmallPlanetPoint;
        Hold(p);
        if (copy != null) Hold(copy);
        AbilityTrace.Write("copy", planet.Id, p.Transform.Position.X, p.Transform.Position.Y);

        yield return new WaitSeconds(StopTime);
        if (copy != null) StartRoutine(MoveHeld(copy, planetPoint + new Vector2(XDelta, 0f)));
        yield return MoveHeld(p, planetPoint - new Vector2(XDelta, 0f));
        boundCount = ReloadCount;
        Release(p);
        if (copy != null) Release(copy);
        AbilityTrace.Write("launch", planet.Id, p.Exists() ? p.Transform.Position.X : 0f, p.Exists() ? p.Transform.Position.Y : 0f);
        effectsAnimator?.SetTrigger("decrease");
    }

    private void Hold(SceneObject planet)
    {
        var body = planet.GetComponent<PhysicsBody>();
        if (body != null) body.Simulated = false;
        planet.Transform.SetParent(Transform);
        planet.Transform.LocalPosition = new Vector3(planetPoint, 0f);
    }

    /// <summary>Eases a held planet toward a point of the platform's frame; a planet removed meanwhile just stops the motion.</summary>
    private IEnumerator MoveHeld(SceneObject q, Vector2 to)
    {
        float p = 0f;
        var target = new Vector3(to, 0f);
        // One step every moveDelay of game time; a frame longer than that takes the steps that fell due in it.
        double began = Clock.Time;
        int done = 0;
        while (p < 1f)
        {
            int due = (int)((Clock.Time - began) / Math.Max(1e-4f, moveDelay)) + 1;
            while (done < due && p < 1f)
            {
                if (!q.Exists() || q.Transform.Parent != Transform) yield break;
                q.Transform.LocalPosition = Vector3.Lerp(q.Transform.LocalPosition, target, p);
                p += deltaProgress;
                done++;
            }
            if (p < 1f) yield return null;
        }
        yield return _moveWait;
    }

    /// <summary>Lets a held planet go upward in the platform's frame; one removed while held is left alone.</summary>
    private void Release(SceneObject planet)
    {
        if (!planet.Exists() || planet.GetComponent<Planet>()?.alreadyDead != false) return;
        planet.Transform.SetParent(null);
        var body = planet.GetComponent<PhysicsBody>();
        if (body == null) return;
        body.Simulated = true;
        var v = Transform.TransformDirection(new Vector3(exitForce, 0f));
        body.Velocity = new Vector2(v.X, v.Y);
    }
}
