using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Wheelwright.Engine;

/// <summary>
/// Copies an object tree. Component fields are copied; any field (or list or array element) that refers to an
/// object, transform or component inside the source tree is pointed at its counterpart in the copy.
/// Lists and arrays are always copied so two instances never share one.
/// </summary>
public static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject CloneTree(SceneObject source)
    {
        if (source.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(source));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(source, map);
        foreach (var (from, to) in map.ToArray())
            if (from is Component && to is Component c) RemapFields(c, map);
        return copy;
    }

    private static SceneObject CopyObjects(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneUnattached();
            dst.AttachComponentRaw(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var childCopy = CopyObjects(child.SceneObject, map);
            dst.Transform.AddChildRaw(childCopy.Transform);
        }
        return dst;
    }

    private static void RemapFields(Component target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value is null) continue;
            var remapped = Remap(value, f.FieldType, map);
            if (!ReferenceEquals(remapped, value)) f.SetValue(target, remapped);
        }
        (target as ICloneAware)?.OnCloned(new CloneMap(map));
    }

    private static object Remap(object value, Type declared, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is string) return value;
        if (value is Array arr && arr.Rank == 1)
        {
            var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                var e = arr.GetValue(i);
                copy.SetValue(e is null ? null : Remap(e, e.GetType(), map), i);
            }
            return copy;
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is IList list)
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var e in list) copy.Add(e is null ? null : Remap(e, e.GetType(), map));
            return copy;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = type; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType) fields.Add(f);
        return fields.ToArray();
    });

}

/// <summary>Lets a component fix up state that the field-by-field copy cannot (dictionaries, caches).</summary>
public interface ICloneAware
{
    void OnCloned(CloneMap map);
}

/// <summary>Source-to-copy lookup handed to <see cref="ICloneAware"/>.</summary>
public readonly struct CloneMap
{
    private readonly Dictionary<object, object> _map;
    internal CloneMap(Dictionary<object, object> map) => _map = map;

    /// <summary>The copy of a source object, transform or component, or the value itself when it lies outside the copied tree.</summary>
    public T Resolve<T>(T source) where T : class => _map.TryGetValue(source, out var m) ? (T)m : source;
}
