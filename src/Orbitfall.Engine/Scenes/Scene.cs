using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Orbitfall.Engine;

/// <summary>
/// A named scene: its objects, its physics world, its camera and its bindings. Scenes are built
/// in code by the builder registered under their name with the host. The scene runs the component
/// lifecycle; the host drives it frame by frame.
/// </summary>
public sealed class Scene
{
    internal readonly SceneRegistry Registry = new();
    private readonly LiveRenderers _liveRenderers = new();
    private readonly List<Component> _pendingStart = new();
    private readonly TickList _frameTickers = new(), _physicsTickers = new(), _lateTickers = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject obj, double at)> _delayedDestroy = new();
    private static readonly ConcurrentDictionary<Type, TickKinds> TickKindCache = new();

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Physics = new PhysicsWorld(this);
        Bindings = new SceneBindings(host.Services, host.ScopedTypes);
    }

    public string Name { get; }
    public GameHost Host { get; }

    /// <summary>The scene's physics world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Instances bound for this scene, resolved into [Inject] fields.</summary>
    public SceneBindings Bindings { get; }

    /// <summary>The camera used for viewport and screen conversions; the first camera created unless set.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Colour drawn behind everything.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>All live objects, roots and children, in creation order.</summary>
    public IReadOnlyList<SceneObject> AllObjects => Registry.Objects;

    internal bool Unloaded { get; private set; }

    // ---- creating ----

    /// <summary>Makes a new empty active object at the root (or under a parent).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        AttachCreated(o);
        return o;
    }

    /// <summary>Creates an object from a template, placed at a world position and angle, under a parent if given.
    /// The created steps run inside this call; the start step runs before the object's first tick.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3? position = null, float? angle = null, Transform? parent = null) =>
        Instantiate(template.Prototype, position, angle, parent);

    /// <summary>Copies a live object (or a prototype) into this scene; see <see cref="Instantiate(ObjectTemplate, Vector3?, float?, Transform?)"/>.
    /// Without a position or angle the copy takes the original's world pose (under a parent, as its local pose).</summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, float? angle = null, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(original);
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
        if (position.HasValue || angle.HasValue)
            copy.Transform.SetPositionAndAngle(position ?? copy.Transform.Position, angle ?? copy.Transform.Angle);
        AttachCreated(copy);
        return copy;
    }

    internal void AttachCreated(SceneObject root)
    {
        var list = RentList();
        var comps = RentComponents();
        try
        {
            Flatten(root, list);
            foreach (var o in list)
            {
                o.Scene = this;
                Registry.AddObject(o);
                foreach (var c in o.Components) Register(c);
            }
            foreach (var o in list)
            {
                if (!o.ActiveInHierarchy) continue;
                // A created step may add components: walk the ones there were.
                comps.Clear();
                o.Components.CopyTo(comps);
                foreach (var c in comps) Activate(c);
            }
        }
        finally
        {
            ReturnList(list);
            comps.Clear();
            _componentScratch.Push(comps);
        }
    }

    private void Register(Component c)
    {
        Registry.AddComponent(c);
        if (c is WorldRenderer r) _liveRenderers.Register(r);
    }

    /// <summary>The world renderers switched on (enabled, on an active object) and visible, in draw order: by sorting
    /// order, then the order they joined the scene; now and then with a few switched off among them, whose
    /// <see cref="WorldRenderer.Live"/> is false (see <see cref="LiveRenderers.Settled"/>).</summary>
    internal List<WorldRenderer> LiveRenderers => _liveRenderers.Settled();

    /// <summary>A world renderer of this scene was shown or hidden.</summary>
    internal void RendererVisibilityChanged(WorldRenderer r)
    {
        // Only one the scene has taken in (not one added to an object before it joined).
        if (r.JoiningOrder != 0) _liveRenderers.VisibilityChanged(r);
    }

    /// <summary>A world renderer of this scene changed its sorting order.</summary>
    internal void RendererOrderChanged(WorldRenderer r)
    {
        if (r.JoiningOrder != 0) _liveRenderers.OrderChanged(r);
    }

    internal void ComponentAdded(Component c)
    {
        Register(c);
        if (c.Object.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Created (first time), enabled, and queued for start.</summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            Bindings.InjectInto(c, beforeStart: false);
            Guard(c, "created", static x => x.OnCreated());
            if (c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (c.IsStarted && !c.TickListed && !c.TickIdle) RejoinTicks(c);
            if (c is WorldRenderer r) _liveRenderers.SwitchOn(r);
            Guard(c, "enabled", static x => x.OnEnabled());
        }
        if (c.Enabled && !c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        if (c.TickListed) _ticksParked++;
        if (c is WorldRenderer r) _liveRenderers.SwitchOff(r);
        Guard(c, "disabled", static x => x.OnDisabled());
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Object.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    internal void ActivationChanged(SceneObject root, bool active)
    {
        // Pooled objects are switched on and off all match long: rented lists, nothing allocated.
        var list = RentList();
        var comps = RentComponents();
        try
        {
            Flatten(root, list);
            foreach (var o in list)
            {
                if (active)
                {
                    if (!o.ActiveInHierarchy) continue;
                    comps.Clear();
                    o.Components.CopyTo(comps);
                    foreach (var c in comps) Activate(c);
                }
                else
                {
                    Host.Routines.StopAll(o);
                    var cs = o.Components;
                    for (int i = 0; i < cs.Count; i++) Deactivate(cs[i]);
                }
            }
        }
        finally
        {
            ReturnList(list);
            comps.Clear();
            _componentScratch.Push(comps);
        }
    }

    private readonly Stack<List<Component>> _componentScratch = new();
    private List<Component> RentComponents() => _componentScratch.Count > 0 ? _componentScratch.Pop() : new List<Component>();

    // ---- destroying ----

    /// <summary>Destroys an object (and its children) at the end of this frame step, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.Scene != this) return;
        if (delay > 0f)
        {
            double at = Host.Clock.Time + delay;
            _delayedDestroy.Add((obj, at));
            if (at < _nextDestroyAt) _nextDestroyAt = at;
            return;
        }
        if (obj.IsDestroying) return;
        obj.IsDestroying = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame step.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        _componentDestroyQueue.Add(c);
    }

    // ---- reusing short-lived objects ----

    private readonly Dictionary<ObjectTemplate, Stack<SceneObject>> _pools = new();
    private readonly List<(SceneObject obj, ObjectTemplate template, double at)> _delayedRecycle = new();

    /// <summary>
    /// A copy of the template placed at a world position and angle: one put away by <see cref="Recycle"/>
    /// when there is one (switched on again, so its enabled steps run), else a new one. For effects that
    /// come and go many times a match (bursts, flashes), which reset themselves when enabled.
    /// </summary>
    public SceneObject Reuse(ObjectTemplate template, Vector3 position, float angle = 0f)
    {
        if (_pools.TryGetValue(template, out var pool))
        {
            while (pool.Count > 0)
            {
                var o = pool.Pop();
                if (o.IsDestroyed || o.Scene != this) continue;
                o.Transform.SetPositionAndAngle(position, angle);
                o.SetActive(true);
                return o;
            }
        }
        Made(template)++;
        MadeForReuse();
        return Instantiate(template, position, angle);
    }

    // Every object made for reuse may wait to be put away at the same time: the waiting list has room for
    // them all from the moment they are made, so putting them away in play never grows it.
    private int _madeForReuse;
    private void MadeForReuse()
    {
        _madeForReuse++;
        if (_delayedRecycle.Capacity < _madeForReuse)
            _delayedRecycle.Capacity = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_madeForReuse);
    }

    // Objects made for Reuse so far, and the number callers have asked to have ready, by template.
    private readonly Dictionary<ObjectTemplate, int> _poolMade = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ObjectTemplate, int> _poolReserved = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many objects of each template have been made for <see cref="Reuse"/> so far (a pool only grows).</summary>
    public IReadOnlyDictionary<ObjectTemplate, int> PoolsMade => _poolMade;

    private ref int Made(ObjectTemplate template) =>
        ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_poolMade, template, out _);

    /// <summary>
    /// Asks for one more object of a template to be ready for <see cref="Reuse"/>: it is made now, switched off,
    /// unless enough were made before. An owner that will ask for one later (a planet's burst when it is removed)
    /// reserves it when it appears, so that many asked for in one frame (a sweep of the field) cost no copying.
    /// </summary>
    public void Reserve(ObjectTemplate template)
    {
        ref int reserved = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_poolReserved, template, out _);
        reserved++;
        if (Made(template) >= reserved) return;
        Made(template)++;
        MadeForReuse();
        var o = Instantiate(template);
        o.SetActive(false);
        if (!_pools.TryGetValue(template, out var pool)) _pools[template] = pool = new Stack<SceneObject>();
        pool.Push(o);
    }

    /// <summary>Gives back a reservation made with <see cref="Reserve"/>; the objects already made stay in the pool.</summary>
    public void Unreserve(ObjectTemplate template)
    {
        if (_poolReserved.TryGetValue(template, out int reserved) && reserved > 0) _poolReserved[template] = reserved - 1;
    }

    private long _particleFrame = -1;
    private int _particlesThisFrame;

    /// <summary>How many of <paramref name="wanted"/> particles a burst starting now may emit (see <see cref="ParticleBurst.FrameBudget"/>).</summary>
    internal int TakeParticles(int wanted)
    {
        long frame = Host.Clock.FrameCount;
        if (frame != _particleFrame) { _particleFrame = frame; _particlesThisFrame = 0; }
        int count = _particlesThisFrame + wanted <= ParticleBurst.FrameBudget
            ? wanted
            : Math.Min(wanted, Math.Max(3, (int)MathF.Ceiling(wanted * ParticleBurst.ThinShare)));
        _particlesThisFrame += count;
        return count;
    }

    /// <summary>Switches an object made by <see cref="Reuse"/> off after <paramref name="delay"/> game seconds and keeps it for the next one.</summary>
    public void Recycle(SceneObject obj, ObjectTemplate template, float delay)
    {
        if (obj.IsDestroyed || obj.Scene != this) return;
        double at = Host.Clock.Time + delay;
        _delayedRecycle.Add((obj, template, at));
        if (at < _nextRecycleAt) _nextRecycleAt = at;
    }

    // The earliest time in each waiting list: until it comes, a frame has nothing to put away or destroy and
    // leaves the list alone (an entry whose object went some other way is dropped at the next pass).
    private double _nextRecycleAt = double.MaxValue, _nextDestroyAt = double.MaxValue;

    private void ProcessRecycles(double now)
    {
        int kept = 0;
        double next = double.MaxValue;
        for (int i = 0; i < _delayedRecycle.Count; i++)
        {
            var entry = _delayedRecycle[i];
            if (entry.obj.IsDestroyed || entry.obj.IsDestroying) continue;
            if (entry.at <= now)
            {
                entry.obj.SetActive(false);
                if (!_pools.TryGetValue(entry.template, out var pool)) _pools[entry.template] = pool = new Stack<SceneObject>();
                pool.Push(entry.obj);
                continue;
            }
            _delayedRecycle[kept++] = entry;
            if (entry.at < next) next = entry.at;
        }
        _delayedRecycle.RemoveRange(kept, _delayedRecycle.Count - kept);
        // A recycle asked for while an object was switched off above joined the list during the pass and was read by it.
        _nextRecycleAt = next;
    }

    internal void ProcessDelayedDestroys()
    {
        double now = Host.Clock.Time + 1e-7;
        if (_delayedRecycle.Count > 0 && _nextRecycleAt <= now) ProcessRecycles(now);
        if (_delayedDestroy.Count == 0 || _nextDestroyAt > now) return;
        // One pass that keeps the waiting entries in order: many expiring at once stay linear.
        int kept = 0;
        double next = double.MaxValue;
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            var entry = _delayedDestroy[i];
            if (entry.obj.IsDestroyed) continue;
            if (entry.at <= now) { Destroy(entry.obj); continue; }
            _delayedDestroy[kept++] = entry;
            if (entry.at < next) next = entry.at;
        }
        _delayedDestroy.RemoveRange(kept, _delayedDestroy.Count - kept);
        _nextDestroyAt = next;
    }

    /// <summary>Applies the destructions requested during this frame step.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsDestroyed) continue;
            if (c.Object.ActiveInHierarchy) Deactivate(c);
            if (c.IsCreated) Guard(c, "destroyed", static x => x.OnDestroyed());
            c.IsDestroyed = true;
            c.Object.ReleaseListeners(c);
            Registry.RemoveComponent(c);
            if (c is WorldRenderer r) _liveRenderers.Unregister(r);
            c.Object.RemoveComponentInternal(c);
        }
        _componentDestroyQueue.Clear();
        // A destroyed step may itself destroy more objects: keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_ticksDirty || _ticksParked > ParkedAllowance) CompactTicks();
    }

    private void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var list = RentList();
        try { DestroyNow(root, list); }
        finally { ReturnList(list); }
    }

    // Scratch lists for flattening hierarchies; a destroyed step may destroy more, so they nest.
    private readonly Stack<List<SceneObject>> _scratch = new();
    private List<SceneObject> RentList() => _scratch.Count > 0 ? _scratch.Pop() : new List<SceneObject>();
    private void ReturnList(List<SceneObject> list) { list.Clear(); _scratch.Push(list); }

    private void DestroyNow(SceneObject root, List<SceneObject> list)
    {
        Flatten(root, list);
        bool active = root.ActiveInHierarchy;
        foreach (var o in list)
        {
            Host.Routines.StopAll(o);
            if (active && o.ActiveInHierarchy)
                foreach (var c in o.Components) Deactivate(c);
        }
        foreach (var o in list)
            foreach (var c in o.Components)
                if (c.IsCreated && !c.IsDestroyed) Guard(c, "destroyed", static x => x.OnDestroyed());
        foreach (var o in list)
        {
            foreach (var c in o.Components)
            {
                c.IsDestroyed = true;
                Registry.RemoveComponent(c);
                if (c is WorldRenderer r) _liveRenderers.Unregister(r);
                _ticksDirty = true;
            }
            Registry.RemoveObject(o);
            o.IsDestroyed = true;
            o.ReleaseListeners(null);
            o.Scene = null;
        }
        // Detached only once it is dead, so leaving an inactive parent does not enable it again.
        root.Transform.SetParent(null, keepWorldPose: true);
    }

    /// <summary>Destroys everything not kept across scenes; kept objects are handed back.</summary>
    internal List<SceneObject> Unload()
    {
        var kept = new List<SceneObject>();
        foreach (var o in Registry.Objects.ToArray())
        {
            if (o.Transform.Parent != null || o.IsDestroyed) continue;
            if (o.KeepAcrossScenes) kept.Add(o); else DestroyNow(o);
        }
        foreach (var o in kept)
        {
            var list = new List<SceneObject>();
            Flatten(o, list);
            foreach (var x in list)
            {
                foreach (var c in x.Components) Registry.RemoveComponent(c);
                Registry.RemoveObject(x);
                x.Scene = null;
            }
        }
        Physics.Dispose();
        Unloaded = true;
        return kept;
    }

    /// <summary>Destroys everything, objects kept across scenes included (the host is closing).</summary>
    internal void Close()
    {
        foreach (var o in Registry.Objects.ToArray()) o.KeepAcrossScenes = false;
        Unload();
    }

    /// <summary>Moves objects kept from the previous scene into this one, keeping their started state.</summary>
    internal void Adopt(List<SceneObject> kept)
    {
        foreach (var root in kept)
        {
            var list = new List<SceneObject>();
            Flatten(root, list);
            foreach (var o in list)
            {
                o.Scene = this;
                Registry.AddObject(o);
                foreach (var c in o.Components)
                {
                    Register(c);
                    if (c.EnabledCalled && c is WorldRenderer r) _liveRenderers.SwitchOn(r);
                    if (c.IsStarted) AddTicker(c);
                }
            }
        }
    }

    // ---- lookups (active objects only) ----

    /// <summary>The first active component of type T in the scene.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var all = Registry.OfType(typeof(T));
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsDestroyed && c.Object.ActiveInHierarchy) return c as T;
        }
        return null;
    }

    /// <summary>Every active component of type T in the scene.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>Every active component of type T in the scene, into a list the caller reuses (cleared first).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        var all = Registry.OfType(typeof(T));
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsDestroyed && c.Object.ActiveInHierarchy && c is T t) into.Add(t);
        }
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var all = Registry.WithTag(tag);
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in Registry.WithTag(tag)) if (!o.IsDestroyed && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>The first active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        var all = Registry.Objects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>All live components of type T, active or not (for renderers and hosts).</summary>
    internal IReadOnlyList<Component> ComponentsOfType(Type t) => Registry.OfType(t);

    // ---- ticking ----

    private readonly List<Component> _startBatch = new();

    internal void RunPendingStarts()
    {
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 64)
        {
            // Starts queued by these starts land in the emptied list and run in the next round.
            var batch = _startBatch;
            batch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                // One whose object is already being removed (a planet broken by the physics step of the frame it
                // was spawned in) never starts: it would set itself up for a match it is no longer in.
                if (c.IsStarted || c.IsDestroyed || c.Object.IsDestroying) continue;
                if (!c.IsActiveAndEnabled) continue;
                c.IsStarted = true;
                Bindings.InjectInto(c, beforeStart: true);
                Guard(c, "start", static x => x.Start());
                AddTicker(c);
            }
            batch.Clear();
        }
    }

    // ---- the tick lists ----
    //
    // Each list holds started components in the order they started. One that is switched off, or that has
    // said it has nothing to do (see Component.IdleTicks), is skipped where it stands and taken out when the
    // lists are next compacted; switched on again or woken, it goes back to its place in that order. So a
    // field full of hidden indicators and finished effects is not walked every frame, and the components
    // that do tick run in the same order as if none had ever left.

    private long _tickOrder;
    private bool _ticksDirty;
    // Components left in the lists that no longer tick (an estimate: reset when the lists are compacted).
    private int _ticksParked;
    private int ParkedAllowance => 32 + (_frameTickers.Items.Count >> 3);

    private void AddTicker(Component c)
    {
        c.TickOrder = ++_tickOrder;
        Enlist(c, inOrder: false);
    }

    /// <summary>Puts a started component in the lists of the ticks its type has code for: at the end when it has
    /// just started, back at its place in starting order when it returns.</summary>
    private void Enlist(Component c, bool inOrder)
    {
        var kinds = TickKindCache.GetOrAdd(c.GetType(), DetectTicks);
        if (kinds == TickKinds.None) return;
        c.TickListed = true;
        if ((kinds & TickKinds.Frame) != 0) _frameTickers.Enlist(c, inOrder);
        if ((kinds & TickKinds.Physics) != 0 && !c.PhysicsIdle && !c.PhysicsListed)
        {
            c.PhysicsListed = true;
            _physicsTickers.Enlist(c, inOrder);
        }
        if ((kinds & TickKinds.Late) != 0) _lateTickers.Enlist(c, inOrder);
    }

    private void RejoinTicks(Component c) => Enlist(c, inOrder: true);

    /// <summary>A started component asks to be passed over until <see cref="WakeTicks"/>.</summary>
    internal void IdleTicks(Component c)
    {
        if (c.TickIdle) return;
        c.TickIdle = true;
        if (c.TickListed) _ticksParked++;
        if (c is WorldRenderer r && r.JoiningOrder != 0) _liveRenderers.TicksIdleChanged(r);
    }

    internal void WakeTicks(Component c)
    {
        if (!c.TickIdle) return;
        c.TickIdle = false;
        if (c.IsStarted && !c.TickListed && c.EnabledCalled && !c.IsDestroyed) RejoinTicks(c);
        if (c is WorldRenderer r && r.JoiningOrder != 0) _liveRenderers.TicksIdleChanged(r);
    }

    /// <summary>A started component asks to be passed over by the physics ticks until <see cref="WakePhysicsTicks"/>.</summary>
    internal void IdlePhysicsTicks(Component c)
    {
        if (c.PhysicsIdle) return;
        c.PhysicsIdle = true;
        if (c.PhysicsListed) _ticksParked++;
    }

    internal void WakePhysicsTicks(Component c)
    {
        if (!c.PhysicsIdle) return;
        c.PhysicsIdle = false;
        // Still listed (not compacted yet), it ticks where it stands; out of the lists altogether (off or idle), it
        // comes back with its other ticks.
        if (c.PhysicsListed || !c.TickListed || c.IsDestroyed) return;
        c.PhysicsListed = true;
        _physicsTickers.Enlist(c, inOrder: true);
    }

    private void CompactTicks()
    {
        _frameTickers.Compact(physics: false);
        _physicsTickers.Compact(physics: true);
        _lateTickers.Compact(physics: false);
        _ticksDirty = false;
        _ticksParked = 0;
    }

    /// <summary>Enabled and on an active object, read from the mark the enabled and disabled steps keep:
    /// no walk up the parents for each of the thousand components ticked every frame.</summary>
    private static bool Ticking(Component c) => c.EnabledCalled && !c.IsDestroyed && !c.TickIdle;

    internal void RunPhysicsTicks() => RunTicks(_physicsTickers, TickKinds.Physics);
    internal void RunFrameTicks() => RunTicks(_frameTickers, TickKinds.Frame);
    internal void RunLateTicks() => RunTicks(_lateTickers, TickKinds.Late);

    /// <summary>How many components ahead of the one ticking the walk reads the next one's memory.</summary>
    private const int ReadAhead = 3;

    private void RunTicks(TickList ticks, TickKinds kind)
    {
        RunPendingStarts();
        var list = ticks.Items;
        try
        {
            // The cursor lives on the list: a component put back in its place during the walk moves it on.
            for (ticks.Cursor = 0; ticks.Cursor < list.Count; ticks.Cursor++)
            {
                var c = list[ticks.Cursor];
                // A component a few turns ahead is read now: the walk crosses hundreds of objects that the physics
                // step has pushed out of the caches, and a read started early arrives while this one ticks.
                int ahead = ticks.Cursor + ReadAhead;
                if ((uint)ahead < (uint)list.Count) ticks.ReadAheadSink += list[ahead].TickOrder;
                if (!Ticking(c) || (kind == TickKinds.Physics && c.PhysicsIdle)) continue;
                try
                {
                    switch (kind)
                    {
                        case TickKinds.Physics: c.PhysicsTick(); break;
                        case TickKinds.Frame: c.FrameTick(); break;
                        default: c.LateTick(); break;
                    }
                }
                catch (Exception e) { EngineLog.Error($"{c} {TickName(kind)}", e); }
            }
        }
        finally { ticks.Cursor = -1; }
    }

    private static string TickName(TickKinds kind) => kind switch
    {
        TickKinds.Physics => "physics tick",
        TickKinds.Frame => "frame tick",
        _ => "late tick",
    };

    /// <summary>Calls a handler on every active component of every object, for application notifications.</summary>
    internal void Broadcast(Action<Component> call, string what)
    {
        foreach (var o in Registry.Objects.ToArray())
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
                if (c.IsCreated && !c.IsDestroyed) Guard(c, what, call);
        }
    }

    internal static void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Error($"{c} {what}", e); }
    }

    internal static void Flatten(SceneObject root, List<SceneObject> into)
    {
        into.Add(root);
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) Flatten(t.GetChild(i).Object, into);
    }

    [Flags]
    private enum TickKinds { None = 0, Frame = 1, Physics = 2, Late = 4 }

    private static TickKinds DetectTicks(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var k = TickKinds.None;
        if (t.GetMethod(nameof(Component.FrameTick), flags)!.DeclaringType != typeof(Component)) k |= TickKinds.Frame;
        if (t.GetMethod(nameof(Component.PhysicsTick), flags)!.DeclaringType != typeof(Component)) k |= TickKinds.Physics;
        if (t.GetMethod(nameof(Component.LateTick), flags)!.DeclaringType != typeof(Component)) k |= TickKinds.Late;
        return k;
    }

    /// <summary>Components ticked in the order they started (<see cref="Component.TickOrder"/>); destroyed,
    /// switched-off and idle ones are dropped between frames.</summary>
    private sealed class TickList
    {
        public readonly List<Component> Items = new();
        /// <summary>The index being ticked, or −1 between walks.</summary>
        public int Cursor = -1;
        /// <summary>Takes the reads made ahead of the walk, so that they are not left out as unused.</summary>
        public long ReadAheadSink;

        /// <summary>Appends a component that has just started, or puts one back at its place in starting order.</summary>
        public void Enlist(Component c, bool inOrder)
        {
            if (!inOrder) { Items.Add(c); return; }
            int lo = 0, hi = Items.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Items[mid].TickOrder < c.TickOrder) lo = mid + 1; else hi = mid;
            }
            Items.Insert(lo, c);
            // Placed before the one ticking now: its turn in this walk has passed (it was off then).
            if (Cursor >= 0 && lo <= Cursor) Cursor++;
        }

        public void Compact(bool physics)
        {
            int kept = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                var c = Items[i];
                if (c.IsDestroyed || !c.EnabledCalled || c.TickIdle)
                {
                    c.TickListed = false;
                    if (physics) c.PhysicsListed = false;
                    continue;
                }
                if (physics && c.PhysicsIdle) { c.PhysicsListed = false; continue; }
                Items[kept++] = c;
            }
            Items.RemoveRange(kept, Items.Count - kept);
        }
    }
}
