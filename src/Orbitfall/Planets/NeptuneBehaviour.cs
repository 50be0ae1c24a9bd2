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

    [NotCopied] private static readonly WaitSeconds TeleportWait = new(teleportTime);

    /// <summary>True while the planet is inside the portals (hidden, out of the simulation).</summary>
    public bool Teleporting { get; private set; }

    protected override void OnCreated()
    {
        trail = GetComponentInChildren<Trail>(includeInactive: true);
        planetSprite = GetComponent<SpriteRenderer>();
        _marks = Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        _marks.Remove(planetSprite!);
        StartEvent.AddListener(TakeScreenEdges);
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
            StartRoutine(Teleport());
        }
    }

    private IEnumerator Teleport()
    {
        Teleporting = true;
        Show(false);
        var p = Transform.Position;
        float newX = p.X < centerScreenX ? rightSideScreenX - teleportOffset : leftSideScreenX + teleportOffset;
        var exitAt = new Vector3(newX, p.Y, 0);
        Ballrb?.SetPosition(new Vector2(newX, p.Y));
        SceneObject? entry = null, exit = null;
        if (TeleportObj != null)
        {
            entry = Scene.Instantiate(TeleportObj, new Vector3(p.X, p.Y, 0), 0f);
            exit = Scene.Instantiate(TeleportObj, exitAt, 0f);
            // The portal picture faces right; the one on the left side of the screen is turned to face inwards.
            var left = p.X < centerScreenX ? entry : exit;
            left.Transform.Angle += 180f;
        }
        collisionTime = 0;
        if (MatchTrace.Enabled) MatchTrace.Write("teleport", ("id", Id), ("from_x", p.X), ("to_x", newX), ("y", p.Y));
        Close(entry);
        yield return TeleportWait;
        if (Ballrb != null) Ballrb.Velocity = velocityDirection;
        Show(true);
        Teleporting = false;
        Close(exit);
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

    /// <summary>Plays a portal's closing animation and removes it when the state it is in at that moment would have ended.</summary>
    private void Close(SceneObject? portal)
    {
        if (!portal.Exists()) return;
        var animator = portal!.GetComponentInChildren<Animator>();
        // A portal made this frame has not started playing yet: it is in its opening state from the start.
        if (animator != null && animator.CurrentStateName() == "" && animator.Controller?.DefaultState is { } first) animator.Play(first);
        animator?.SetTrigger(destroyTeleportTrigger);
        Destroy(portal, animator?.CurrentStateLength ?? 0f);
    }
}
