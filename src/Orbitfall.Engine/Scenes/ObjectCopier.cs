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

    public static SceneObject Copy(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(original, null, map);
        foreach (var (from, to) in map)
            if (from is Component src) CopyFields(src, (Component)to, map);
        return copy;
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
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"cannot create {c.GetType().Name}"));
            dst.AddComponentDetached(cc);
            cc.Enabled = c.Enabled;
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children) CopyStructure(child.Object, dst.Transform, map);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in PlanFor(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, Map(value, f.FieldType, map));
        }
    }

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
