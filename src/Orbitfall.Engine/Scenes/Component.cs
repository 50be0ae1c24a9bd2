using System.Collections;

namespace Orbitfall.Engine;

/// <summary>
/// Behaviour attached to a scene object. The lifecycle, in order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, at once inside the create call (or on first activation of an inactive object).</item>
/// <item><see cref="OnEnabled"/>: each time the component becomes active and enabled, starting with creation.</item>
/// <item><see cref="Start"/>: once, after the creating code has returned and before the first physics or frame tick; never for an object already being destroyed by then.</item>
/// <item><see cref="FrameTick"/> every frame, <see cref="PhysicsTick"/> every physics tick (50 Hz of game time),
///   <see cref="LateTick"/> every frame after the frame ticks and routines.</item>
/// <item><see cref="OnDisabled"/>: each time it becomes inactive or disabled, and before destruction.</item>
/// <item><see cref="OnDestroyed"/>: once, when the object or component is removed at the end of a frame step.</item>
/// </list>
/// Contacts and trigger events arrive after the physics step, also on components that are
/// disabled (their frame ticks off), but not on inactive objects.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object
    {
        get => _object;
        internal set { _object = value; _transform = value?.Transform!; }
    }
    [NotCopied] private SceneObject _object = null!;
    // An object's transform never changes: kept here, it is one step nearer for the ticks and the drawing model.
    [NotCopied] private Transform _transform = null!;

    public Transform Transform => _transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// <summary>The live scene; only valid on live objects.</summary>
    public Scene Scene => Object.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' is not in a scene");

    public GameHost Host => Scene.Host;
    /// <summary>The host's clock. A component stays with one host all its life, so it is found once: hundreds of
    /// components read it every frame, and the walk goes through the object, its scene and the host.</summary>
    public GameClock Clock => _clock ??= Scene.Host.Clock;
    [NotCopied] private GameClock? _clock;
    public GameRandom Random => Scene.Host.Random;
    public InputState Input => Scene.Host.Input;

    internal bool IsCreated, IsStarted, IsDestroyed, StartQueued, EnabledCalled, DestroyQueued, RegistryRemoved;
    /// <summary>Where the component stands in its scene's tick lists: the order it started in.</summary>
    internal long TickOrder;
    /// <summary>In its scene's tick lists; <see cref="TickIdle"/>: passed over until woken.</summary>
    internal bool TickListed, TickIdle;
    /// <summary>In the physics tick list; <see cref="PhysicsIdle"/>: passed over there until woken, while its other ticks go on.</summary>
    internal bool PhysicsListed, PhysicsIdle;
    /// <summary>Which contact and trigger steps this component's type overrides (see <see cref="PhysicsHooks"/>).</summary>
    internal PhysicsHooks Hooks => _hooks != 0 ? _hooks : _hooks = PhysicsHookCache.GetOrAdd(GetType(), DetectHooks);
    [NotCopied] private PhysicsHooks _hooks;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, PhysicsHooks> PhysicsHookCache = new();

    private static PhysicsHooks DetectHooks(Type t)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var h = PhysicsHooks.Known;
        bool Overrides(string name, Type parameter) => t.GetMethod(name, flags, [parameter])?.DeclaringType != typeof(Component);
        if (Overrides(nameof(OnContact), typeof(Contact))) h |= PhysicsHooks.Contact;
        if (Overrides(nameof(OnTriggerEnter), typeof(Collider))) h |= PhysicsHooks.Enter;
        if (Overrides(nameof(OnTriggerStay), typeof(Collider))) h |= PhysicsHooks.Stay;
        if (Overrides(nameof(OnTriggerExit), typeof(Collider))) h |= PhysicsHooks.Exit;
        return h;
    }

    /// <summary>Switches the component's ticks on or off (contacts still arrive).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Null before the component is added to an object (set in an initializer).
            Object?.Scene?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.Scene != null && Object.ActiveInHierarchy;

    /// <summary>
    /// Says the ticks have nothing to do until <see cref="WakeTicks"/> is called: the scene passes the component
    /// over meanwhile. Only for a component whose ticks would return at once in that state, so that leaving
    /// them out changes nothing.
    /// </summary>
    protected void IdleTicks() => Object?.Scene?.IdleTicks(this);

    /// <summary>Ticks again from the next turn in the scene's order (see <see cref="IdleTicks"/>).</summary>
    protected void WakeTicks()
    {
        if (Object?.Scene is { } scene) scene.WakeTicks(this);
        else TickIdle = false;
    }

    /// <summary>
    /// As <see cref="IdleTicks"/>, for the physics tick alone: the frame and late ticks go on. Only for a component
    /// whose physics tick would return at once in that state.
    /// </summary>
    protected void IdlePhysicsTicks() => Object?.Scene?.IdlePhysicsTicks(this);

    /// <summary>The physics tick runs again from the next turn in the scene's order (see <see cref="IdlePhysicsTicks"/>).</summary>
    protected void WakePhysicsTicks()
    {
        if (Object?.Scene is { } scene) scene.WakePhysicsTicks(this);
        else PhysicsIdle = false;
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void Start() { }
    protected internal virtual void FrameTick() { }
    protected internal virtual void PhysicsTick() { }
    protected internal virtual void LateTick() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>A collision with another (non-trigger) collider began in the last physics step.</summary>
    protected internal virtual void OnContact(Contact contact) { }
    /// <summary>This object's collider began overlapping a trigger area, or a trigger of this object was entered.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every physics tick while a trigger overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>A trigger overlap ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The application was sent to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The application is closing.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component's object; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(routine, Object);

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine? routine) { if (routine != null) Host.Routines.Stop(routine); }

    /// <summary>Stops every routine owned by this component's object.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(Object);

    /// <summary>Creates an object from a template in this scene.</summary>
    public SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3? position = null, float? angle = null, Transform? parent = null) =>
        Scene.Instantiate(template, position, angle, parent);

    /// <summary>Destroys an object at the end of this frame step, or after a delay in game seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f) { if (obj.Exists()) obj.Scene?.Destroy(obj, delay); }

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

/// <summary>Marks a field that a copy of an object must not take from the original; it keeps the constructor's value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>Marks a field that the scene's bindings fill when the object is created, before its created step.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InjectAttribute : Attribute { }

/// <summary>Marker for shared assets (sprites, sounds, templates): a copy of an object refers to the same asset.</summary>
public interface ISharedAsset { }

/// <summary>The contact and trigger steps a component type has its own code for: the physics world calls only those.</summary>
[Flags]
internal enum PhysicsHooks : byte { None = 0, Known = 1, Contact = 2, Enter = 4, Stay = 8, Exit = 16 }
