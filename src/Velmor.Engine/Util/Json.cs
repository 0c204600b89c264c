using System.Text.Json;
using System.Text.Json.Serialization;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine;

/// <summary>
/// JSON for description files and records: public fields included, member names case-sensitive,
/// enums as numbers, dictionaries with int keys. Failures log one error line naming the source
/// and return null; nothing here throws to the caller.
/// </summary>
public static class Json
{
    /// <summary>The options every engine JSON read and write uses.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions Indented = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = indented,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Reads <paramref name="text"/> as a T; null (after an error line naming <paramref name="source"/>) when it is not one.</summary>
    public static T? Deserialize<T>(string? text, string source = "JSON") where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"{source}: empty JSON document");
            return null;
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value == null) Log.Error($"{source}: JSON document is null");
            return value;
        }
        catch (JsonException e)
        {
            Log.Error($"{source}: {Describe(e)}");
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            Log.Error($"{source}: cannot read JSON as {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Like <see cref="Deserialize{T}"/> for value types; false on failure.</summary>
    public static bool TryDeserialize<T>(string? text, out T value, string source = "JSON")
    {
        value = default!;
        if (string.IsNullOrWhiteSpace(text)) { Log.Error($"{source}: empty JSON document"); return false; }
        try
        {
            var v = JsonSerializer.Deserialize<T>(text, Options);
            if (v == null) { Log.Error($"{source}: JSON document is null"); return false; }
            value = v;
            return true;
        }
        catch (JsonException e) { Log.Error($"{source}: {Describe(e)}"); return false; }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            Log.Error($"{source}: cannot read JSON as {typeof(T).Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes a value as JSON; null (after an error line) when it cannot be written.</summary>
    public static string? Serialize<T>(T value, bool indented = false)
    {
        try { return JsonSerializer.Serialize(value, indented ? Indented : Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"JSON: cannot write {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Human-readable position and reason of a JSON failure ("line 3, column 7 at $.a.b: ...").</summary>
    public static string Describe(JsonException e)
    {
        var where = e.LineNumber.HasValue ? $"line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}" : "unknown position";
        if (!string.IsNullOrEmpty(e.Path)) where += $" at {e.Path}";
        // The framework's message repeats the position; keep only the reason part.
        var msg = e.Message;
        int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) msg = msg[..cut];
        return $"malformed JSON ({where}): {msg}";
    }
}
