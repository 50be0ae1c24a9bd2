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
    private readonly HashSet<object> _removed = new(ReferenceEqualityComparer.Instance);
    private readonly Predicate<SceneObject> _isRemovedObject;
    private readonly Predicate<Component> _isRemovedComponent;

    public SceneRegistry()
    {
        _isRemovedObject = o => _removed.Contains(o);
        _isRemovedComponent = c => _removed.Contains(c);
    }

    public List<SceneObject> Objects
    {
        get { Compact(); return _objects; }
    }

    public void AddObject(SceneObject o)
    {
        Compact();
        _objects.Add(o);
        ListFor(o.Tag).Add(o);
    }

    public void RemoveObject(SceneObject o) => _removed.Add(o);

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        Compact();
        if (_byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        ListFor(newTag).Add(o);
    }

    public void AddComponent(Component c)
    {
        Compact();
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

    public void RemoveComponent(Component c) => _removed.Add(c);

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
        if (_removed.Count == 0) return;
        _objects.RemoveAll(_isRemovedObject);
        foreach (var l in _byTag.Values) l.RemoveAll(_isRemovedObject);
        foreach (var l in _byType.Values) l.RemoveAll(_isRemovedComponent);
        _removed.Clear();
    }

    private List<SceneObject> ListFor(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) _byTag[tag] = l = new List<SceneObject>();
        return l;
    }
}
