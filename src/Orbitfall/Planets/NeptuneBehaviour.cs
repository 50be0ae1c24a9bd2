using System.Collections;
using System.Numerics;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Planets;

/// <summary>
/// Neptune counts its hits on the side walls "Left" and "Right"; on the third it slips into a portal and, two
/// seconds later, comes out of another portal 30 units inside the opposite edge at the same height, with the
/// velocity it hit the wall with. Its contact handler takes the place of the body's and does only this: a
/// Neptune planet is never scored, steered or recoloured by a contact, and bounces off platforms by physics alone.
/// </summary>
public class NeptuneBehaviour : Planet
{
    /// <summary>The portal; its animator closes it on the trigger "Destroy".</summary>
    public ObjectTemplate? TeleportObj;
    /// <summary>Side-wall hits since the last teleport.</summary>
    public int collisionTime;
    /// <summary>Side-wall hits that start a teleport.</summary>
    public int collisionTimeTarget = KindSettings.DefaultCollisionTimeTarget;
    /// <summary>Velocity the planet leaves the exit portal with.</summary>
    public Vector2 velocityDirection;
    public const int teleportOffset = 30;
    public const float teleportTime = 2.0f;
    public const string destroyTeleportTrigger = "Destroy";
    public float rightSideScreenX, leftSideScreenX, centerScreenX;
    [NotCopied] public Trail? trail;
    [NotCopied] public SpriteRenderer? planetSprite;
    /// <summary>The marks drawn with the planet (its side arcs, its team ring), hidden with it inside the portals.</summary>
    [NotCopied] private List<SpriteRenderer> _marks = new();

    /// <summary>True while the planet is inside the portals (hidden, out of the simulation).</summary>
    public bool Teleporting { get; private set; }

    // A crowded field teleports all the time: the planet keeps one routine for its arrivals and its two portals
    // come from the scene's pool, so a teleport allocates nothing.
    [NotCopied] private Routine? _arrivals;
    [NotCopied] private WaitUntil? _untilArrival;
    [NotCopied] private double _arriveAt;
    [NotCopied] private SceneObject? _exit;
    [NotCopied] private bool _portalsReserved;

    protected override void OnCreated()
    {
        trail = GetComponentInChildren<Trail>(includeInactive: true);
        planetSprite = GetComponent<SpriteRenderer>();
        _marks = Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        _marks.Remove(planetSprite!);
        StartEvent.AddListener(TakeScreenEdges);
    }

    protected override void Start()
    {
        base.Start();
        // The routine that brings it out of the portals and the two portals of a teleport are made when the
        // planet appears.
        StartArrivals();
        if (TeleportObj == null || _portalsReserved) return;
        _portalsReserved = true;
        Scene.Reserve(TeleportObj);
        Scene.Reserve(TeleportObj);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Removed inside the portals: the exit portal closes all the same.
        if (Teleporting) Close(_exit);
        _exit = null;
        if (!_portalsReserved || TeleportObj == null) return;
        _portalsReserved = false;
        Scene.Unreserve(TeleportObj);
        Scene.Unreserve(TeleportObj);
    }

    private void TakeScreenEdges()
    {
        var camera = Scene.FindWithTag("MainCamera")?.GetComponent<Camera>();
        if (camera == null) return;
        rightSideScreenX = camera.ViewportToWorld(new Vector3(1, 0, 0)).X;
        leftSideScreenX = camera.ViewportToWorld(new Vector3(0, 0, 0)).X;
        centerScreenX = camera.ViewportToWorld(new Vector3(0.5f, 0, 0)).X;
    }

    protected override void OnContact(Contact contact)
    {
        if (contact.OtherLayer == (int)ColliderLayers.InsideWall)
        {
            if (contact.Other.Name != "Left" && contact.Other.Name != "Right") return;
            collisionTime += 1;
        }
        if (collisionTime >= collisionTimeTarget && !Teleporting)
        {
            velocityDirection = -contact.RelativeVelocity;
            Teleport();
        }
    }

    /// <summary>Into the entry portal: hidden and moved to the exit at once; it comes out <see cref="teleportTime"/> seconds later.</summary>
    private void Teleport()
    {
        Teleporting = true;
        Show(false);
        var p = Transform.Position;
        float newX = p.X < centerScreenX ? rightSideScreenX - teleportOffset : leftSideScreenX + teleportOffset;
        var exitAt = new Vector3(newX, p.Y, 0);
        Ballrb?.SetPosition(new Vector2(newX, p.Y));
        SceneObject? entry = null;
        _exit = null;
        if (TeleportObj != null)
        {
            entry = OpenPortal(new Vector3(p.X, p.Y, 0));
            _exit = OpenPortal(exitAt);
            // The portal picture faces right; the one on the left side of the screen is turned to face inwards.
            var left = p.X < centerScreenX ? entry : _exit;
            left.Transform.Angle += 180f;
        }
        collisionTime = 0;
        if (MatchTrace.Enabled) MatchTrace.Write("teleport", ("id", Id), ("from_x", p.X), ("to_x", newX), ("y", p.Y));
        Close(entry);
        _arriveAt = Clock.Time + teleportTime;
        StartArrivals();
    }

    /// <summary>Inside the portals, the velocity it comes out with.</summary>
    public override Vector2? HeldVelocity => Teleporting ? velocityDirection : null;

    private void StartArrivals()
    {
        if (_arrivals != null && !_arrivals.IsDone) return;
        _untilArrival ??= new WaitUntil(ArrivalDue);
        _arrivals = StartRoutine(Arrivals());
    }

    private bool ArrivalDue() => Teleporting && Clock.Time + 1e-7 >= _arriveAt;

    private IEnumerator Arrivals()
    {
        while (true)
        {
            yield return _untilArrival;
            if (Ballrb != null) Ballrb.Velocity = velocityDirection;
            Show(true);
            Teleporting = false;
            Close(_exit);
            _exit = null;
        }
    }

    /// <summary>A portal from the pool, opening from its first frame as a new one does.</summary>
    private SceneObject OpenPortal(Vector3 at)
    {
        var portal = Scene.Reuse(TeleportObj!, at, 0f);
        var animator = portal.GetComponentInChildren<Animator>();
        if (animator?.Controller?.DefaultState is { } first)
        {
            animator.ResetTrigger(destroyTeleportTrigger);
            animator.Play(first);
        }
        return portal;
    }

    private void Show(bool on)
    {
        if (planetSprite != null) planetSprite.Visible = on;
        foreach (var mark in _marks) mark.Visible = on;
        if (trail != null)
        {
            trail.Clear();
            trail.Emitting = on;
        }
        if (Ballrb != null) Ballrb.Simulated = on;
    }

    /// <summary>Plays a portal's closing animation and puts it away when the state it is in at that moment would have ended.</summary>
    private void Close(SceneObject? portal)
    {
        if (!portal.Exists() || TeleportObj == null) return;
        var animator = portal.GetComponentInChildren<Animator>();
        animator?.SetTrigger(destroyTeleportTrigger);
        Scene.Recycle(portal, TeleportObj, animator?.CurrentStateLength ?? 0f);
    }
}
