/*
 * Turns live scene trees into JSON nodes in two passes. WriteRoots first has Index record the root
 * and path of every live object, then WriteNode walks the trees again and hands each component to
 * WriteComponent, which sends its members through Write. Values that point at scene objects or
 * components go on to WriteReference, which relies on the finished index. A failure adds a line to
 * Errors and drops the affected member or component while writing goes on, so callers must check
 * Errors before using the returned array. The index is not cleared between calls, so use a new
 * instance for each set of roots.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmor.Engine.Content;

/// <summary>
/// Writes live object trees in the object-tree format, so any tree can become a template file.
/// Fields equal to a fresh component's are left out. References inside the written trees become
/// paths; other objects must be known assets. Problems are collected; the caller gets nothing then.
/// </summary>
internal sealed class ObjectTreeWriter
{
    /// <summary>
    /// Limits nesting inside one member's value: lists, maps and plain data each add a level,
    /// starting from 0 at the member. Level 32 is still written and level 33 is an error. The depth
    /// of the object tree is not counted.
    /// </summary>
    private const int MaxValueDepth = 32;

    private readonly string _label;
    private readonly ComponentRegistry _registry;
    /// <summary>
    /// Gives the name of a known asset; a null result means the value is not one.
    /// </summary>
    private readonly Func<object, string?> _assetName;
    private readonly List<string> _errors = new();
    /// <summary>
    /// Keyed by identity. The path is "." for a root and child names joined by slashes below it,
    /// such as "Arm/Hand".
    /// </summary>
    private readonly Dictionary<SceneObject, (SceneObject Root, string Path)> _paths = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value marks a name that several roots share.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _rootsByName = new(StringComparer.Ordinal);
    private bool _multiRoot;

    public IReadOnlyList<string> Errors => _errors;

    public ObjectTreeWriter(string label, ComponentRegistry registry, Func<object, string?> assetName)
    {
        _label = label; _registry = registry; _assetName = assetName;
    }

    private void Error(string path, string message) => _errors.Add($"{_label}: {path}: {message}");

    /// <summary>
    /// Indexes all roots before writing any, because a reference may point at an object that is
    /// written later or sits in another root. With two or more roots, error paths start at
    /// "$.roots[1]" and the like instead of "$".
    /// </summary>
    public JsonArray WriteRoots(IReadOnlyList<SceneObject> roots)
    {
        _multiRoot = roots.Count > 1;
        foreach (var r in roots)
        {
            if (!_rootsByName.TryAdd(r.Name, r)) _rootsByName[r.Name] = null!; // ambiguous: refs across roots by this name fail
            Index(r, r, ".");
        }
        var arr = new JsonArray();
        for (int i = 0; i < roots.Count; i++) arr.Add(WriteNode(roots[i], roots[i], _multiRoot ? $"$.roots[{i}]" : "$"));
        return arr;
    }

    /// <summary>
    /// Siblings with equal names get the same path here; WriteReference detects that when something
    /// refers to them.
    /// </summary>
    private void Index(SceneObject obj, SceneObject root, string path)
    {
        _paths[obj] = (root, path);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.Child(i).SceneObject;
            if (!c.IsAlive) continue;
            Index(c, root, path == "." ? c.Name : path + "/" + c.Name);
        }
    }

    private JsonObject WriteNode(SceneObject obj, SceneObject root, string path)
    {
        var n = new JsonObject { ["name"] = obj.Name };
        if (obj.Tag != "Untagged") n["tag"] = obj.Tag;
        if (obj.Layer != 0)
        {
            var ln = Layers.NameOf(obj.Layer);
            // A layer without a name is written as its number.
            n["layer"] = ln.Length > 0 ? ln : obj.Layer;
        }
        // The root of a template takes its flag from _templateActive, not from ActiveSelf; every
        // other object uses ActiveSelf.
        bool active = obj == root && obj.IsTemplate ? obj._templateActive : obj.ActiveSelf;
        if (!active) n["active"] = false;

        var t = obj.Transform;
        var tr = new JsonObject();
        if (t.LocalPosition != Vector3.Zero) tr["position"] = Floats(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        if (!IsIdentity(t.LocalRotation))
        {
            // Euler angles read better; keep the quaternion when rounded angles would not give it back.
            var q = t.LocalRotation;
            var e = MathX.ToEuler(q);
            var re = new Vector3(Round(e.X), Round(e.Y), Round(e.Z));
            // The absolute value matters because q and -q are the same rotation, so a dot product
            // near -1 is a match too.
            if (MathF.Abs(Quaternion.Dot(MathX.Euler(re), q)) > 0.9999999f) tr["euler"] = Floats(re.X, re.Y, re.Z);
            else tr["rotation"] = Floats(q.X, q.Y, q.Z, q.W);
        }
        if (t.LocalScale != Vector3.One) tr["scale"] = Floats(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        if (tr.Count > 0) n["transform"] = tr;

        var comps = new JsonArray();
        int ci = 0;
        foreach (var c in obj.Components)
        {
            if (!c.IsAlive) continue;
            // The index counts live components only, including one that then fails to be written.
            var cp = $"{path}.components[{ci++}]";
            var co = WriteComponent(c, root, cp);
            if (co != null) comps.Add(co);
        }
        if (comps.Count > 0) n["components"] = comps;

        var children = new JsonArray();
        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.Child(i).SceneObject;
            if (!child.IsAlive) continue;
            children.Add(WriteNode(child, root, $"{path}.children[{k++}]"));
        }
        if (children.Count > 0) n["children"] = children;
        return n;
    }

    /// <summary>
    /// For a unit quaternion, W near 1 or -1 means no rotation. The bound rounds to the float just
    /// below 1, so W itself must have reached 1 in size; a tiny turn whose W rounds to 1 is left
    /// out.
    /// </summary>
    private static bool IsIdentity(Quaternion q) => System.Math.Abs(q.W) > 0.99999995f;
    /// <summary>
    /// Keeps four decimals and folds a full turn to zero: 359.99997 rounds to 360 and becomes 0.
    /// </summary>
    private static float Round(float deg) { float r = MathF.Round(deg, 4); return r == 360f ? 0f : r; }

    private static JsonArray Floats(params float[] v)
    {
        var a = new JsonArray();
        foreach (var f in v) a.Add(f);
        return a;
    }

    private JsonObject? WriteComponent(Component c, SceneObject root, string path)
    {
        var type = c.GetType();
        var name = _registry.NameOf(type);
        if (name == null) { Error(path, $"component type {type.FullName} is not registered, so content cannot name it"); return null; }
        var o = new JsonObject { ["type"] = name };
        // When no fresh component can be made there is nothing to compare with, and every writable
        // member is written.
        Component? fresh = _registry.Create(name, out _);
        foreach (var m in ContentMember.Of(type))
        {
            var mp = path + "." + m.Name;
            var node = Write(m.Type, m.Get(c), mp, root, 0, out bool ok);
            if (!ok) continue;
            if (fresh != null)
            {
                // Leave out values a fresh component already has; a quiet writer for the default side.
                var quiet = new ObjectTreeWriter(_label, _registry, _assetName);
                // Comparing written forms makes two separate lists with equal contents count as
                // equal. The quiet writer has an empty index and its errors are dropped; if the
                // default cannot be written, the member is kept.
                var def = quiet.Write(m.Type, m.Get(fresh), mp, root, 0, out bool dok);
                if (dok && JsonNode.DeepEquals(node, def)) continue;
            }
            o[m.Name] = node;
        }
        return o;
    }

    /// <summary>
    /// A null result is ambiguous: with ok true it is a written null, with ok false a failure
    /// already recorded in Errors. Callers must therefore test ok, not the node.
    /// </summary>
    private JsonNode? Write(Type t, object? v, string path, SceneObject root, int depth, out bool ok)
    {
        ok = true;
        if (depth > MaxValueDepth) { Error(path, "values nest too deeply (a cycle?)"); ok = false; return null; }
        if (v == null) return null;
        var vt = v.GetType();
        switch (v)
        {
            case string s: return s;
            case bool b: return b;
            case float f:
                if (!float.IsFinite(f)) { Error(path, $"{f} cannot be written"); ok = false; return null; }
                return f;
            case double d:
                if (!double.IsFinite(d)) { Error(path, $"{d} cannot be written"); ok = false; return null; }
                return d;
            // Names are used when they cover the value, otherwise the number. With
            // BehaviourCallbacks, 3 gives "Update, PostUpdate", while 64 has no name, so ToString
            // gives "64" and the number is written.
            case Enum en: return Enum.IsDefined(vt, en) || vt.IsDefined(typeof(FlagsAttribute), false) && !char.IsDigit(en.ToString()[0]) && en.ToString()[0] != '-' ? en.ToString() : Convert.ToInt64(en);
            case int or long or short or byte or uint or ushort or sbyte: return Convert.ToInt64(v);
            // Kept apart from the other integers because Convert.ToInt64 throws above
            // long.MaxValue.
            case ulong ul: return ul;
            case Vector2 v2: return Floats(v2.X, v2.Y);
            case Vector3 v3: return Floats(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Floats(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case Color c: return IsByteExact(c) ? c.ToHex() : Floats(c.R, c.G, c.B, c.A);
            case SceneObject or Transform or Component: return WriteReference(t, v, path, root, out ok);
        }
        if (vt.IsArray || v is IList && vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = vt.IsArray ? vt.GetElementType()! : vt.GetGenericArguments()[0];
            var arr = new JsonArray();
            int i = 0;
            foreach (var item in (IEnumerable)v)
            {
                var node = Write(et, item, $"{path}[{i++}]", root, depth + 1, out bool iok);
                // One bad item fails the whole list, but the loop goes on so that the other items'
                // errors are reported too.
                if (!iok) ok = false;
                arr.Add(node);
            }
            return arr;
        }
        if (v is IDictionary dict && vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = vt.GetGenericArguments();
            if (args[0] != typeof(string) && args[0] != typeof(int)) { Error(path, $"maps need string or int keys, not {args[0].Name}"); ok = false; return null; }
            var o = new JsonObject();
            foreach (DictionaryEntry kv in dict)
            {
                // Invariant text keeps int keys independent of the machine's culture; key 7
                // becomes "7".
                var key = Convert.ToString(kv.Key, System.Globalization.CultureInfo.InvariantCulture)!;
                var node = Write(args[1], kv.Value, $"{path}.{key}", root, depth + 1, out bool iok);
                if (!iok) ok = false;
                o[key] = node;
            }
            return o;
        }
        // Must come before the plain-data case, or a known asset of a plain type would be expanded
        // member by member instead of named.
        var asset = _assetName(v);
        if (asset != null) return new JsonObject { ["asset"] = asset };
        if (ObjectTreeReader.IsPlainData(vt) && !vt.IsPrimitive)
        {
            var o = new JsonObject();
            // Unlike component members, these are all written, even when they hold default values.
            foreach (var m in ContentMember.Of(vt))
            {
                var node = Write(m.Type, m.Get(v), path + "." + m.Name, root, depth + 1, out bool iok);
                if (!iok) { ok = false; continue; }
                o[m.Name] = node;
            }
            return o;
        }
        Error(path, $"a {vt.Name} cannot be written in content (not a plain value and not a known asset)");
        ok = false;
        return null;
    }

    /// <summary>
    /// True when hex loses nothing: each channel lies in 0 to 1 and on a step of 1/255. 0.2 is step
    /// 51 and passes; 0.5 gives 127.5 and fails, so the color is written as floats.
    /// </summary>
    private static bool IsByteExact(Color c)
    {
        static bool B(float f) => f is >= 0f and <= 1f && MathF.Abs(f * 255f - MathF.Round(f * 255f)) < 1e-3f;
        return B(c.R) && B(c.G) && B(c.B) && B(c.A);
    }

    /// <summary>
    /// Within the same root the result is a path such as "Arm/Hand"; into another root it starts
    /// with a slash and that root's name, as in "/Crane/Arm/Hand". fieldType is the declared type
    /// of the member or element, which decides whether a component has to be named as well.
    /// </summary>
    private JsonNode? WriteReference(Type fieldType, object v, string path, SceneObject root, out bool ok)
    {
        ok = true;
        var obj = v switch { SceneObject so => so, Transform tr => tr.SceneObject, Component c => c.SceneObject, _ => null! };
        if (!_paths.TryGetValue(obj, out var where))
        {
            // Outside the written trees: only templates known as assets can be named.
            var tplName = obj.Transform.Parent == null ? _assetName(obj) : null;
            // An asset node has no place for a component name, so a component passes only if it is
            // the first live one that fits the field type.
            if (tplName != null && (v is SceneObject || v is Transform || v is Component cc && cc == FirstMatching(obj, fieldType, null)))
                return new JsonObject { ["asset"] = tplName };
            Error(path, $"refers to '{obj.Transform.Path}', which is outside this tree and not a known asset");
            ok = false;
            return null;
        }
        string refPath;
        if (where.Root == root) refPath = where.Path;
        else
        {
            // A shared root name maps to null, which differs from where.Root and so fails here.
            if (!_rootsByName.TryGetValue(where.Root.Name, out var named) || named != where.Root)
            {
                Error(path, $"refers into root '{where.Root.Name}', whose name is not unique among the written roots");
                ok = false;
                return null;
            }
            refPath = "/" + where.Root.Name + (where.Path == "." ? "" : "/" + where.Path);
        }
        // The reader finds the first child with each name: make sure that is this object.
        var found = where.Path == "." ? where.Root : where.Root.Transform.Find(where.Path)?.SceneObject;
        if (found != obj)
        {
            Error(path, $"refers to '{obj.Transform.Path}', whose path is ambiguous (siblings share its name)");
            ok = false;
            return null;
        }
        var r = new JsonObject { ["ref"] = refPath };
        // The component name is added only when the field type alone would pick another one. Say a
        // Behaviour field points at a Door that follows a Lamp: the first match is the Lamp, so
        // the Door's registered name is written.
        if (v is Component comp && FirstMatching(obj, fieldType, null) != comp)
        {
            var cname = _registry.NameOf(comp.GetType());
            // The narrowed search accepts subclasses too, so an earlier component of the same or a
            // derived type makes the reference fail.
            if (cname == null || FirstMatching(obj, fieldType, comp.GetType()) != comp)
            {
                Error(path, $"refers to one of several {comp.GetType().Name} components on '{obj.Name}'; only the first can be named");
                ok = false;
                return null;
            }
            r["component"] = cname;
        }
        return r;
    }

    /// <summary>
    /// Searches in component order and skips destroyed ones; a null exact means that only t limits
    /// the match.
    /// </summary>
    private static Component? FirstMatching(SceneObject obj, Type t, Type? exact)
    {
        foreach (var c in obj.Components)
            if (c.IsAlive && t.IsInstanceOfType(c) && (exact == null || exact.IsInstanceOfType(c))) return c;
        return null;
    }
}
