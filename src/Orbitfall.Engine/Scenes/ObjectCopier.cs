using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orbitfall.Engine;

/// <summary>
/// Copies an object hierarchy: children, and each component's field values. References that point
/// inside the copied hierarchy (objects, transforms, components) are redirected to the copies;
/// references outside it stay as they are. Fields holding events, routines, dictionaries and other
/// runtime state are not copied: the copy keeps what its constructor made (so each copy has its
/// own events). Lists and arrays of copyable values are copied element by element.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Plans = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Dictionary<object, object>>> Copiers = new();

    // The original-to-copy map, kept from copy to copy (a copy runs no game code, so copies never nest).
    [ThreadStatic] private static Dictionary<object, object>? _map;

    public static SceneObject Copy(SceneObject original)
    {
        var map = _map ?? new Dictionary<object, object>(32, ReferenceEqualityComparer.Instance);
        _map = null;
        try
        {
            var copy = CopyStructure(original, null, map);
            foreach (var (from, to) in map)
                if (from is Component src) CopyFields(src, (Component)to, map);
            return copy;
        }
        finally
        {
            map.Clear();
            _map = map;
        }
    }

    private static SceneObject CopyStructure(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer, KeepAcrossScenes = false };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent != null)
        {
            dst.Transform.SetParent(parent, keepWorldPose: false);
            dst.Transform.LocalPosition = src.Transform.LocalPosition;
            dst.Transform.LocalAngle = src.Transform.LocalAngle;
            dst.Transform.LocalScale = src.Transform.LocalScale;
        }
        else
        {
            // The copy's root starts where the original is in the world (the same as its local pose
            // for a template's prototype, which has no parent).
            dst.Transform.LocalPosition = src.Transform.Position;
            dst.Transform.LocalAngle = src.Transform.Angle;
            dst.Transform.LocalScale = src.Transform.LossyScale;
        }
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = Makers.GetOrAdd(c.GetType(), BuildMaker)();
            dst.AddComponentDetached(cc);
            cc.Enabled = c.Enabled;
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children) CopyStructure(child.Object, dst.Transform, map);
        return dst;
    }

    private static readonly ConcurrentDictionary<Type, Func<Component>> Makers = new();

    /// <summary>A compiled call of a component type's parameterless constructor (public or not).</summary>
    private static Func<Component> BuildMaker(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return () => throw new InvalidOperationException($"cannot create {type.Name}: it has no parameterless constructor");
        return System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(ctor)).Compile();
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map) =>
        Copiers.GetOrAdd(src.GetType(), BuildCopier)(src, dst, map);

    /// <summary>
    /// A compiled copy of one component type's copyable fields: values, strings and shared assets are
    /// assigned directly; scene references, lists and arrays go through <see cref="Map"/>. Read-only fields
    /// cannot be assigned by compiled code and are set by reflection.
    /// </summary>
    private static Action<Component, Component, Dictionary<object, object>> BuildCopier(Type type)
    {
        var fields = PlanFor(type);
        var srcParam = System.Linq.Expressions.Expression.Parameter(typeof(Component), "src");
        var dstParam = System.Linq.Expressions.Expression.Parameter(typeof(Component), "dst");
        var mapParam = System.Linq.Expressions.Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var src = System.Linq.Expressions.Expression.Variable(type, "s");
        var dst = System.Linq.Expressions.Expression.Variable(type, "d");
        var body = new List<System.Linq.Expressions.Expression>
        {
            System.Linq.Expressions.Expression.Assign(src, System.Linq.Expressions.Expression.Convert(srcParam, type)),
            System.Linq.Expressions.Expression.Assign(dst, System.Linq.Expressions.Expression.Convert(dstParam, type)),
        };
        var mapMethod = typeof(ObjectCopier).GetMethod(nameof(Map), BindingFlags.NonPublic | BindingFlags.Static)!;
        var setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) })!;
        foreach (var f in fields)
        {
            System.Linq.Expressions.Expression value = System.Linq.Expressions.Expression.Field(src, f);
            if (NeedsMapping(f.FieldType))
                value = System.Linq.Expressions.Expression.Convert(
                    System.Linq.Expressions.Expression.Call(mapMethod, System.Linq.Expressions.Expression.Convert(value, typeof(object)),
                        System.Linq.Expressions.Expression.Constant(f.FieldType, typeof(Type)), mapParam), f.FieldType);
            if (f.IsInitOnly)
                body.Add(System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Constant(f), setValue,
                    System.Linq.Expressions.Expression.Convert(dst, typeof(object)), System.Linq.Expressions.Expression.Convert(value, typeof(object))));
            else
                body.Add(System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(dst, f), value));
        }
        var block = System.Linq.Expressions.Expression.Block(new[] { src, dst }, body);
        return System.Linq.Expressions.Expression.Lambda<Action<Component, Component, Dictionary<object, object>>>(block, srcParam, dstParam, mapParam).Compile();
    }

    /// <summary>Scene references are redirected and lists and arrays copied; everything else is assigned as it is.</summary>
    private static bool NeedsMapping(Type t) =>
        !t.IsValueType && t != typeof(string) && !(typeof(ISharedAsset).IsAssignableFrom(t) && !typeof(SceneObject).IsAssignableFrom(t)
            && !typeof(Transform).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t));

    private static object? Map(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (value is SceneObject or Transform or Component)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is IList list && (declared.IsArray || (declared.IsGenericType && declared.GetGenericTypeDefinition() == typeof(List<>))))
        {
            var elemType = declared.IsArray ? declared.GetElementType()! : declared.GetGenericArguments()[0];
            if (declared.IsArray)
            {
                var arr = Array.CreateInstance(elemType, list.Count);
                for (int i = 0; i < list.Count; i++) arr.SetValue(Map(list[i], elemType, map), i);
                return arr;
            }
            var copy = (IList)Activator.CreateInstance(declared)!;
            foreach (var item in list) copy.Add(Map(item, elemType, map));
            return copy;
        }
        return value;
    }

    private static FieldInfo[] PlanFor(Type t) => Plans.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.FieldType.IsValueType && f.FieldType != typeof(string)) continue;
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (f.Name.Contains("k__BackingField") && !IsCopyable(f.FieldType)) continue;
                if (IsCopyable(f.FieldType)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>Values, strings, shared assets and scene references are copied; runtime state is not.</summary>
    internal static bool IsCopyable(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return true;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return true;
        if (typeof(ISharedAsset).IsAssignableFrom(t)) return true;
        if (t.IsArray) return IsCopyable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsCopyable(t.GetGenericArguments()[0]);
        return false;
    }
}
