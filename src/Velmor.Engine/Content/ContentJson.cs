/*
 * Pulls typed values out of a parsed JSON element for the asset loaders and turns bad input into
 * reported errors instead of exceptions. JsonAssetLoader.Load creates one reader per file, passes
 * it to the loader's Read, and drops the asset if Failed is set afterwards. The named readers look
 * up a member and check its kind, then give back the value or a harmless substitute so reading can
 * go on. Vectors and colours are built on Floats, which in turn checks its elements through
 * Number.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmor.Engine.Content;

/// <summary>
/// Strict reading of small JSON asset files (meshes, materials): every unknown field, wrong type or
/// value out of range is reported through the load context with its JSON path, and the reader goes
/// on so that one pass names every fault.
/// </summary>
internal sealed class ContentJson
{
    /// <summary>
    /// Comments and trailing commas are accepted in the syntax; the strictness lies in the checks
    /// on fields and values.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly AssetLoadContext _context;
    /// <summary>
    /// Set by Error and never cleared, so a single fault condemns the whole load, whatever
    /// substitute values the readers returned.
    /// </summary>
    public bool Failed { get; private set; }

    public ContentJson(AssetLoadContext context) => _context = context;

    /// <summary>
    /// Loaders can call this for their own checks too; going straight to the context would report
    /// the text but leave Failed unset, and the faulty asset would be kept.
    /// </summary>
    public void Error(string path, string message)
    {
        Failed = true;
        _context.Error($"{path}: {message}");
    }

    /// <summary>Reports every member of <paramref name="e"/> that is not one of <paramref name="allowed"/>.</summary>
    public void Only(JsonElement e, string path, params string[] allowed)
    {
        // Names are compared exactly, including case. The element must be a JSON object, since
        // EnumerateObject throws on other kinds.
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0) Error($"{path}.{p.Name}", $"unknown field (expected one of {string.Join(", ", allowed)})");
    }

    public bool Bool(JsonElement e, string name, bool fallback)
    {
        // Only an absent field gives the fallback silently; a field that is present but null has
        // the wrong kind and is an error. The same holds for the other readers that take a
        // fallback.
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Error("$." + name, "expected true or false");
        return fallback;
    }

    /// <summary>
    /// The path is built as "$.name", which fits members of the root element; for a deeper value,
    /// call Number with its full path.
    /// </summary>
    public float Float(JsonElement e, string name, float fallback, bool positive = false)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return Number(v, "$." + name, fallback, positive);
    }

    public float Number(JsonElement v, string path, float fallback, bool positive = false)
    {
        // The kind is tested first because TryGetDouble throws on a value that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) { Error(path, "expected a number"); return fallback; }
        // Zero is refused as well as negatives. The fallback itself is not checked against this
        // rule.
        if (positive && !(d > 0)) { Error(path, $"{d.ToString(CultureInfo.InvariantCulture)} must be above 0"); return fallback; }
        return (float)d;
    }

    public int Int(JsonElement e, string name, int fallback, int min, int max)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // Fractions such as 2.5 and values beyond 32 bits fail TryGetInt32 and are reported as not
        // whole, before the range is looked at.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) { Error("$." + name, "expected a whole number"); return fallback; }
        // Both bounds are inclusive: with min 0 and max 4, 4 passes and 5 gives the fallback.
        if (i < min || i > max) { Error("$." + name, $"{i} is outside {min}..{max}"); return fallback; }
        return i;
    }

    /// <summary>
    /// Null means absent or of the wrong kind; only the second case is reported, so a loader that
    /// needs the field must report its absence itself.
    /// </summary>
    public string? String(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Error("$." + name, "expected a string");
        return null;
    }

    public Vector3 Vec3(JsonElement e, string name, Vector3 fallback, bool positive = false)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        var a = Floats(v, "$." + name, 3, positive);
        return a == null ? fallback : new Vector3(a[0], a[1], a[2]);
    }

    public float[]? Floats(JsonElement v, string path, int count, bool positive = false)
    {
        // The length must match exactly; a longer array is refused rather than cut short.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) { Error(path, $"expected an array of {count} numbers"); return null; }
        var a = new float[count];
        int i = 0;
        bool ok = true;
        foreach (var x in v.EnumerateArray())
        {
            bool before = Failed;
            a[i] = Number(x, $"{path}[{i}]", 0f, positive);
            if (Failed && !before) ok = false;
            i++;
        }
        return ok ? a : null;
    }

    /// <summary>
    /// An absent optional field gives an empty array, so callers see a length of zero and not null.
    /// </summary>
    public Vector3[] Vec3Array(JsonElement e, string name, bool required)
    {
        if (!e.TryGetProperty(name, out var v)) { if (required) Error("$." + name, "is required"); return Array.Empty<Vector3>(); }
        if (v.ValueKind != JsonValueKind.Array) { Error("$." + name, "expected an array of [x, y, z]"); return Array.Empty<Vector3>(); }
        var list = new Vector3[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            var a = Floats(x, $"$.{name}[{i}]", 3);
            // A bad entry leaves a zero vector in its slot, so later entries keep their index and
            // their error paths match the file.
            if (a != null) list[i] = new Vector3(a[0], a[1], a[2]);
            i++;
        }
        return list;
    }

    public Vector2[] Vec2Array(JsonElement e, string name)
    {
        // There is no required flag here: an absent field is reported just like one of the wrong
        // kind, so call this only where the field is expected.
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) { Error("$." + name, "expected an array of [u, v]"); return Array.Empty<Vector2>(); }
        var list = new Vector2[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            var a = Floats(x, $"$.{name}[{i}]", 2);
            if (a != null) list[i] = new Vector2(a[0], a[1]);
            i++;
        }
        return list;
    }

    public int[] IntArray(JsonElement e, string name, bool required)
    {
        if (!e.TryGetProperty(name, out var v)) { if (required) Error("$." + name, "is required"); return Array.Empty<int>(); }
        if (v.ValueKind != JsonValueKind.Array) { Error("$." + name, "expected an array of whole numbers"); return Array.Empty<int>(); }
        var list = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // A rejected entry stays 0 in the result, which keeps the array as long as the one in
            // the file.
            if (x.ValueKind == JsonValueKind.Number && x.TryGetInt32(out var n)) list[i] = n;
            else Error($"$.{name}[{i}]", "expected a whole number");
            i++;
        }
        return list;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with channels 0..1.</summary>
    public Color Color(JsonElement v, string path, Color fallback)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (TryHex(s, out var c)) return c;
            Error(path, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
            return fallback;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            // The length was narrowed to 3 or 4 above, so passing it back as the expected count
            // cannot fail; only the elements are checked here.
            var a = Floats(v, path, v.GetArrayLength());
            if (a == null) return fallback;
            foreach (var x in a) if (x < 0 || x > 1) { Error(path, "colour channels must lie in 0..1"); return fallback; }
            // Three channels give an opaque colour, as alpha defaults to 1.
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        Error(path, "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
        return fallback;
    }

    private static bool TryHex(string s, out Color c)
    {
        c = default;
        // The lengths count the '#': 7 is six digits without alpha, 9 is eight digits with it.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var x)) return false;
        // Moves RGB up one byte and fills in full alpha, so both forms unpack alike: "#FF8000"
        // parses to 0xFF8000, becomes 0xFF8000FF and yields about (1, 0.502, 0, 1).
        if (s.Length == 7) x = (x << 8) | 0xFF;
        c = new Color(((x >> 24) & 0xFF) / 255f, ((x >> 16) & 0xFF) / 255f, ((x >> 8) & 0xFF) / 255f, (x & 0xFF) / 255f);
        return true;
    }
}
