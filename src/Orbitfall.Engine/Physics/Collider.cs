using System.Numerics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitfall.Engine;

/// <summary>
/// A collision shape on a scene object. It joins the physics body on its object or nearest parent;
/// without one it is fixed in place. A trigger area reports overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    public Vector2 Offset;
    /// <summary>Reports enter and stay instead of colliding.</summary>
    public bool IsTrigger;
    /// <summary>Restitution: 0 absorbs, 1 bounces back fully.</summary>
    public float Bounciness;
    public float Friction = 0.4f;

    [NotCopied] internal AFixture? Fixture;
    /// <summary>This collider's number in its physics world, for hashing pairs of colliders (0 until it first joins).</summary>
    [NotCopied] internal int PairKey;
    [NotCopied] private ABody? _ownStaticBody;
    [NotCopied] private PhysicsBody? _attached;

    /// <summary>The physics body this collider belongs to (null for a fixed collider).</summary>
    public PhysicsBody? AttachedBody => _attached;

    /// <summary>World-space bounds: centre and half-extents.</summary>
    public abstract (Vector2 center, Vector2 extents) Bounds { get; }

    internal abstract nkast.Aether.Physics2D.Collision.Shapes.Shape MakeShape(Vector2 localOffsetMetres, float scale);

    protected internal override void OnEnabled() => Attach();
    protected internal override void OnDisabled() => Detach();
    protected internal override void OnDestroyed()
    {
        Detach();
        // A fixed collider's own static body goes with it.
        if (_ownStaticBody != null && _ownStaticBody.World != null && !_ownStaticBody.World.IsLocked) _ownStaticBody.World.Remove(_ownStaticBody);
        _ownStaticBody = null;
    }

    /// <summary>Rebuilds the shape after a size change.</summary>
    protected void Rebuild()
    {
        if (Fixture == null) return;
        Detach();
        Attach();
    }

    internal void LayerChanged()
    {
        if (Fixture == null) return;
        if (Object.Scene != null) Object.Scene.Physics.ApplyFilter(Fixture, Object.Layer);
        else Fixture.CollisionCategories = PhysicsWorld.CategoryFor(Object.Layer);
    }

    private void Attach()
    {
        if (Fixture != null || Object.Scene == null) return;
        var world = Object.Scene.Physics;
        if (world.IsStepping) return;
        _attached = Object.GetComponentInParent<PhysicsBody>();
        ABody? body = _attached?.EnsureNative();
        Vector2 local;
        float scale = MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
        if (body != null && _attached != null)
        {
            var rel = _attached.Transform.InverseTransformPoint(Transform.TransformPoint(new Vector3(Offset, 0)));
            local = new Vector2(rel.X, rel.Y) * _attached.Transform.LossyScale.X;
        }
        else
        {
            _attached = null;
            _ownStaticBody ??= world.CreateStaticBodyFor(this);
            body = _ownStaticBody;
            var p = Transform.Position;
            body.SetTransform(PhysicsWorld.ToMetres(new Vector2(p.X, p.Y)), Transform.Angle * MathF.PI / 180f);
            local = Offset * scale;
        }
        var shape = MakeShape(local / PhysicsWorld.UnitsPerMetre, scale);
        bool wasAwake = body.Awake;   // adding a fixture wakes the body: a sleeping one stays asleep
        Fixture = body.CreateFixture(shape);
        Fixture.Tag = this;
        Fixture.IsSensor = IsTrigger;
        Fixture.Restitution = Bounciness;
        Fixture.Friction = Friction;
        world.ApplyFilter(Fixture, Object.Layer);
        _attached?.Colliders.Add(this);
        _attached?.RefreshMass();
        if (!wasAwake && body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static) body.Awake = false;
    }

    private void Detach()
    {
        if (Fixture == null) return;
        var world = Object.Scene?.Physics;
        if (world != null && world.IsStepping) { world.DeferDetach(this); return; }
        var body = Fixture.Body;
        body?.Remove(Fixture);
        Fixture = null;
        if (_attached != null) { _attached.Colliders.Remove(this); _attached.RefreshMass(); }
        _attached = null;
    }

    internal void DetachDeferred() => Detach();

    /// <summary>Leaves its current body and joins the nearest one again (a body was added above it).</summary>
    internal void Reattach()
    {
        Detach();
        Attach();
    }

    /// <summary>Whether a world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Fixture == null) return false;
        var m = PhysicsWorld.ToMetres(point);
        return Fixture.TestPoint(ref m);
    }
}

/// <summary>A circle collider; <see cref="Radius"/> in world units before the object's scale.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Rebuild(); }
    }

    public override (Vector2 center, Vector2 extents) Bounds
    {
        get
        {
            var s = MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Y));
            var c = Transform.TransformPoint(new Vector3(Offset, 0));
            return (new Vector2(c.X, c.Y), new Vector2(_radius * s, _radius * s));
        }
    }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape MakeShape(Vector2 localOffsetMetres, float scale) =>
        new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(MathF.Max(0.001f, _radius * scale / PhysicsWorld.UnitsPerMetre), 1f)
        { Position = new AVec(localOffsetMetres.X, localOffsetMetres.Y) };
}

/// <summary>A box collider; <see cref="Size"/> is the full width and height in world units before the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set { _size = value; Rebuild(); }
    }

    public override (Vector2 center, Vector2 extents) Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            var c = Transform.TransformPoint(new Vector3(Offset, 0));
            var half = new Vector2(_size.X * MathF.Abs(s.X), _size.Y * MathF.Abs(s.Y)) / 2f;
            var a = Transform.Angle * MathF.PI / 180f;
            float cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
            return (new Vector2(c.X, c.Y), new Vector2(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos));
        }
    }

    internal override nkast.Aether.Physics2D.Collision.Shapes.Shape MakeShape(Vector2 localOffsetMetres, float scale)
    {
        var s = Transform.LossyScale;
        float hw = MathF.Max(0.001f, _size.X * MathF.Abs(s.X) / 2f / PhysicsWorld.UnitsPerMetre);
        float hh = MathF.Max(0.001f, _size.Y * MathF.Abs(s.Y) / 2f / PhysicsWorld.UnitsPerMetre);
        var verts = nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(hw, hh, new AVec(localOffsetMetres.X, localOffsetMetres.Y), 0f);
        return new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(verts, 1f);
    }
}
