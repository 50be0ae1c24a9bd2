namespace Orbitfall.Engine;

/// <summary>
/// Indexes of a scene's live objects: by tag, by name order, and components by type (and base types).
/// Removals are batched: a removed entry is marked, and every list drops its marked entries in one
/// pass before it is next read, so removing many objects in one frame (a supernova, a game over)
/// costs time in proportion to the scene, not its square.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly List<SceneObject> _objects = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();
    // Entries marked removed since the last compaction (marked on the object or component itself: no hashing).
    private int _removed;
    private static readonly Predicate<SceneObject> IsRemovedObject = static o => o.RegistryRemoved;
    private static readonly Predicate<Component> IsRemovedComponent = static c => c.RegistryRemoved;

    public List<SceneObject> Objects
    {
        get { Compact(); return _objects; }
    }

    public void AddObject(SceneObject o)
    {
        Compact();
        o.RegistryRemoved = false;
        _objects.Add(o);
        ListFor(o.Tag).Add(o);
    }

    public void RemoveObject(SceneObject o)
    {
        if (o.RegistryRemoved) return;
        o.RegistryRemoved = true;
        _removed++;
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        Compact();
        if (_byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        ListFor(newTag).Add(o);
    }

    public void AddComponent(Component c)
    {
        Compact();
        c.RegistryRemoved = false;
        foreach (var t in KeysOf(c.GetType()))
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type[]> Keys = new();

    /// <summary>The types a component is found by: its own type, its base types up to Component, and its interfaces.</summary>
    private static Type[] KeysOf(Type type) => Keys.GetOrAdd(type, static t =>
    {
        var keys = new List<Type>();
        for (var b = t; b != null && b != typeof(Component); b = b.BaseType) keys.Add(b);
        keys.AddRange(t.GetInterfaces());
        return keys.ToArray();
    });

    public void RemoveComponent(Component c)
    {
        if (c.RegistryRemoved) return;
        c.RegistryRemoved = true;
        _removed++;
    }

    public IReadOnlyList<Component> OfType(Type t)
    {
        Compact();
        return _byType.TryGetValue(t, out var l) ? l : (IReadOnlyList<Component>)Array.Empty<Component>();
    }

    public IReadOnlyList<SceneObject> WithTag(string tag)
    {
        Compact();
        return _byTag.TryGetValue(tag, out var l) ? l : (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();
    }

    /// <summary>Drops the entries removed since the last read, in one pass over each list.</summary>
    private void Compact()
    {
        if (_removed == 0) return;
        _objects.RemoveAll(IsRemovedObject);
        foreach (var l in _byTag.Values) l.RemoveAll(IsRemovedObject);
        foreach (var l in _byType.Values) l.RemoveAll(IsRemovedComponent);
        _removed = 0;
    }

    private List<SceneObject> ListFor(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) _byTag[tag] = l = new List<SceneObject>();
        return l;
    }
}
