using System.Collections;
using System.Reflection;

namespace Velmor.Engine;

/// <summary>Marks a field that cloning leaves at its default in the copy (caches, run-time handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }

/// <summary>
/// Deep copy of object trees. References to objects, transforms and components inside the cloned
/// tree are remapped to their copies; references outside it (and assets) are shared; lists, arrays
/// and dictionaries are copied so the clone never shares a mutable collection with its source.
/// </summary>
public sealed class CloneContext
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object CacheLock = new();
    private static readonly FieldInfo BehaviourEnabled = typeof(Behaviour).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Clones a tree. The copy is named like the source and activated like it.</summary>
    public static SceneObject Clone(SceneObject source, Transform? parent = null)
    {
        var ctx = new CloneContext();
        var pairs = new List<(Component src, Component dst)>();
        var copy = ctx.CloneStructure(source, parent, pairs, isRoot: true);
        foreach (var (src, dst) in pairs) src.CopyTo(dst, ctx);
        copy.SetActive(source.ActiveSelf);
        return copy;
    }

    private SceneObject CloneStructure(SceneObject src, Transform? parent, List<(Component, Component)> pairs, bool isRoot)
    {
        // The root starts inactive so no component is created before every field is copied.
        var dst = new SceneObject(src.Name, parent, active: !isRoot && src.ActiveSelf)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            HideFlags = src.HideFlags,
            UserData = src.UserData,
        };
        var st = src.Transform;
        dst.Transform.SetLocal(st.LocalPosition, st.LocalRotation, st.LocalScale);
        _map[src] = dst;
        _map[st] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (!c._alive) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            dst.AddComponent(copy, runCreate: false);
            _map[c] = copy;
            pairs.Add((c, copy));
        }
        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.Child(i).SceneObject;
            if (child.IsAlive) CloneStructure(child, dst.Transform, pairs, isRoot: false);
        }
        return dst;
    }

    /// <summary>The copy of an object of the source tree, or the object itself when it lies outside.</summary>
    public object? Map(object? value)
    {
        if (value == null) return null;
        return _map.TryGetValue(value, out var m) ? m : value;
    }

    /// <summary>Copies every cloneable field of <paramref name="source"/> into <paramref name="target"/>.</summary>
    public void CopyFields(Component source, Component target)
    {
        foreach (var f in FieldsOf(source.GetType())) f.SetValue(target, CopyValue(f.GetValue(source)));
        if (source is Behaviour) BehaviourEnabled.SetValue(target, BehaviourEnabled.GetValue(source));
    }

    /// <summary>Copies one field value: tree references remapped, collections copied, everything else shared.</summary>
    public object? CopyValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case SceneObject or Transform or Component: return Map(value);
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i)), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item));
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value);
                return copy;
            }
            default:
                return IsPlainRecord(value.GetType()) ? CopyRecord(value) : value;
        }
    }

    /// <summary>
    /// Classes marked [Serializable] (outside the framework) are plain data records: a clone gets its
    /// own copy, so changing a copy's settings never changes the template's. Other objects are shared.
    /// </summary>
    private static bool IsPlainRecord(Type t) =>
        !t.IsValueType && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) &&
        t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    private object CopyRecord(object value)
    {
        // One copy per source record, so records shared inside the tree stay shared in the clone.
        if (_map.TryGetValue(value, out var done)) return done;
        var copy = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
        _map[value] = copy;
        for (var t = value.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, CopyValue(f.GetValue(value)));
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (CacheLock)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Behaviour) && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) { list.Add(f); continue; }
                    if (f.GetCustomAttribute<NoCloneAttribute>() != null) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
