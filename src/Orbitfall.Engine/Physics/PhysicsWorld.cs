using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Category = nkast.Aether.Physics2D.Dynamics.Category;

namespace Orbitfall.Engine;

/// <summary>
/// A scene's physics over Aether.Physics2D. Everything the game sees is in world units
/// (<see cref="UnitsPerMetre"/> per metre of the simulation). Contacts and trigger events are
/// collected during the step and delivered after it, where destroying, enabling or moving bodies
/// is safe.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>World units per simulation metre. At 50, speeds up to 5000 world units/s are simulated.</summary>
    public const float UnitsPerMetre = 50f;

    private readonly AWorld _world;
    private readonly Scene _scene;
    // Removed bodies leave a null slot that the next step compacts away, so removing many at once stays linear.
    private readonly List<PhysicsBody?> _bodies = new();
    private int _bodyCount;
    private bool _bodiesDirty;
    // Beside each slot of the list: whether its body is switched on (1) and not static (2), so that the step's
    // loops pass the switched-off bodies (combo pieces waiting in their pool) without reaching into them; whether it
    // was awake as the step began (4), its pose must be written back after the step even if it slept (8), it was
    // moved to a target (16), it is dynamic (32) and it has a target to move to (64). With the native body, the
    // transform and the gravity scale kept beside the slot too, neither the gravity before the step nor the
    // write-back after it reads the body component (only a move to a target does): the step pushes those out of
    // the caches, and so do the frame's other passes.
    private byte[] _bodyState = new byte[64];
    private ABody?[] _natives = new ABody?[64];
    private Transform?[] _poses = new Transform?[64];
    private float[] _gravityScales = new float[64];
    private const byte StateOn = 1, StateMoves = 2, StateAwake = 4, StateUnsynced = 8, StateMoved = 16, StateDynamic = 32, StateTarget = 64;
    private readonly List<PendingContact> _pending = new();
    // Trigger overlaps in the order they began. The index maps a pair to its slot; an ended pair's slot
    // is blanked, so beginnings and ends cost O(1). The blanks are squeezed out after a stay pass once they
    // make up a quarter of the list (or the list nears its room): the stay pass steps over them meanwhile,
    // and squeezing keeps the order, so the overlaps are told in the same order either way.
    private readonly List<(Collider? a, Collider? b)> _triggerPairs = new();
    private readonly Dictionary<(Collider a, Collider b), int> _triggerIndex = new(PairComparer.Instance);
    private readonly nkast.Aether.Physics2D.Dynamics.CollisionFilterDelegate _filter;
    private int _nextPairKey;
    private int _triggerPairBlanks;
    private readonly List<(Collider a, Collider b, bool enter)> _triggerEvents = new();
    private readonly List<Collider> _deferredDetach = new();
    private Vector2 _gravity = new(0f, -9.81f);
    private readonly nkast.Aether.Physics2D.Dynamics.RayCastReportFixtureDelegate _rayCallback;
    private RaycastState _ray;
    private readonly Contact _forA = new(), _forB = new();

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new AWorld(AVec.Zero);
        // Aether's own category bits tell every pair of layers apart but 30 and 31 (they share a bit): the exact
        // layer check runs only once a collider sits on one of those (see ApplyFilter).
        _filter = Filter;
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        Layers.Changed += RefilterAll;
        _rayCallback = RayHit;
        _overlapCallback = OverlapHit;
    }

    /// <summary>Which layers collide.</summary>
    public LayerMatrix Layers { get; } = new();

    /// <summary>Gravity in world units / s² before each body's gravity scale.</summary>
    public Vector2 Gravity { get => _gravity; set => _gravity = value; }

    /// <summary>Whether physics ticks step the world (off: bodies stand still, routines and frames go on).</summary>
    public bool Simulating { get; set; } = true;

    internal bool IsStepping { get; private set; }

    /// <summary>
    /// Bytes allocated on this thread by the physics engine itself inside its steps since this world was made
    /// (Aether's continuous collision allocates while bodies move fast). Our contact callbacks run inside the
    /// step too, but allocate nothing once the contact lists have their room (sized by the body count each step).
    /// Lets a measurement tell our allocations from Aether's.
    /// </summary>
    public long SolverAllocatedBytes { get; private set; }

    /// <summary>Time spent inside the physics engine's own steps since this world was made, in <see cref="System.Diagnostics.Stopwatch"/> ticks (our contact callbacks included).</summary>
    public long SolverTimestampTicks { get; private set; }

    /// <summary>Bodies in the world (live ones).</summary>
    public int BodyCount => _bodyCount;

    /// <summary>Direct access for benchmarks that compare against bare Aether.</summary>
    internal AWorld Native => _world;

    internal static AVec ToMetres(Vector2 v) => new(v.X / UnitsPerMetre, v.Y / UnitsPerMetre);
    internal static Vector2 ToWorld(AVec v) => new(v.X * UnitsPerMetre, v.Y * UnitsPerMetre);

    internal static Category CategoryFor(int layer) => (Category)(1 << Math.Min(layer, 30));

    /// <summary>
    /// The categories a layer collides with, for Aether's own filter: pairs of layers that never touch are
    /// turned away by a bit test inside the step, before the exact layer check (layers 30 and 31 share a bit).
    /// </summary>
    internal Category MaskFor(int layer)
    {
        var m = Category.None;
        for (int other = 0; other < 32; other++)
            if (Layers.Collides(layer, other)) m |= CategoryFor(other);
        return m;
    }

    internal void ApplyFilter(AFixture f, int layer)
    {
        f.CollisionCategories = CategoryFor(layer);
        f.CollidesWith = MaskFor(layer);
        if (layer >= 30 && _world.ContactManager.ContactFilter == null) _world.ContactManager.ContactFilter = _filter;
        if (f.Tag is Collider c && c.PairKey == 0) c.PairKey = ++_nextPairKey;
    }

    /// <summary>Trigger pairs hashed by their colliders' keys in this world (cheaper than the objects' own hash).</summary>
    private sealed class PairComparer : IEqualityComparer<(Collider a, Collider b)>
    {
        public static readonly PairComparer Instance = new();
        public bool Equals((Collider a, Collider b) x, (Collider a, Collider b) y) => ReferenceEquals(x.a, y.a) && ReferenceEquals(x.b, y.b);
        public int GetHashCode((Collider a, Collider b) p) => unchecked(p.a.PairKey * 486187739 + p.b.PairKey);
    }

    internal static float ShapeArea(nkast.Aether.Physics2D.Collision.Shapes.Shape s) => s switch
    {
        nkast.Aether.Physics2D.Collision.Shapes.CircleShape c => MathF.PI * c.Radius * c.Radius,
        nkast.Aether.Physics2D.Collision.Shapes.PolygonShape p => PolygonArea(p),
        _ => 0f,
    };

    private static float PolygonArea(nkast.Aether.Physics2D.Collision.Shapes.PolygonShape p)
    {
        float a = 0f;
        var v = p.Vertices;
        for (int i = 0; i < v.Count; i++)
        {
            var p1 = v[i]; var p2 = v[(i + 1) % v.Count];
            a += p1.X * p2.Y - p2.X * p1.Y;
        }
        return MathF.Abs(a) / 2f;
    }

    internal ABody CreateNativeBody(PhysicsBody owner)
    {
        var p = owner.Transform.Position;
        var b = _world.CreateBody(ToMetres(new Vector2(p.X, p.Y)), owner.Transform.Angle * MathF.PI / 180f);
        b.Tag = owner;
        owner.WorldSlot = _bodies.Count;
        _bodies.Add(owner);
        if (_bodyState.Length < _bodies.Count)
        {
            Array.Resize(ref _bodyState, _bodyState.Length * 2);
            Array.Resize(ref _natives, _bodyState.Length);
            Array.Resize(ref _poses, _bodyState.Length);
            Array.Resize(ref _gravityScales, _bodyState.Length);
        }
        // A new body's pose is written back after its first step whatever it does.
        _bodyState[owner.WorldSlot] = (byte)(StateUnsynced | (owner.HasMoveTarget ? StateTarget : 0));
        _natives[owner.WorldSlot] = b;
        _poses[owner.WorldSlot] = owner.Transform;
        _gravityScales[owner.WorldSlot] = owner.GravityScale;
        _bodyCount++;
        return b;
    }

    internal ABody CreateStaticBodyFor(Collider c)
    {
        var b = _world.CreateBody(AVec.Zero, 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        b.Tag = c;
        return b;
    }

    internal void RemoveBody(PhysicsBody owner)
    {
        if (Holds(owner, out int slot))
        {
            _bodies[slot] = null;
            _bodyState[slot] = 0;
            _natives[slot] = null;
            _poses[slot] = null;
            _bodyCount--;
            _bodiesDirty = true;
        }
        owner.WorldSlot = -1;
        if (owner.Native != null && owner.Native.World == _world) _world.Remove(owner.Native);
    }

    internal void DeferDetach(Collider c) => _deferredDetach.Add(c);

    /// <summary>Whether the body is in this world's list, and at which slot.</summary>
    private bool Holds(PhysicsBody owner, out int slot)
    {
        slot = owner.WorldSlot;
        return slot >= 0 && slot < _bodies.Count && _bodies[slot] == owner;
    }

    /// <summary>Takes note of a body's switch and kind for the step's loops.</summary>
    internal void NoteBodyState(PhysicsBody owner)
    {
        if (!Holds(owner, out int slot)) return;
        _bodyState[slot] = (byte)((_bodyState[slot] & ~(StateOn | StateMoves | StateDynamic)) | (owner.NativeOn ? StateOn : 0)
            | (owner.Kind != BodyKind.Static ? StateMoves : 0) | (owner.Kind == BodyKind.Dynamic ? StateDynamic : 0));
    }

    internal void NoteGravityScale(PhysicsBody owner)
    {
        if (!Holds(owner, out int slot)) return;
        _gravityScales[slot] = owner.GravityScale;
    }

    internal void NoteMoveTarget(PhysicsBody owner)
    {
        if (!Holds(owner, out int slot)) return;
        _bodyState[slot] |= StateTarget;
    }

    /// <summary>Code has placed the body's object: its pose is written back after the next step even if it sleeps.</summary>
    internal void NotePoseUnsynced(PhysicsBody owner)
    {
        if (!Holds(owner, out int slot)) return;
        _bodyState[slot] |= StateUnsynced;
    }

    // ---- stepping ----

    /// <summary>One physics step of <paramref name="dt"/> seconds, then delivery of its contact and trigger events.</summary>
    internal void Step(float dt)
    {
        if (!Simulating) return;
        if (_bodiesDirty) CompactBodies();
        // Room for a step's contacts and overlaps, set by the number of bodies, so the lists do not grow during play.
        int room = 2 * _bodyCount + 16;
        _pending.EnsureCapacity(room);
        _triggerPairs.EnsureCapacity(room);
        _triggerEvents.EnsureCapacity(room);
        _triggerIndex.EnsureCapacity(room);
        var g = ToMetres(_gravity);
        // Nothing adds a body during either pass or the step between them (the step is locked against it and a
        // write-back tells no one), so both passes read the list's slots in place.
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        var state = _bodyState.AsSpan(0, bodies.Length);
        var natives = _natives.AsSpan(0, bodies.Length);
        var scales = _gravityScales.AsSpan(0, bodies.Length);
        for (int i = 0; i < bodies.Length; i++)
        {
            int st = state[i];
            if ((st & StateOn) == 0) continue;
            var b = natives[i];
            if (b == null) continue;
            st &= ~(StateAwake | StateMoved);
            if ((st & StateTarget) != 0)
            {
                st &= ~StateTarget;
                if (bodies[i]!.MoveToTarget(dt)) st |= StateMoved;
            }
            // Gravity, scaled per body, as a force on the awake dynamic ones.
            if (b.Awake)
            {
                st |= StateAwake;
                float scale = scales[i];
                if ((st & StateDynamic) != 0 && scale != 0f) b.ApplyForce(g * (scale * b.Mass));
            }
            state[i] = (byte)st;
        }
        IsStepping = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { _world.Step(dt); }
        finally
        {
            SolverTimestampTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            IsStepping = false;
            SolverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        state = _bodyState.AsSpan(0, bodies.Length);
        natives = _natives.AsSpan(0, bodies.Length);
        var poses = _poses.AsSpan(0, bodies.Length);
        for (int i = 0; i < bodies.Length; i++)
        {
            int st = state[i];
            if ((st & (StateOn | StateMoves)) != (StateOn | StateMoves)) continue;
            var b = natives[i];
            if (b == null) continue;
            if ((st & StateMoved) != 0) bodies[i]!.AfterMove();
            // The simulation moves only bodies that are awake (one woken inside the step is awake after it): a body
            // that slept through the step stands where the last write-back put it, unless code has placed it since.
            if ((st & (StateAwake | StateUnsynced)) == 0 && !b.Awake) continue;
            var p = b.Position;
            var t = poses[i]!;
            t.SetWorldPoseFromPhysics(p.X * UnitsPerMetre, p.Y * UnitsPerMetre, b.Rotation * 180f / MathF.PI);
            // A body under a parent is written back every step: its local pose follows the parent's moves.
            state[i] = (byte)(t.Parent != null ? st | StateUnsynced : st & ~StateUnsynced);
        }
        foreach (var c in _deferredDetach) c.DetachDeferred();
        _deferredDetach.Clear();
        Deliver();
    }

    private void CompactBodies()
    {
        int kept = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b == null) continue;
            b.WorldSlot = kept;
            _bodyState[kept] = _bodyState[i];
            _natives[kept] = _natives[i];
            _poses[kept] = _poses[i];
            _gravityScales[kept] = _gravityScales[i];
            _bodies[kept++] = b;
        }
        Array.Clear(_natives, kept, _bodies.Count - kept);
        Array.Clear(_poses, kept, _bodies.Count - kept);
        _bodies.RemoveRange(kept, _bodies.Count - kept);
        _bodiesDirty = false;
    }

    private void Deliver()
    {
        // Contacts of this step, to both objects.
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!Alive(p.A) || !Alive(p.B)) continue;
            int layerA = p.A.Object.Layer, layerB = p.B.Object.Layer;
            // A side none of whose components takes contacts (a wall) is passed over.
            if ((p.A.Object.Hooks & PhysicsHooks.Contact) != 0)
            {
                _forA.Set(p.A, p.B, layerB, p.Count, p.P0, p.P1, p.Normal, p.RelVelocity);
                SendContact(p.A.Object, _forA);
            }
            if ((p.B.Object.Hooks & PhysicsHooks.Contact) == 0 || !Alive(p.B) || !p.A.Exists()) continue;
            _forB.Set(p.B, p.A, layerA, p.Count, p.P0, p.P1, -p.Normal, -p.RelVelocity);
            SendContact(p.B.Object, _forB);
        }
        _pending.Clear();

        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var (a, b, enter) = _triggerEvents[i];
            if (enter)
            {
                if (!Alive(a) || !Alive(b)) continue;
                SendTrigger(a.Object, b, 0);
                if (Alive(a) && Alive(b)) SendTrigger(b.Object, a, 0);
            }
            else
            {
                if (a.Object.Exists() && a.Object.ActiveInHierarchy) SendTrigger(a.Object, b, 2);
                if (b.Object.Exists() && b.Object.ActiveInHierarchy) SendTrigger(b.Object, a, 2);
            }
        }
        _triggerEvents.Clear();

        // Stay, every tick while an overlap lasts. A handler may end overlaps (switching a body off
        // removes its pairs at once): an ended pair's slot is blank when the walk reaches it. Pairs only
        // begin inside the step (their room was made before it) and the list is squeezed only after the walk, so
        // the slots stay put meanwhile and the walk reads them in place.
        var pairs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triggerPairs);
        for (int i = 0; i < pairs.Length; i++)
        {
            var (a, b) = pairs[i];
            if (a == null || b == null) continue;
            if (!Alive(a) || !Alive(b) || a.Fixture == null || b.Fixture == null) { EndPair(a, b); continue; }
            var objA = a.Object;
            SendTrigger(objA, b, 1);
            var objB = b.Object;
            if ((objB.Hooks & PhysicsHooks.Stay) != 0 && Alive(a) && Alive(b)) SendTrigger(objB, a, 1);
        }
        if (_triggerPairBlanks > 0 && (_triggerPairBlanks * 4 >= _triggerPairs.Count || _triggerPairs.Count * 2 >= _triggerPairs.Capacity))
            CompactTriggerPairs();
    }

    /// <summary>Forgets an overlap; false if it was not recorded in this order.</summary>
    private bool EndPair(Collider a, Collider b)
    {
        if (!_triggerIndex.Remove((a, b), out int slot)) return false;
        _triggerPairs[slot] = (null, null);
        _triggerPairBlanks++;
        return true;
    }

    private void CompactTriggerPairs()
    {
        int kept = 0;
        for (int i = 0; i < _triggerPairs.Count; i++)
        {
            var (a, b) = _triggerPairs[i];
            if (a == null || b == null) continue;
            // Pairs before the first blank keep their slots.
            if (kept != i)
            {
                System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_triggerIndex, (a, b)) = kept;
                _triggerPairs[kept] = (a, b);
            }
            kept++;
        }
        _triggerPairs.RemoveRange(kept, _triggerPairs.Count - kept);
        _triggerPairBlanks = 0;
    }

    private static bool Alive(Collider c) => c.Exists() && c.Object.ActiveInHierarchy;

    private static void SendContact(SceneObject o, Contact c)
    {
        if ((o.Hooks & PhysicsHooks.Contact) == 0) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.Hooks & PhysicsHooks.Contact) == 0 || !comp.IsCreated || comp.IsDestroyed) continue;
            try { comp.OnContact(c); } catch (Exception e) { EngineLog.Error($"{comp} contact", e); }
        }
    }

    /// <summary>An overlap's beginning (kind 0), stay (1) or end (2) to one object's components.</summary>
    private static void SendTrigger(SceneObject o, Collider other, int kind)
    {
        var hook = kind == 0 ? PhysicsHooks.Enter : kind == 1 ? PhysicsHooks.Stay : PhysicsHooks.Exit;
        if ((o.Hooks & hook) == 0) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.Hooks & hook) == 0 || !comp.IsCreated || comp.IsDestroyed) continue;
            try
            {
                if (kind == 0) comp.OnTriggerEnter(other);
                else if (kind == 1) comp.OnTriggerStay(other);
                else comp.OnTriggerExit(other);
            }
            catch (Exception e) { EngineLog.Error($"{comp} trigger", e); }
        }
    }

    // ---- Aether callbacks (inside the step: record only) ----

    private bool Filter(AFixture a, AFixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return true;
        return Layers.Collides(ca.Object.Layer, cb.Object.Layer);
    }

    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
        {
            if (_triggerIndex.TryAdd((a, b), _triggerPairs.Count)) _triggerPairs.Add((a, b));
            _triggerEvents.Add((a, b, true));
            return true;
        }
        contact.GetWorldManifold(out var normal, out var points);
        int n = Math.Clamp(contact.Manifold.PointCount, 1, 2);
        var at = points[0];
        var va = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(at);
        var vb = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(at);
        _pending.Add(new PendingContact(a, b, n, ToWorld(points[0]), ToWorld(points[1]), new Vector2(normal.X, normal.Y), ToWorld(vb - va)));
        return true;
    }

    private void OnEndContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        if (!contact.FixtureA.IsSensor && !contact.FixtureB.IsSensor) return;
        if (EndPair(a, b) || EndPair(b, a)) _triggerEvents.Add((a, b, false));
    }

    private void RefilterAll()
    {
        foreach (var body in _world.BodyList)
            foreach (var f in body.FixtureList)
            {
                var cat = f.CollisionCategories;
                f.CollisionCategories = cat == Category.Cat31 ? Category.Cat30 : Category.Cat31;
                f.CollisionCategories = cat;
                if (f.Tag is Collider c) f.CollidesWith = MaskFor(c.Object.Layer);
            }
    }

    // ---- queries ----

    /// <summary>The nearest collider on the layers of <paramref name="layerMask"/> along a ray, if any.
    /// Colliders that contain the start point are not hit.</summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = ~0)
    {
        if (direction == Vector2.Zero || distance <= 0f) return null;
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        _ray = new RaycastState { Mask = layerMask, Best = 2f };
        _world.RayCast(_rayCallback, ToMetres(origin), ToMetres(end));
        if (_ray.Hit == null) return null;
        return new RaycastHit(_ray.Hit, ToWorld(_ray.Point), new Vector2(_ray.Normal.X, _ray.Normal.Y), _ray.Best * distance);
    }

    private float RayHit(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || !Alive(c)) return -1f;
        if ((_ray.Mask & (1 << c.Object.Layer)) == 0) return -1f;
        if (fraction < _ray.Best)
        {
            _ray.Best = fraction; _ray.Hit = c; _ray.Point = point; _ray.Normal = normal;
        }
        return fraction;
    }

    /// <summary>The colliders containing a world point, on the layers of the mask.</summary>
    public List<Collider> OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        var result = new List<Collider>();
        OverlapPoint(point, result, layerMask);
        return result;
    }

    /// <summary>The colliders containing a world point, into a list the caller reuses (cleared first).</summary>
    public void OverlapPoint(Vector2 point, List<Collider> into, int layerMask = ~0)
    {
        into.Clear();
        var m = ToMetres(point);
        _overlap = new OverlapState { Into = into, Mask = layerMask, Point = m };
        var box = new nkast.Aether.Physics2D.Collision.AABB(m - new AVec(0.001f, 0.001f), m + new AVec(0.001f, 0.001f));
        try { _world.QueryAABB(_overlapCallback, box); }
        finally { _overlap = default; }
    }

    private readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _overlapCallback;
    private OverlapState _overlap;

    private bool OverlapHit(AFixture f)
    {
        var m = _overlap.Point;
        if (f.Tag is Collider c && Alive(c) && (_overlap.Mask & (1 << c.Object.Layer)) != 0 && f.TestPoint(ref m)) _overlap.Into!.Add(c);
        return true;
    }

    private struct OverlapState
    {
        public List<Collider>? Into;
        public int Mask;
        public AVec Point;
    }

    public void Dispose()
    {
        _world.Clear();
        _bodies.Clear();
        Array.Clear(_bodyState);
        Array.Clear(_natives);
        Array.Clear(_poses);
        _pending.Clear();
        _triggerPairs.Clear();
        _triggerIndex.Clear();
        _triggerPairBlanks = 0;
        _bodyCount = 0;
    }

    private struct RaycastState
    {
        public int Mask;
        public float Best;
        public Collider? Hit;
        public AVec Point, Normal;
    }

    private readonly record struct PendingContact(Collider A, Collider B, int Count, Vector2 P0, Vector2 P1, Vector2 Normal, Vector2 RelVelocity);
}
