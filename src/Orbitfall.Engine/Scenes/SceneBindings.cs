using System.Collections.Concurrent;
using System.Reflection;

namespace Orbitfall.Engine;

/// <summary>
/// The dependency bindings a scene sees: instances bound for this scene first, then the services of
/// the whole program (a container built once by the host). Fields and properties marked [Inject]
/// receive the bound instance when their object is created, before its created step.
/// </summary>
public sealed class SceneBindings
{
    private readonly Dictionary<Type, object> _scene = new();
    private readonly IServiceProvider? _program;
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Plans = new();

    internal SceneBindings(IServiceProvider? program) { _program = program; }

    /// <summary>Binds one instance of a type for this scene.</summary>
    public void Bind<T>(T instance) where T : class => _scene[typeof(T)] = instance;

    /// <summary>The instance bound to a type in this scene or for the program, or null.</summary>
    public object? Resolve(Type t)
    {
        if (_scene.TryGetValue(t, out var o)) return o;
        return _program?.GetService(t);
    }

    public T? Resolve<T>() where T : class => Resolve(typeof(T)) as T;

    internal void InjectInto(object target)
    {
        foreach (var m in PlanFor(target.GetType()))
        {
            var type = m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
            var value = Resolve(type);
            if (value == null)
            {
                EngineLog.Warn($"nothing is bound for {type.Name}, needed by {target.GetType().Name}.{m.Name}");
                continue;
            }
            if (m is FieldInfo fi) fi.SetValue(target, value); else ((PropertyInfo)m).SetValue(target, value);
        }
    }

    private static MemberInfo[] PlanFor(Type t) => Plans.GetOrAdd(t, static type =>
    {
        var list = new List<MemberInfo>();
        for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in cur.GetFields(flags)) if (f.IsDefined(typeof(InjectAttribute))) list.Add(f);
            foreach (var p in cur.GetProperties(flags)) if (p.IsDefined(typeof(InjectAttribute)) && p.CanWrite) list.Add(p);
        }
        return list.ToArray();
    });
}
