using System.Diagnostics.CodeAnalysis;

namespace Orbitfall.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a collision layer, a transform and a list of components.
/// An object either lives in a scene or is a detached prototype held by an <see cref="ObjectTemplate"/>.
/// Only live objects run the component lifecycle.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Untagged;

    /// <summary>The tag of objects that were given none.</summary>
    public const string Untagged = "Untagged";

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>A label that rules look objects up by ("Player", "MainCamera").</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            Scene?.Registry.Retag(this, _tag, value);
            _tag = value;
        }
    }

    /// <summary>Collision layer, 0 to 31; the scene's layer matrix decides which layers touch.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0..31");
            if (_layer == value) return;
            _layer = value;
            foreach (var c in _components) if (c is Collider col) col.LayerChanged();
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for a template's prototype or after destruction.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active: only such objects tick, collide and are found by lookups.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object._activeSelf) return false;
            return true;
        }
    }

    /// <summary>The object was destroyed; it no longer exists anywhere it is still referenced.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destruction has been requested and takes effect at the end of the frame step.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Kept across scene changes (a music player, a session observer).</summary>
    public bool KeepAcrossScenes { get; set; }

    public ListView<Component> Components => new(_components);

    /// <summary>Switches the object on or off. Turning it off runs the disabled step of its
    /// components and stops the timed routines it owns; turning it on runs the enabled step.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        if (Scene == null || IsDestroyed) { _activeSelf = active; return; }
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene.ActivationChanged(this, isActive);
    }

    /// <summary>Adds a component. On a live active object its created and enabled steps run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance (fields may be set before adding).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("component already belongs to an object");
        component.Object = this;
        _components.Add(component);
        Hooks |= component.Hooks;
        Scene?.ComponentAdded(component);
        return component;
    }

    internal void AddComponentDetached(Component component)
    {
        component.Object = this;
        _components.Add(component);
        Hooks |= component.Hooks;
    }

    internal void RemoveComponentInternal(Component component)
    {
        _components.Remove(component);
        var h = PhysicsHooks.None;
        foreach (var c in _components) h |= c.Hooks;
        Hooks = h;
    }

    /// <summary>The contact and trigger steps any of this object's components has code for: the physics world
    /// passes over an object none of whose components would take the event.</summary>
    internal PhysicsHooks Hooks { get; private set; }

    /// <summary>Timed routines this object owns (kept by the routine scheduler).</summary>
    internal int RoutineCount;

    /// <summary>Removed from its scene's registry; the registry drops it from its lists at the next read.</summary>
    internal bool RegistryRemoved;

    // Listeners on events owned by this object or its components; released when they are destroyed.
    private List<IListenerRegistration>? _listenerRegistrations;

    internal void AddListenerRegistration(IListenerRegistration r)
    {
        var list = _listenerRegistrations ??= new List<IListenerRegistration>();
        list.RemoveAll(static x => x.Detached);
        list.Add(r);
    }

    /// <summary>Takes off their events the listeners owned by one component, or by the object and all its components (null).</summary>
    internal void ReleaseListeners(Component? owner)
    {
        var list = _listenerRegistrations;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (owner != null && r.OwnerComponent != owner) continue;
            r.Release();
            list.RemoveAt(i);
        }
    }

    /// <summary>Listeners on events currently owned by this object or its components.</summary>
    internal int OwnedListenerCount
    {
        get
        {
            int n = 0;
            if (_listenerRegistrations != null) foreach (var r in _listenerRegistrations) if (!r.Detached) n++;
            return n;
        }
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive);
        return list;
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o.Transform.Children) CollectInChildren(child.Object, list, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The child object with this name (direct children only).</summary>
    public SceneObject? FindChild(string name) => Transform.Find(name)?.Object;

    /// <summary>The i-th direct child object.</summary>
    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    /// <summary>Makes a new child object (live when this object is live).</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name) { _layer = _layer };
        child.Transform.SetParent(Transform, keepWorldPose: false);
        Scene?.AttachCreated(child);
        return child;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}

/// <summary>Null-safe existence checks: an object or component that was destroyed no longer exists.</summary>
public static class ExistenceExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? o) => o != null && !o.IsDestroyed;
    public static bool Exists([NotNullWhen(true)] this Component? c) => c != null && !c.IsDestroyed && c.Object != null && !c.Object.IsDestroyed;
}
