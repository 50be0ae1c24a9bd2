namespace Orbitfall.Engine;

/// <summary>
/// A blueprint for scene objects, built in code: a detached prototype hierarchy whose components
/// carry their tuning values. Creating an object from a template copies the prototype into a scene.
/// </summary>
public sealed class ObjectTemplate : ISharedAsset
{
    public ObjectTemplate(SceneObject prototype)
    {
        if (prototype.Scene != null) throw new ArgumentException("a template's prototype must not live in a scene");
        Prototype = prototype;
    }

    /// <summary>Builds a template: a fresh detached object is handed to <paramref name="build"/>.</summary>
    public static ObjectTemplate Build(string name, Action<SceneObject> build)
    {
        var o = new SceneObject(name);
        build(o);
        return new ObjectTemplate(o);
    }

    /// <summary>The detached prototype; changing it changes every later copy.</summary>
    public SceneObject Prototype { get; }

    public string Name => Prototype.Name;
    public string Tag => Prototype.Tag;

    /// <summary>The first component of type T on the prototype (for reading a kind's tuning).</summary>
    public T? GetComponent<T>() where T : class => Prototype.GetComponent<T>();

    public override string ToString() => $"template {Name} [{Tag}]";
}
