using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitfall.Engine;

/// <summary>
/// A rigid body in world units. Its colliders are on its object or its children. Mass is 1 unless
/// set, whatever the size, so an impulse of J changes the velocity by J. Gravity is the world's
/// gravity × <see cref="GravityScale"/>, per body. Its settings may be changed on a live body too.
/// </summary>
public sealed class PhysicsBody : Component
{
    /// <summary>Multiplier of the world's gravity for this body (0 floats, negative falls upward).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; _world?.NoteGravityScale(this); }
    }
    private float _gravityScale = 1f;
    public SleepMode SleepMode = SleepMode.StartAwake;

    private BodyKind _kind = BodyKind.Dynamic;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _fixedRotation;
    private bool _bullet;
    private bool _simulated = true;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2? _moveTarget;

    [NotCopied] internal ABody? Native;
    /// <summary>This body's slot in its world's list, for removal in O(1).</summary>
    [NotCopied] internal int WorldSlot = -1;
    // Whether the native body was awake as the last step began (a sleeping body does not move in a step), whether it
    // was moved to a target, and whether the object's pose must be written back after the next step even if the body
    // sleeps through it are kept beside the body's slot in its world (the write-back reads them there). The last is
    // set when the body is made, whenever code moves, turns or re-parents its transform (the native pose, set from
    // it, reads back rounded), and for a body under a parent, whose local pose follows the parent's moves.
    /// <summary>Whether the native body is switched on, kept here so that the step's loops over every body pass a
    /// switched-off one (a combo piece waiting for its pool) without reaching into its native body.</summary>
    [NotCopied] internal bool NativeOn;
    /// <summary>The world the native body lives in, told whenever the body is switched on or off or changes kind.</summary>
    [NotCopied] private PhysicsWorld? _world;
    [NotCopied] internal readonly List<Collider> Colliders = new();

    internal PhysicsWorld? World => Object.Scene?.Physics;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Native == null) return;
            Native.BodyType = NativeKind(value);
            _world?.NoteBodyState(this);
            RefreshMass();
        }
    }

    /// <summary>Mass; independent of the colliders' sizes.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value; RefreshMass(); }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; if (Native != null) Native.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; if (Native != null) Native.AngularDamping = value; }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set { _fixedRotation = value; if (Native != null) Native.FixedRotation = value; }
    }

    /// <summary>Continuous collision against other moving bodies too (always on against static and kinematic ones).</summary>
    public bool Bullet
    {
        get => _bullet;
        set { _bullet = value; if (Native != null) Native.IsBullet = value; }
    }

    private static ABodyType NativeKind(BodyKind kind) =>
        kind switch { BodyKind.Static => ABodyType.Static, BodyKind.Kinematic => ABodyType.Kinematic, _ => ABodyType.Dynamic };

    /// <summary>Whether the body takes part in the simulation; off, it neither moves nor collides.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            if (Native != null) SwitchNative(value && IsActiveAndEnabled);
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Native == null ? _velocity : PhysicsWorld.ToWorld(Native.LinearVelocity);
        set
        {
            _velocity = value;
            if (Native != null) { Native.LinearVelocity = PhysicsWorld.ToMetres(value); if (value != Vector2.Zero) Native.Awake = true; }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Native == null ? _angularVelocity : Native.AngularVelocity * 180f / MathF.PI;
        set { _angularVelocity = value; if (Native != null) Native.AngularVelocity = value * MathF.PI / 180f; }
    }

    /// <summary>World position of the body, in world units.</summary>
    public Vector2 Position => Native == null ? Transform.Position2 : PhysicsWorld.ToWorld(Native.Position);

    /// <summary>Whether the body is asleep.</summary>
    public bool IsSleeping => Native != null && !Native.Awake;

    public void WakeUp() { if (Native != null) Native.Awake = true; }
    public void Sleep() { if (Native != null) Native.Awake = false; }

    /// <summary>Sets the sleep mode of a live body (never sleep, awake, asleep).</summary>
    public void SetSleepMode(SleepMode mode)
    {
        SleepMode = mode;
        if (Native == null) return;
        Native.SleepingAllowed = mode != SleepMode.NeverSleep;
        Native.Awake = mode != SleepMode.StartAsleep;
    }

    /// <summary>Adds a force (for the next physics tick) or an impulse, in world units × mass.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        var b = EnsureNative();
        if (b == null) return;
        if (mode == ForceMode.Impulse) b.ApplyLinearImpulse(PhysicsWorld.ToMetres(force));
        else b.ApplyForce(PhysicsWorld.ToMetres(force));
    }

    /// <summary>Moves the body to a position during the next physics step (it travels there, touching what is in the way).</summary>
    public void MovePosition(Vector2 target) { _moveTarget = target; _world?.NoteMoveTarget(this); WakeUp(); }

    internal bool HasMoveTarget => _moveTarget.HasValue;

    /// <summary>Teleports the body (and its object) at once.</summary>
    public void SetPosition(Vector2 position) => Transform.Position = new Vector3(position, Transform.Position.Z);

    protected internal override void OnCreated()
    {
        EnsureNative();
        // Colliders added to the object before the body were fixed in place: they join it now.
        foreach (var c in Object.GetComponentsInChildren<Collider>())
            if (c.AttachedBody == null && c.Fixture != null) c.Reattach();
    }

    protected internal override void OnEnabled()
    {
        var b = EnsureNative();
        if (b != null) SwitchNative(_simulated);
    }

    protected internal override void OnDisabled()
    {
        if (Native != null) SwitchNative(false);
    }

    protected internal override void OnDestroyed()
    {
        World?.RemoveBody(this);
        Native = null;
        _world = null;
    }

    internal ABody? EnsureNative()
    {
        if (Native != null) return Native;
        var world = World;
        if (world == null) return null;
        Native = world.CreateNativeBody(this);
        _world = world;
        Native.BodyType = NativeKind(_kind);
        Native.IgnoreGravity = true;
        Native.LinearDamping = _linearDamping;
        Native.AngularDamping = _angularDamping;
        Native.FixedRotation = _fixedRotation;
        Native.IsBullet = _bullet;
        Native.SleepingAllowed = SleepMode != SleepMode.NeverSleep;
        Native.LinearVelocity = PhysicsWorld.ToMetres(_velocity);
        Native.AngularVelocity = _angularVelocity * MathF.PI / 180f;
        if (SleepMode == SleepMode.StartAsleep) Native.Awake = false;
        SwitchNative(_simulated && Object.ActiveInHierarchy && Enabled);
        Transform.PoseChangedByCode += OnPoseChangedByCode;
        return Native;
    }

    private void SwitchNative(bool on)
    {
        Native!.Enabled = on;
        NativeOn = on;
        _world?.NoteBodyState(this);
    }

    private void OnPoseChangedByCode(Transform t)
    {
        _world?.NotePoseUnsynced(this);
        if (Native == null || World == null || World.IsStepping) return;
        var p = t.Position;
        Native.SetTransform(PhysicsWorld.ToMetres(new Vector2(p.X, p.Y)), t.Angle * MathF.PI / 180f);
    }

    /// <summary>Recomputes mass so it stays at <see cref="Mass"/> whatever the colliders' areas.</summary>
    internal void RefreshMass()
    {
        if (Native == null || _kind != BodyKind.Dynamic) return;
        float area = 0f;
        foreach (var f in Native.FixtureList) if (!f.IsSensor) area += PhysicsWorld.ShapeArea(f.Shape);
        if (area <= 0f) return;
        foreach (var f in Native.FixtureList) f.Shape.Density = f.IsSensor ? 0f : _mass / area;
        Native.ResetMassData();
        if (Native.Mass <= 0f) Native.Mass = _mass;
    }

    /// <summary>Before a step: sets the velocity that takes the body to the target of <see cref="MovePosition"/> within
    /// the step. False if it has none.</summary>
    internal bool MoveToTarget(float dt)
    {
        if (!_moveTarget.HasValue) return false;
        var b = Native!;
        var delta = (_moveTarget.Value - PhysicsWorld.ToWorld(b.Position)) / dt;
        b.LinearVelocity = PhysicsWorld.ToMetres(delta);
        _moveTarget = null;
        return true;
    }

    /// <summary>After a step in which the body was moved to a target: a kinematic body stops there.</summary>
    internal void AfterMove()
    {
        if (_kind == BodyKind.Kinematic) Native!.LinearVelocity = AVec.Zero;
    }
}
