/*
 * Turns the nodes of a parsed JSON document into scene objects with their components and field
 * values. BuildRoots drives it: BuildNode walks each tree, creates the objects and queues a fill
 * entry per component, then Fill sends each queued JSON value through Read and sets the result on
 * the component. Problems go into one shared error list and work carries on with a default or a
 * skipped value, so a single load can report many of them. Roots are returned even when there were
 * errors, so the caller must check Errors and destroy the roots itself. Queued entries hold
 * JsonElement values, so the JsonDocument must stay undisposed until BuildRoots returns. Errors,
 * fills and root names pile up in the instance, so each document needs its own reader.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Velmor.Engine.Content;

/// <summary>
/// Builds scene objects from an object-tree document (format in content/README.md, "Object trees").
/// Pass one creates every object and component; pass two fills component fields, so references may
/// point anywhere in the tree. Every problem is collected with the file and JSON path; the caller
/// gets nothing when there was any.
/// </summary>
internal sealed class ObjectTreeReader
{
    /// <summary>
    /// Fill starts at depth 0 and each array, list, map or plain object adds one for its contents,
    /// so depth 32 is still read and 33 is an error. Nested "children" are not counted here;
    /// JsonDocument's own default limit on nesting bounds those.
    /// </summary>
    private const int MaxValueDepth = 32;

    private readonly string _file;
    private readonly ComponentRegistry _registry;
    private readonly IAssetResolver? _assets;
    private readonly List<string> _errors = new();
    /// <summary>
    /// Filled in document order while the trees are built, a parent's components ahead of its
    /// children's, and worked off in that same order once the last root exists.
    /// </summary>
    private readonly List<PendingFill> _fills = new();
    /// <summary>
    /// Lets a reference such as "/Other/a" reach another root of the document. Names are compared
    /// by exact case.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _rootsByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Root is the root of the tree the component sits in, the starting point for relative
    /// references. TypeName is the registered name from the document, kept so that error texts show
    /// what the author wrote rather than the C# type name.
    /// </summary>
    private readonly record struct PendingFill(Component Component, JsonElement Element, string Path, SceneObject Root, string TypeName);

    /// <summary>
    /// With the default options JsonDocument.Parse throws on a comment or a trailing comma; these
    /// settings let both through, and skipped comments never show up as elements.
    /// </summary>
    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// This is the live list, not a copy. Only an empty list after BuildRoots means that the load
    /// succeeded, because the return value holds roots either way.
    /// </summary>
    public IReadOnlyList<string> Errors => _errors;
    /// <summary>The "active" value each root has in the file (roots are built inactive).</summary>
    public Dictionary<SceneObject, bool> RootActive { get; } = new(ReferenceEqualityComparer.Instance);

    public ObjectTreeReader(string file, ComponentRegistry registry, IAssetResolver? assets)
    {
        _file = file; _registry = registry; _assets = assets;
    }

    /// <summary>
    /// Records the problem and returns, without throwing, so a caller must itself choose whether to
    /// go on with a default, skip the value or return false.
    /// </summary>
    private void Error(string path, string message) => _errors.Add($"{_file}: {path}: {message}");

    /// <summary>
    /// Static because it runs before a reader exists, with an error list the caller supplies. The
    /// caller owns the returned document and must dispose it, but only after BuildRoots is done
    /// with its elements.
    /// </summary>
    public static JsonDocument? Parse(string text, string file, List<string> errors)
    {
        if (string.IsNullOrWhiteSpace(text)) { errors.Add($"{file}: the file is empty"); return null; }
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e) { errors.Add($"{file}: {Json.Describe(e)}"); return null; }
    }

    /// <summary>Builds the roots (inactive), fills them, and reports whether everything went well.</summary>
    public List<SceneObject> BuildRoots(IReadOnlyList<(JsonElement Element, string Path)> roots, Transform? parent)
    {
        var built = new List<SceneObject>();
        foreach (var (el, path) in roots)
        {
            // A null root marks this node as a root: it is built inactive and its "active" value
            // goes into RootActive for the caller to apply after the fill.
            var obj = BuildNode(el, path, parent, root: null);
            if (obj == null) continue;
            built.Add(obj);
            if (!_rootsByName.TryAdd(obj.Name, obj)) _rootsByName[obj.Name] = obj;
        }
        // Runs after the loop over all roots, not inside it, so a field in the first root can
        // refer to an object in the last one.
        foreach (var f in _fills) Fill(f);
        return built;
    }

    // ----- pass one: structure -----

    private SceneObject? BuildNode(JsonElement e, string path, Transform? parent, SceneObject? root)
    {
        // This is the one case that yields null. Any other problem in a node is recorded and the
        // object is still built, so that its components and children get checked in the same run.
        if (e.ValueKind != JsonValueKind.Object) { Error(path, $"expected an object (a tree node), found {Kind(e)}"); return null; }
        string? name = null, tag = null;
        int layer = 0;
        bool active = true;
        JsonElement? transform = null, components = null, children = null;
        // JsonDocument keeps repeated keys and enumerates each of them. The first one counts here
        // and later ones are reported.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var pp = path + "." + p.Name;
            if (!seen.Add(p.Name)) { Error(pp, "duplicate key"); continue; }
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0) name = p.Value.GetString();
                    else Error(pp, "expected a non-empty string");
                    break;
                case "tag":
                    if (p.Value.ValueKind != JsonValueKind.String) { Error(pp, "expected a string"); break; }
                    tag = p.Value.GetString()!;
                    // An unknown tag is set back to null, so the object keeps the tag it was
                    // created with.
                    if (!Tags.IsDefined(tag)) { Error(pp, $"unknown tag '{tag}'"); tag = null; }
                    break;
                case "layer":
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        // IndexOf signals an unknown name with a negative number, which is
                        // replaced by layer 0 after the error. The numeric form below takes whole
                        // numbers from 0 up to, but not including, Layers.Count; 2.5 fails
                        // TryGetInt32 and ends in the error branch.
                        layer = Layers.IndexOf(p.Value.GetString()!);
                        if (layer < 0) { Error(pp, $"unknown layer '{p.Value.GetString()}'"); layer = 0; }
                    }
                    else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int li) && li is >= 0 and < Layers.Count) layer = li;
                    else Error(pp, "expected a layer name or a number 0..31");
                    break;
                case "active":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) active = p.Value.GetBoolean();
                    else Error(pp, "expected true or false");
                    break;
                // These three are only remembered here, because the object they apply to is
                // created after the loop. That makes the order of keys in the document irrelevant.
                case "transform": transform = p.Value; break;
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
                default:
                    Error(pp, "unknown key (a node has name, tag, layer, active, transform, components, children)");
                    break;
            }
        }
        // A "name" that is present but invalid was already reported in the switch, so only a truly
        // absent key is reported here. In both cases the object is named "Object" and building
        // goes on.
        if (name == null && !seen.Contains("name")) Error(path, "missing \"name\"");

        // Roots start inactive so no component wakes up before every field is filled.
        var obj = new SceneObject(name ?? "Object", parent, active: root == null ? false : active);
        obj.Layer = layer;
        if (tag != null) obj.Tag = tag;
        // Only roots are held back like this. A child gets its own "active" value straight from
        // the constructor call, since its inactive root keeps it asleep until the fill is over.
        if (root == null) RootActive[obj] = active;
        // Passed down unchanged through the recursion, so every component in the tree resolves "."
        // and relative paths from the same root, not from its own object.
        var treeRoot = root ?? obj;

        if (transform.HasValue) ReadTransform(obj.Transform, transform.Value, path + ".transform");

        if (components.HasValue)
        {
            var cs = components.Value;
            if (cs.ValueKind != JsonValueKind.Array) Error(path + ".components", "expected an array");
            else
            {
                int i = 0;
                foreach (var ce in cs.EnumerateArray())
                {
                    // The index goes up before any check can skip the entry, so later error paths
                    // still match positions in the document.
                    var cp = $"{path}.components[{i++}]";
                    if (ce.ValueKind != JsonValueKind.Object) { Error(cp, $"expected an object, found {Kind(ce)}"); continue; }
                    if (!ce.TryGetProperty("type", out var te) || te.ValueKind != JsonValueKind.String)
                    {
                        Error(cp, "missing \"type\" (the registered component type name)");
                        continue;
                    }
                    var typeName = te.GetString()!;
                    var c = _registry.Create(typeName, out var err);
                    if (c == null) { Error(cp + ".type", err!); continue; }
                    // Attached with runCreate: false because the fields hold only their
                    // constructor values until Fill reaches the entry queued on the next line.
                    obj.AddComponent(c, runCreate: false);
                    _fills.Add(new PendingFill(c, ce, cp, treeRoot, typeName));
                }
            }
        }

        if (children.HasValue)
        {
            var ch = children.Value;
            if (ch.ValueKind != JsonValueKind.Array) Error(path + ".children", "expected an array");
            else
            {
                int i = 0;
                // The result can be ignored: a child is attached through the parent transform
                // given to its constructor, and a null child has already recorded its error.
                foreach (var ce in ch.EnumerateArray()) BuildNode(ce, $"{path}.children[{i++}]", obj.Transform, treeRoot);
            }
        }
        return obj;
    }

    private void ReadTransform(Transform t, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(path, "expected an object with position, euler or rotation, scale"); return; }
        // A part that is absent or cannot be read keeps these values: no offset, no rotation,
        // scale one.
        Vector3 pos = Vector3.Zero, scale = Vector3.One;
        Quaternion rot = Quaternion.Identity;
        bool hasEuler = false, hasRot = false;
        foreach (var p in e.EnumerateObject())
        {
            var pp = path + "." + p.Name;
            switch (p.Name)
            {
                case "position": if (ReadFloats(p.Value, pp, 3, out var a)) pos = new Vector3(a[0], a[1], a[2]); break;
                case "scale": if (ReadFloats(p.Value, pp, 3, out var s)) scale = new Vector3(s[0], s[1], s[2]); break;
                case "euler":
                    // Set before the value is read, so giving both rotation keys is reported even
                    // when one of them is malformed.
                    hasEuler = true;
                    if (ReadFloats(p.Value, pp, 3, out var eu)) rot = MathX.Euler(eu[0], eu[1], eu[2]);
                    break;
                case "rotation":
                    hasRot = true;
                    if (ReadFloats(p.Value, pp, 4, out var q)) rot = NormalizeOrIdentity(new Quaternion(q[0], q[1], q[2], q[3]), pp);
                    break;
                default: Error(pp, "unknown key (a transform has position, euler or rotation, scale)"); break;
            }
        }
        if (hasEuler && hasRot) Error(path, "give either \"euler\" or \"rotation\", not both");
        t.SetLocal(pos, rot, scale);
    }

    private Quaternion NormalizeOrIdentity(Quaternion q, string path)
    {
        // The test is on the squared length, so it catches lengths below about 0.000001, where
        // normalizing would divide by almost nothing and could give NaN. Identity only lets
        // reading continue; the recorded error still fails the load.
        if (q.LengthSquared() < 1e-12f) { Error(path, "a rotation quaternion may not be zero"); return Quaternion.Identity; }
        return Quaternion.Normalize(q);
    }

    // ----- pass two: fields -----

    private void Fill(PendingFill f)
    {
        // The runtime type is needed, since the entry only knows the component as Component.
        // Members the document does not mention are left as the constructor set them.
        var type = f.Component.GetType();
        foreach (var p in f.Element.EnumerateObject())
        {
            // BuildNode already used "type" to create the component, so it is not looked up as a
            // member.
            if (p.Name == "type") continue;
            var pp = f.Path + "." + p.Name;
            var member = ContentMember.Find(type, p.Name);
            if (member == null) { Error(pp, $"'{f.TypeName}' has no field or property '{p.Name}'"); continue; }
            if (!Read(member.Type, p.Value, pp, f.Root, 0, out var value)) continue;
            SetMember(member, f.Component, value, pp);
        }
    }

    private void SetMember(ContentMember member, object target, object? value, string path)
    {
        // Reflection wraps an exception from a property setter in TargetInvocationException, so
        // the useful message is on the inner one. Other exception types pass through to whoever
        // called BuildRoots. Nothing is returned: the recorded error alone marks the load as
        // failed.
        try { member.Set(target, value); }
        catch (TargetInvocationException e) { Error(path, $"could not be set: {e.InnerException?.Message ?? e.Message}"); }
        catch (ArgumentException e) { Error(path, $"could not be set: {e.Message}"); }
    }

    /// <summary>Converts one JSON value to <paramref name="t"/>; false after an error.</summary>
    private bool Read(Type t, JsonElement e, string path, SceneObject root, int depth, out object? value)
    {
        // A true result with a null value means the document validly said null; false means an
        // error was recorded and the value must not be used. The order of the tests below matters,
        // as several types would also fit a later one.
        value = null;
        if (depth > MaxValueDepth) { Error(path, "values nest too deeply"); return false; }
        var under = Nullable.GetUnderlyingType(t);
        // For an int? field, null is accepted here and any other value is then read as a plain
        // int.
        if (under != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            t = under;
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            return Fail(path, "a string", e);
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return Fail(path, "true or false", e);
        }
        if (t.IsEnum) return ReadEnum(t, e, path, out value);
        if (IsNumber(t)) return ReadNumber(t, e, path, out value);
        if (t == typeof(Vector2)) { if (!ReadFloats(e, path, 2, out var a)) return false; value = new Vector2(a[0], a[1]); return true; }
        if (t == typeof(Vector3)) { if (!ReadFloats(e, path, 3, out var a)) return false; value = new Vector3(a[0], a[1], a[2]); return true; }
        if (t == typeof(Vector4)) { if (!ReadFloats(e, path, 4, out var a)) return false; value = new Vector4(a[0], a[1], a[2], a[3]); return true; }
        if (t == typeof(Quaternion)) return ReadQuaternion(e, path, out value);
        if (t == typeof(Color)) return ReadColor(e, path, out value);

        // Reached only by types not handled above, so null clears an object reference, asset,
        // array, list, map or plain class, while a plain struct is refused.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType) return true;
            Error(path, $"null is not a {t.Name}");
            return false;
        }
        // Must come ahead of the asset test below: a component field may hold {"asset": ...} too,
        // but there it means a component on a template's root, which ReadReference looks up.
        if (IsReferenceType(t)) return ReadReference(t, e, path, root, out value);
        if (t.IsArray) return ReadArray(t, e, path, root, depth, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(t, e, path, root, depth, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ReadDictionary(t, e, path, root, depth, out value);
        // Tested before plain data, so an asset class that has a parameterless constructor is
        // looked up by name and not created as a new empty instance.
        if (IsAssetRef(e, out var assetName)) return ReadAsset(t, assetName, path, out value);
        if (e.ValueKind == JsonValueKind.Object && IsPlainData(t)) return ReadPlain(t, e, path, root, depth, out value);
        Error(path, $"cannot read a {t.Name} from {Kind(e)}");
        return false;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    /// <summary>
    /// Any interface type counts as a reference into a tree, so its value is found among scene
    /// objects and components and never created from the JSON.
    /// </summary>
    internal static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// A struct passes without a declared constructor because Activator can create its zeroed
    /// value. A class needs a public parameterless one, which is all that GetConstructor finds
    /// here.
    /// </summary>
    internal static bool IsPlainData(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>
    /// Always returns false so that a reader can record the error and leave in one statement.
    /// </summary>
    private bool Fail(string path, string expected, JsonElement e)
    {
        Error(path, $"expected {expected}, found {Kind(e)}");
        return false;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private bool ReadNumber(Type t, JsonElement e, string path, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return Fail(path, "a number", e);
        if (t == typeof(float) || t == typeof(double))
        {
            double d = e.GetDouble();
            if (t == typeof(float))
            {
                // Compared as a double before the cast, because 1e39 cast to float would silently
                // become infinity.
                if (System.Math.Abs(d) > float.MaxValue) { Error(path, $"{e.GetRawText()} is out of range for a float"); return false; }
                value = (float)d;
            }
            else value = d;
            return true;
        }
        // TryGetInt64 takes plain integer notation only, so 2.0 and 1e3 are refused just like 2.5.
        // Values above 9223372036854775807 also fail here, which is why ulong gets a second try.
        if (!e.TryGetInt64(out long l))
        {
            if (t == typeof(ulong) && e.TryGetUInt64(out ulong ul)) { value = ul; return true; }
            Error(path, $"expected a whole number, found {e.GetRawText()}");
            return false;
        }
        // ChangeType checks the range of the target type: 200 becomes a byte, while 300 or -1
        // overflows and is reported.
        try { value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { Error(path, $"{l} is out of range for {t.Name}"); return false; }
    }

    private bool ReadEnum(Type t, JsonElement e, string path, out object? value)
    {
        value = null;
        // A combination such as "A, B" usually has no name of its own, so Enum.IsDefined would
        // refuse it. Flags enums therefore skip that check, for names and numbers alike.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Enum.TryParse also accepts digits in a string, so "3" and "-3" are turned away
            // first; a numeric value has to be a JSON number. An empty string gives no first
            // character, then fails to parse and is reported. Case must match.
            if (!char.IsDigit(s.TrimStart('-').FirstOrDefault()) && Enum.TryParse(t, s, ignoreCase: false, out var parsed) && (flags || Enum.IsDefined(t, parsed!)))
            {
                value = parsed;
                return true;
            }
            Error(path, $"'{s}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
            return false;
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            var v = Enum.ToObject(t, n);
            if (flags || Enum.IsDefined(t, v)) { value = v; return true; }
            Error(path, $"{n} is not a value of {t.Name}");
            return false;
        }
        return Fail(path, $"a {t.Name} name or number", e);
    }

    private bool ReadFloats(JsonElement e, string path, int count, out float[] values)
    {
        values = new float[count];
        // The length must match exactly: [1, 2] with a count of 3 gives "expected an array of 3
        // numbers, found an array of 2". After a false result the array may be partly filled and
        // must not be used.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            Error(path, $"expected an array of {count} numbers, found {Kind(e)}{(e.ValueKind == JsonValueKind.Array ? $" of {e.GetArrayLength()}" : "")}");
            return false;
        }
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) { Error($"{path}[{i}]", $"expected a number, found {Kind(x)}"); return false; }
            values[i++] = x.GetSingle();
        }
        return true;
    }

    private bool ReadQuaternion(JsonElement e, string path, out object? value)
    {
        value = null;
        // The length picks the meaning: three numbers are Euler angles, four are x, y, z, w. For
        // example [0, 0, 0, 2] is normalized to [0, 0, 0, 1]. A zero quaternion fails here, so the
        // member keeps its old value.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            if (!ReadFloats(e, path, 3, out var a)) return false;
            value = MathX.Euler(a[0], a[1], a[2]);
            return true;
        }
        if (!ReadFloats(e, path, 4, out var q)) return false;
        var quat = new Quaternion(q[0], q[1], q[2], q[3]);
        if (quat.LengthSquared() < 1e-12f) { Error(path, "a rotation quaternion may not be zero"); return false; }
        value = Quaternion.Normalize(quat);
        return true;
    }

    private bool ReadColor(JsonElement e, string path, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString(), out var c)) { value = c; return true; }
            Error(path, $"'{e.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            return false;
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            int n = e.GetArrayLength();
            if (!ReadFloats(e, path, n, out var a)) return false;
            // Alpha defaults to 1, so [1, 0.5, 0] is read as (1, 0.5, 0, 1).
            value = new Color(a[0], a[1], a[2], n == 4 ? a[3] : 1f);
            return true;
        }
        return Fail(path, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)])", e);
    }

    private static bool IsAssetRef(JsonElement e, out string name)
    {
        name = "";
        if (e.ValueKind != JsonValueKind.Object) return false;
        int count = 0;
        bool found = false;
        foreach (var p in e.EnumerateObject())
        {
            count++;
            if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) { name = p.Value.GetString()!; found = true; }
        }
        // "asset" has to be the only key. An object with further keys is left to the other
        // readers, even if one of them is "asset". The name is only meaningful when the result is
        // true.
        return found && count == 1;
    }

    private bool ReadAsset(Type t, string name, string path, out object? value)
    {
        value = null;
        if (_assets == null) { Error(path, $"asset '{name}' cannot be resolved here (no asset source)"); return false; }
        var asset = _assets.ResolveAsset(t, name, out var err);
        if (asset == null) { Error(path, err ?? $"asset '{name}' not found"); return false; }
        // The resolver returns a plain object, so its type is checked here; otherwise a mismatch
        // would only surface when the member is set or the result is cast.
        if (!t.IsInstanceOfType(asset)) { Error(path, $"asset '{name}' is a {asset.GetType().Name}, not a {t.Name}"); return false; }
        value = asset;
        return true;
    }

    private bool ReadReference(Type t, JsonElement e, string path, SceneObject root, out object? value)
    {
        value = null;
        if (IsAssetRef(e, out var assetName))
        {
            // An interface that SceneObject implements takes the template object itself. Any other
            // interface goes on to the search among the root's components.
            if (t == typeof(SceneObject) || (t.IsInterface && t.IsAssignableFrom(typeof(SceneObject)))) return ReadAsset(typeof(SceneObject), assetName, path, out value);
            // A component or transform of a template asset: the matching one on the template's root.
            if (!ReadAsset(typeof(SceneObject), assetName, path, out var tpl)) return false;
            var troot = (SceneObject)tpl!;
            if (t == typeof(Transform)) { value = troot.Transform; return true; }
            // Only the components on the template's root are searched, not those of its children.
            // The field then points at the template's own component; no clone is made here.
            value = FirstMatching(troot, t, null);
            if (value == null) { Error(path, $"template '{assetName}' has no {t.Name} on its root"); return false; }
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var re) || re.ValueKind != JsonValueKind.String)
            return Fail(path, "{\"ref\": \"path/in/tree\"} or {\"asset\": \"name\"}", e);
        // Narrows the choice when several components on the target fit the field's type. Without
        // "component" the first fit is taken.
        Type? compType = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "ref") continue;
            if (p.Name == "component" && p.Value.ValueKind == JsonValueKind.String)
            {
                compType = _registry.TypeOf(p.Value.GetString()!);
                if (compType == null) { Error(path + ".component", $"unknown component type '{p.Value.GetString()}' (not registered)"); return false; }
                continue;
            }
            Error(path + "." + p.Name, "unknown key (a reference has \"ref\" and optionally \"component\")");
            return false;
        }
        var refPath = re.GetString()!;
        var target = ResolvePath(refPath, root);
        if (target == null) { Error(path, $"no object at '{refPath}' in this tree"); return false; }
        // For an object or transform field "component" has no effect on the result, though an
        // unregistered name in it was already refused above.
        if (t == typeof(SceneObject)) { value = target; return true; }
        if (t == typeof(Transform)) { value = target.Transform; return true; }
        value = FirstMatching(target, t, compType);
        if (value == null)
        {
            Error(path, $"object '{refPath}' has no {(compType ?? t).Name}");
            return false;
        }
        return true;
    }

    private static Component? FirstMatching(SceneObject obj, Type t, Type? compType)
    {
        // Follows the order of the component list, and a derived type counts as a match. With
        // compType given, a component must fit both types.
        foreach (var c in obj.Components)
            if (t.IsInstanceOfType(c) && (compType == null || compType.IsInstanceOfType(c))) return c;
        return null;
    }

    /// <summary>"." is the tree's root, "a/b" a path below it, "/Other/a" a path below another root of the same file.</summary>
    private SceneObject? ResolvePath(string path, SceneObject root)
    {
        if (path.Length == 0 || path == ".") return root;
        // For "/Other/a/b" the root name is "Other" and "a/b" is searched below it; "/Other" alone
        // has no second slash and gives that root itself. An unknown root or path gives null,
        // which ReadReference reports.
        if (path[0] == '/')
        {
            var rest = path[1..];
            int slash = rest.IndexOf('/');
            var rootName = slash < 0 ? rest : rest[..slash];
            if (!_rootsByName.TryGetValue(rootName, out var other)) return null;
            return slash < 0 ? other : other.Transform.Find(rest[(slash + 1)..])?.SceneObject;
        }
        return root.Transform.Find(path)?.SceneObject;
    }

    private bool ReadArray(Type t, JsonElement e, string path, SceneObject root, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, "an array", e);
        var et = t.GetElementType()!;
        var arr = Array.CreateInstance(et, e.GetArrayLength());
        int i = 0;
        bool ok = true;
        foreach (var x in e.EnumerateArray())
        {
            // A bad element does not stop the loop, so each bad element is reported in one run.
            // The partly filled array goes out with false, and callers drop it.
            if (Read(et, x, $"{path}[{i}]", root, depth + 1, out var v)) arr.SetValue(v, i); else ok = false;
            i++;
        }
        value = arr;
        return ok;
    }

    private bool ReadList(Type t, JsonElement e, string path, SceneObject root, int depth, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Fail(path, "an array", e);
        var et = t.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(t)!;
        int i = 0;
        bool ok = true;
        foreach (var x in e.EnumerateArray())
        {
            // Failed elements are not added, so the list can be shorter than the JSON array. The
            // separate counter keeps error paths on the JSON index.
            if (Read(et, x, $"{path}[{i}]", root, depth + 1, out var v)) list.Add(v); else ok = false;
            i++;
        }
        value = list;
        return ok;
    }

    private bool ReadDictionary(Type t, JsonElement e, string path, SceneObject root, int depth, out object? value)
    {
        value = null;
        var args = t.GetGenericArguments();
        if (args[0] != typeof(string) && args[0] != typeof(int)) { Error(path, $"maps need string or int keys, not {args[0].Name}"); return false; }
        if (e.ValueKind != JsonValueKind.Object) return Fail(path, "an object", e);
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            object key = p.Name;
            if (args[0] == typeof(int))
            {
                // Only an optional sign and digits are allowed, so " 5" and "1,000" are refused
                // whatever the machine's culture.
                if (!int.TryParse(p.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int k)) { Error($"{path}.{p.Name}", "key is not an integer"); ok = false; continue; }
                key = k;
            }
            // Checked after conversion, because different texts can give the same key: "5" and
            // "+5" are both 5.
            if (dict.Contains(key)) { Error($"{path}.{p.Name}", "duplicate key"); ok = false; continue; }
            if (Read(args[1], p.Value, $"{path}.{p.Name}", root, depth + 1, out var v)) dict[key] = v; else ok = false;
        }
        value = dict;
        return ok;
    }

    private bool ReadPlain(Type t, JsonElement e, string path, SceneObject root, int depth, out object? value)
    {
        // Held as object so that a struct stays in one box: SetMember writes into that box and the
        // same box is returned. A typed local would be copied on each call and lose the values.
        object instance;
        // An exception from the constructor arrives wrapped, hence the inner message. Types
        // outside the filter are not caught here.
        try { instance = Activator.CreateInstance(t)!; }
        catch (Exception x) when (x is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            Error(path, $"a {t.Name} could not be created: {x.InnerException?.Message ?? x.Message}");
            value = null;
            return false;
        }
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var pp = path + "." + p.Name;
            var m = ContentMember.Find(t, p.Name);
            if (m == null) { Error(pp, $"'{t.Name}' has no field or property '{p.Name}'"); ok = false; continue; }
            // Nested values go back through Read one level deeper, with the same tree root, so
            // references inside plain data resolve just like those directly on a component.
            if (Read(m.Type, p.Value, pp, root, depth + 1, out var v)) SetMember(m, instance, v, pp); else ok = false;
        }
        value = instance;
        return ok;
    }
}
