namespace Orbitfall.Engine;

/// <summary>Indexes of a scene's live objects: by tag, by name order, and components by type (and base types).</summary>
internal sealed class SceneRegistry
{
    public readonly List<SceneObject> Objects = new();
    private readonly Dictionary<string, List<SceneObject>> _byTag = new();
    private readonly Dictionary<Type, List<Component>> _byType = new();

    public void AddObject(SceneObject o)
    {
        Objects.Add(o);
        ListFor(o.Tag).Add(o);
    }

    public void RemoveObject(SceneObject o)
    {
        Objects.Remove(o);
        if (_byTag.TryGetValue(o.Tag, out var l)) l.Remove(o);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var l)) l.Remove(o);
        ListFor(newTag).Add(o);
    }

    public void AddComponent(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
        foreach (var i in c.GetType().GetInterfaces())
        {
            if (!_byType.TryGetValue(i, out var list)) _byType[i] = list = new List<Component>();
            list.Add(c);
        }
    }

    public void RemoveComponent(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) list.Remove(c);
        foreach (var i in c.GetType().GetInterfaces())
            if (_byType.TryGetValue(i, out var list)) list.Remove(c);
    }

    public IReadOnlyList<Component> OfType(Type t) => _byType.TryGetValue(t, out var l) ? l : (IReadOnlyList<Component>)Array.Empty<Component>();

    public IReadOnlyList<SceneObject> WithTag(string tag) => _byTag.TryGetValue(tag, out var l) ? l : (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    private List<SceneObject> ListFor(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) _byTag[tag] = l = new List<SceneObject>();
        return l;
    }
}
