using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.DependencyInjection;

namespace Orbitfall.Engine;

/// <summary>
/// The dependency bindings a scene sees, from one dependency-injection scope per scene: the instances
/// the scene's installer binds (its own objects, <see cref="Bind{T}"/>), the scoped services of the
/// program's container (one instance per scene, disposed with it), and the program-wide singletons
/// (one instance for the whole run). Fields and properties marked [Inject] receive the bound instance
/// when their object is created and, for any still unset then, again just before its start step — so a
/// binding made while the scene is being built reaches every object, whichever was created first.
/// </summary>
public sealed class SceneBindings : IDisposable
{
    private readonly IServiceScope? _scope;
    private readonly SceneInstances _instances;
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Plans = new();

    private readonly IReadOnlySet<Type> _scopedTypes;

    internal SceneBindings(IServiceProvider? program, IReadOnlySet<Type>? scopedTypes = null)
    {
        _scope = program?.GetService<IServiceScopeFactory>()?.CreateScope();
        _instances = _scope?.ServiceProvider.GetService<SceneInstances>() ?? new SceneInstances();
        _scopedTypes = scopedTypes ?? new HashSet<Type>();
    }

    /// <summary>
    /// The scene is being built: its installer may still bind instances, so the services the container
    /// makes for the scene (which may depend on them) are handed out only once the build is over.
    /// </summary>
    internal bool Building { get; set; }

    /// <summary>The scene's scope of the program's container; null for a host without one.</summary>
    public IServiceProvider? Services => _scope?.ServiceProvider;

    /// <summary>Binds one instance of a type for this scene (replacing an earlier binding of the type).</summary>
    public void Bind<T>(T instance) where T : class => _instances.Set(typeof(T), instance);

    /// <summary>The instance bound to a type in this scene, or the container's for this scene or the program, or null.</summary>
    public object? Resolve(Type t)
    {
        if (_instances.TryGet(t, out var o)) return o;
        return _scope?.ServiceProvider.GetService(t);
    }

    public T? Resolve<T>() where T : class => Resolve(typeof(T)) as T;

    /// <summary>
    /// Fills the [Inject] members of <paramref name="target"/> that are still unset. Before the start step
    /// (<paramref name="beforeStart"/>) a member that nothing is bound for is reported.
    /// </summary>
    internal void InjectInto(object target, bool beforeStart)
    {
        foreach (var m in PlanFor(target.GetType()))
        {
            var field = m as FieldInfo;
            var property = m as PropertyInfo;
            if ((field != null ? field.GetValue(target) : property!.GetValue(target)) != null) continue;
            var type = field != null ? field.FieldType : property!.PropertyType;
            var value = Building && _scopedTypes.Contains(type) && !_instances.TryGet(type, out _) ? null : Resolve(type);
            if (value == null)
            {
                if (beforeStart) EngineLog.Warn($"nothing is bound for {type.Name}, needed by {target.GetType().Name}.{m.Name}");
                continue;
            }
            if (field != null) field.SetValue(target, value); else property!.SetValue(target, value);
        }
    }

    /// <summary>Ends the scene's scope: its scoped services are disposed and its bindings dropped.</summary>
    public void Dispose()
    {
        _instances.Clear();
        _scope?.Dispose();
    }

    private static MemberInfo[] PlanFor(Type t) => Plans.GetOrAdd(t, static type =>
    {
        var list = new List<MemberInfo>();
        for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in cur.GetFields(flags)) if (f.IsDefined(typeof(InjectAttribute))) list.Add(f);
            foreach (var p in cur.GetProperties(flags)) if (p.IsDefined(typeof(InjectAttribute)) && p.CanWrite && p.CanRead) list.Add(p);
        }
        return list.ToArray();
    });
}

/// <summary>The instances a scene's installer binds: one per scene scope of the container.</summary>
public sealed class SceneInstances
{
    private readonly Dictionary<Type, object> _bound = new();

    internal void Set(Type t, object instance) => _bound[t] = instance;

    public bool TryGet(Type t, out object instance) => _bound.TryGetValue(t, out instance!);

    /// <summary>The instance bound to <paramref name="t"/> in this scene, or null.</summary>
    public object? Get(Type t) => _bound.TryGetValue(t, out var o) ? o : null;

    internal void Clear() => _bound.Clear();
}

/// <summary>Registrations of scene-bound types in the program's container.</summary>
public static class SceneBindingRegistration
{
    /// <summary>
    /// Makes <typeparamref name="T"/> resolvable in every scene scope as the instance that scene binds
    /// (<see cref="SceneBindings.Bind{T}"/>), so services the container creates for a scene can depend on it.
    /// </summary>
    public static IServiceCollection AddSceneBinding<T>(this IServiceCollection services) where T : class =>
        services.AddScoped(sp => (T)sp.GetRequiredService<SceneInstances>().Get(typeof(T))!);
}
