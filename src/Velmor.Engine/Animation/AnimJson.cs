/*
 * Reads fields out of parsed JSON for one asset and formats numbers and strings as JSON text.
 * TryParse yields the document; the instance readers then take an element plus the path that led
 * to it, and Join and Index extend that path for nested values. Failures do not stop the reading:
 * they add to the shared Errors list, while the caller gets null or a fallback. A null result
 * alone therefore does not tell an absent field from a malformed one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmor.Engine.Animation;

/// <summary>
/// Small helpers shared by the clip and controller readers: typed field access that records an
/// error naming the asset and the field path instead of throwing, and JSON text writing.
/// </summary>
internal sealed class AnimJson
{
    private readonly string _prefix;
    public List<string> Errors { get; } = new();

    public AnimJson(string kind, string assetName) => _prefix = $"{kind} '{assetName}'";

    /// <summary>
    /// With kind "clip", asset "walk" and path "curves[2].bone" this gives "clip 'walk':
    /// curves[2].bone: must be a string"; an empty path drops the middle part.
    /// </summary>
    public void Error(string path, string message) =>
        Errors.Add(path.Length == 0 ? $"{_prefix}: {message}" : $"{_prefix}: {path}: {message}");

    /// <summary>
    /// On true the caller owns the document and must keep it undisposed while it still reads
    /// elements from it.
    /// </summary>
    public static bool TryParse(string text, AnimJson errors, out JsonDocument? doc)
    {
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return true;
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0 and may lack either, so a missing value
            // shows as 1. The position counts UTF-8 bytes, so an "é" earlier in the line advances
            // it by 2.
            long line = (e.LineNumber ?? 0) + 1, pos = (e.BytePositionInLine ?? 0) + 1;
            errors.Error("", $"invalid JSON at line {line}, position {pos}");
            doc = null;
            return false;
        }
    }

    /// <summary>Reports every property of <paramref name="obj"/> not in <paramref name="known"/> (a typo would otherwise be ignored silently).</summary>
    public void CheckFields(JsonElement obj, string path, params string[] known)
    {
        // Enumerating throws unless obj is an object, so call IsObject first. Names match
        // case-sensitively.
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0) Error(Join(path, p.Name), "unknown field");
    }

    public static string Join(string path, string field) => path.Length == 0 ? field : path + "." + field;
    public static string Index(string path, int i) => $"{path}[{i}]";

    public bool IsObject(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        Error(path, "must be an object");
        return false;
    }

    public string? String(JsonElement obj, string path, string field, bool required, string? fallback = null)
    {
        // An explicit null counts as missing, so a required field set to null is reported too.
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) Error(Join(path, field), "is missing");
            return fallback;
        }
        if (v.ValueKind != JsonValueKind.String) { Error(Join(path, field), "must be a string"); return fallback; }
        return v.GetString();
    }

    public float? Number(JsonElement obj, string path, string field, bool required)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) Error(Join(path, field), "is missing");
            return null;
        }
        return Number(v, Join(path, field));
    }

    public float? Number(JsonElement v, string path)
    {
        // The kind is tested first because TryGetDouble throws on a non-number. 1e39 is a finite
        // double but would become infinity as a float, hence the range test.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || System.Math.Abs(d) > float.MaxValue)
        {
            Error(path, "must be a finite number");
            return null;
        }
        return (float)d;
    }

    public int? Int(JsonElement v, string path)
    {
        // 3000000000 does not fit an int and 1.5 has a fraction, so both are reported.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        Error(path, "must be a whole number");
        return null;
    }

    public bool? Bool(JsonElement obj, string path, string field)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Error(Join(path, field), "must be true or false");
        return null;
    }

    /// <summary>The array under <paramref name="field"/>, or an empty sequence (with an error when present but not an array).</summary>
    public JsonElement.ArrayEnumerator? Array(JsonElement obj, string path, string field, bool required = false)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) Error(Join(path, field), "is missing");
            return null;
        }
        // Null covers absent and wrong-kind fields, whereas [] gives an enumerator without items.
        if (v.ValueKind != JsonValueKind.Array) { Error(Join(path, field), "must be an array"); return null; }
        return v.EnumerateArray();
    }

    // ----- writing -----

    public static string Num(float f)
    {
        if (f == 0f) return "0"; // also folds -0
        // The invariant culture keeps the decimal separator a point, as JSON needs.
        return f.ToString("R", CultureInfo.InvariantCulture);
    }

    public static void Str(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
