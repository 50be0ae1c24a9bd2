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
    private readonly Dictionary<Type, TypeList> _byType = new();
    // Objects marked removed since the last compaction (marked on the object itself: no hashing).
    private int _removed;
    // Components marked removed so far. Each type's list remembers the count it was last compacted at and drops
    // its marked entries only when it is next read or added to: a frame that removes many components pays for
    // the lists it reads, not for every list of the scene.
    private long _componentsRemoved;

    private sealed class TypeList
    {
        public readonly List<Component> Items = new();
        public long CompactedAt;
    }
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
        // A component added again after its removal must not meet its old entries: compact its lists first.
        var keys = KeysOf(c.GetType());
        foreach (var t in keys) if (_byType.TryGetValue(t, out var list)) Compacted(list);
        c.RegistryRemoved = false;
        foreach (var t in keys)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new TypeList { CompactedAt = _componentsRemoved };
            list.Items.Add(c);
        }
    }

    private List<Component> Compacted(TypeList list)
    {
        if (list.CompactedAt != _componentsRemoved)
        {
            list.Items.RemoveAll(IsRemovedComponent);
            list.CompactedAt = _componentsRemoved;
        }
        return list.Items;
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
        _componentsRemoved++;
    }

    public IReadOnlyList<Component> OfType(Type t)
    {
        return _byType.TryGetValue(t, out var l) ? Compacted(l) : (IReadOnlyList<Component>)Array.Empty<Component>();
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
        _removed = 0;
    }

    private List<SceneObject> ListFor(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) _byTag[tag] = l = new List<SceneObject>();
        return l;
    }
}
