/*
 * Turns a JsonNode tree into text with a fixed layout. Write starts the recursion at depth 0 and
 * WriteNode picks the writer for each kind of node. WriteObject and WriteArray first ask Inline
 * for a one-line form, and spread over several lines, recursing through WriteNode, when it returns
 * null or is too long. Num rounds numbers as nodes are built, and FormatNumber rounds
 * floating-point values again on output, so nodes that bypassed Num follow the same format.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmor.ContentTool.Generate.Json;

/// <summary>
/// Writes generated JSON the same way every time: two-space indentation, members in insertion
/// order, short arrays of plain values on one line, numbers rounded to four decimals with an
/// invariant dot. The same input always gives the same bytes.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// Counted in characters, indentation included. The member name before a value and the comma
    /// after it are not counted, so a finished line can be somewhat longer.
    /// </summary>
    private const int InlineLimit = 100;

    public static string Write(JsonNode node)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>A number rounded for content files (four decimals, no "-0").</summary>
    public static JsonNode Num(double v)
    {
        // JSON has no form for NaN or infinity, so they fail here, where the bad value is
        // produced, instead of during writing.
        if (!double.IsFinite(v)) throw new ArgumentException($"not a finite number: {v}");
        double r = Math.Round(v, 4);
        if (r == 0) r = 0;
        // Whole values below 1e9 in size are stored as long, so 2.0 becomes an integer node while
        // 2.5 stays a double.
        if (r == Math.Floor(r) && Math.Abs(r) < 1e9) return JsonValue.Create((long)r);
        return JsonValue.Create(r);
    }

    private static void WriteNode(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonObject o: WriteObject(sb, o, indent); break;
            case JsonArray a: WriteArray(sb, a, indent); break;
            default: WriteValue(sb, node.AsValue()); break;
        }
    }

    private static void WriteObject(StringBuilder sb, JsonObject o, int indent)
    {
        if (o.Count == 0) { sb.Append("{}"); return; }
        var inline = Inline(o);
        // Objects go on one line only with four members or fewer; arrays have no such count limit,
        // only the length. At indent 3 the text may take 94 characters.
        if (inline != null && inline.Length + indent * 2 <= InlineLimit && o.Count <= 4) { sb.Append(inline); return; }
        sb.Append("{\n");
        int i = 0;
        foreach (var (k, v) in o)
        {
            Pad(sb, indent + 1);
            sb.Append(JsonSerializer.Serialize(k)).Append(": ");
            WriteNode(sb, v, indent + 1);
            if (++i < o.Count) sb.Append(',');
            sb.Append('\n');
        }
        Pad(sb, indent);
        sb.Append('}');
    }

    private static void WriteArray(StringBuilder sb, JsonArray a, int indent)
    {
        if (a.Count == 0) { sb.Append("[]"); return; }
        var inline = Inline(a);
        if (inline != null && inline.Length + indent * 2 <= InlineLimit) { sb.Append(inline); return; }
        sb.Append("[\n");
        for (int i = 0; i < a.Count; i++)
        {
            Pad(sb, indent + 1);
            WriteNode(sb, a[i], indent + 1);
            if (i + 1 < a.Count) sb.Append(',');
            sb.Append('\n');
        }
        Pad(sb, indent);
        sb.Append(']');
    }

    /// <summary>The one-line form of a node made only of plain values (and small nested ones), or null.</summary>
    private static string? Inline(JsonNode? node)
    {
        switch (node)
        {
            case null: return "null";
            case JsonValue v: { var sb = new StringBuilder(); WriteValue(sb, v); return sb.ToString(); }
            case JsonArray a:
            {
                var parts = new string[a.Count];
                for (int i = 0; i < a.Count; i++)
                {
                    // Any object, or a nested array of more than four items, forces the outer
                    // array onto several lines. A list of three-number vectors can therefore stay
                    // on one line if short enough.
                    if (a[i] is JsonObject or JsonArray { Count: > 4 }) return null;
                    var p = Inline(a[i]);
                    if (p == null) return null;
                    parts[i] = p;
                }
                return "[" + string.Join(", ", parts) + "]";
            }
            case JsonObject o:
            {
                var parts = new List<string>();
                foreach (var (k, v) in o)
                {
                    // A nested object may have at most one member to stay inline, as in { "mesh":
                    // { "asset": "x" } }; with two members the outer object is spread out.
                    if (v is JsonObject { Count: > 1 }) return null;
                    var p = Inline(v);
                    if (p == null) return null;
                    parts.Add(JsonSerializer.Serialize(k) + ": " + p);
                }
                return "{ " + string.Join(", ", parts) + " }";
            }
        }
        return null;
    }

    private static void WriteValue(StringBuilder sb, JsonValue v)
    {
        // A value created in code answers only to its own type, hence a test per number type. A
        // number from parsed JSON already answers as double, so it is rounded as well.
        if (v.TryGetValue<double>(out var d)) { sb.Append(FormatNumber(d)); return; }
        if (v.TryGetValue<float>(out var f)) { sb.Append(FormatNumber(f)); return; }
        if (v.TryGetValue<long>(out var l)) { sb.Append(l.ToString(CultureInfo.InvariantCulture)); return; }
        if (v.TryGetValue<int>(out var n)) { sb.Append(n.ToString(CultureInfo.InvariantCulture)); return; }
        if (v.TryGetValue<bool>(out var b)) { sb.Append(b ? "true" : "false"); return; }
        if (v.TryGetValue<string>(out var s)) { sb.Append(JsonSerializer.Serialize(s, StringOptions)); return; }
        // Other types, such as decimal, are written as the node serialises itself, without the
        // rounding.
        sb.Append(v.ToJsonString());
    }

    /// <summary>
    /// Keeps non-ASCII letters and characters such as &amp; readable in string values; quotes,
    /// backslashes and control characters are still escaped.
    /// </summary>
    private static readonly JsonSerializerOptions StringOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string FormatNumber(double d)
    {
        double r = Math.Round(d, 4);
        // Negative zero also equals 0, so -0.00003, which rounds to -0, is replaced by plain 0 and
        // prints without a sign.
        if (r == 0) r = 0;
        // Drops trailing zeros and never uses an exponent: 1.23456 gives 1.2346 and 2.50 gives
        // 2.5. A float 0.1 widened to double carries extra digits, which the rounding removes.
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static void Pad(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);
}
