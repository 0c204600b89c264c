using System.Text;
using System.Text.Json;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine;

/// <summary>
/// Preferences in one JSON file: {"ints": {...}, "floats": {...}, "strings": {...}}.
/// Writes go to a temporary file that then replaces the real one, so a crash mid-write leaves the
/// old file whole. A file that cannot be read is moved aside (never deleted) and defaults are used.
/// A file written by a newer build (a higher "version") is copied to "prefs.json.newer" first, and
/// the values this build understands are kept.
/// </summary>
public sealed class JsonFilePrefsStorage : IPrefsStorage
{
    /// <summary>The usual file name inside the user data folder.</summary>
    public const string DefaultFileName = "prefs.json";
    /// <summary>The file layout this build writes and reads.</summary>
    public const int Version = 1;

    public string FilePath { get; }
    /// <summary>Where the last unreadable file was moved, if it happened.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Where the copy of a file from a newer build was kept, if it happened.</summary>
    public string? NewerCopyPath { get; private set; }
    private bool _blocked;

    public JsonFilePrefsStorage(string filePath) => FilePath = Path.GetFullPath(filePath);

    /// <summary>The preferences file of a user data folder.</summary>
    public static JsonFilePrefsStorage InFolder(string userDataPath) => new(Path.Combine(userDataPath, DefaultFileName));

    public Dictionary<string, PrefValue> Load()
    {
        var values = new Dictionary<string, PrefValue>();
        if (!File.Exists(FilePath)) return values;
        string text;
        try { text = File.ReadAllText(FilePath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but present: keep it untouched and refuse to write over it.
            _blocked = true;
            Log.Error($"Prefs: cannot read '{FilePath}': {e.Message}; using defaults and leaving the file alone");
            return values;
        }
        int version = ReadVersion(text);
        if (version > Version) return LoadNewer(text, version, values);
        var error = Parse(text, values, lenient: false);
        if (error == null) return values;
        values.Clear();
        MoveAside(error);
        return values;
    }

    /// <summary>The file's "version" (0 when it has none or cannot be parsed: the strict reader then says why).</summary>
    private static int ReadVersion(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out var v) && v.TryGetInt32(out int n)) return n;
        }
        catch (JsonException) { }
        return 0;
    }

    /// <summary>A newer build's file: kept beside as ".newer", and what this build understands is read from it.</summary>
    private Dictionary<string, PrefValue> LoadNewer(string text, int version, Dictionary<string, PrefValue> values)
    {
        var copy = FilePath + ".newer";
        for (int n = 1; File.Exists(copy); n++) copy = $"{FilePath}.newer.{n}";
        try
        {
            File.Copy(FilePath, copy);
            NewerCopyPath = copy;
            Parse(text, values, lenient: true);
            Log.Warning($"Prefs: '{FilePath}' was written by a newer version ({version}; this build reads {Version}); kept a copy as '{copy}' and using the {values.Count} values this build understands");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its copy the newer file must not be written over.
            _blocked = true;
            Parse(text, values, lenient: true);
            Log.Error($"Prefs: '{FilePath}' was written by a newer version ({version}) and could not be copied to '{copy}' ({e.Message}); using what this build understands and leaving the file alone");
        }
        return values;
    }

    /// <summary>Reads the sections into <paramref name="into"/>; lenient skips what this build does not know instead of failing.</summary>
    private static string? Parse(string text, Dictionary<string, PrefValue> into, bool lenient)
    {
        if (string.IsNullOrWhiteSpace(text)) return "the file is empty";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { return Json.Describe(e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name == "version") continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    if (lenient) continue;
                    return $"\"{section.Name}\" is not an object";
                }
                if (lenient && section.Name is not ("ints" or "floats" or "strings")) continue;
                foreach (var p in section.Value.EnumerateObject())
                {
                    var v = p.Value;
                    switch (section.Name)
                    {
                        case "ints":
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) { if (lenient) continue; return $"ints.{p.Name} is not an integer"; }
                            into[p.Name] = PrefValue.Of(i);
                            break;
                        case "floats":
                            if (v.ValueKind == JsonValueKind.Number) into[p.Name] = PrefValue.Of(v.GetSingle());
                            else if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f)) into[p.Name] = PrefValue.Of(f);
                            else { if (lenient) continue; return $"floats.{p.Name} is not a number"; }
                            break;
                        case "strings":
                            if (v.ValueKind != JsonValueKind.String) { if (lenient) continue; return $"strings.{p.Name} is not a string"; }
                            into[p.Name] = PrefValue.Of(v.GetString()!);
                            break;
                        default: return $"unknown section \"{section.Name}\"";
                    }
                }
            }
        }
        return null;
    }

    private void MoveAside(string reason)
    {
        string aside = FilePath + ".corrupt";
        for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt.{n}";
        try
        {
            File.Move(FilePath, aside);
            MovedAsidePath = aside;
            Log.Warning($"Prefs: '{FilePath}' is unreadable ({reason}); moved it to '{aside}' and using defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _blocked = true;
            Log.Error($"Prefs: '{FilePath}' is unreadable ({reason}) and could not be moved aside ({e.Message}); using defaults and leaving the file alone");
        }
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> values)
    {
        if (_blocked)
        {
            Log.Error($"Prefs: not writing '{FilePath}': the unreadable file there is kept");
            return false;
        }
        string tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", Version);
                    WriteSection(w, "ints", values, PrefKind.Int);
                    WriteSection(w, "floats", values, PrefKind.Float);
                    WriteSection(w, "strings", values, PrefKind.String);
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Prefs: cannot write '{FilePath}': {e.Message}");
            // The old file is still whole; a leftover temporary file is only noise.
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void WriteSection(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, PrefValue> values, PrefKind kind)
    {
        w.WriteStartObject(name);
        var keys = new List<string>();
        foreach (var kv in values) if (kv.Value.Kind == kind) keys.Add(kv.Key);
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys)
        {
            var v = values[k];
            switch (kind)
            {
                case PrefKind.Int: w.WriteNumber(k, v.Int); break;
                case PrefKind.Float:
                    if (float.IsFinite(v.Float)) w.WriteNumber(k, v.Float);
                    else w.WriteString(k, v.Float.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(k, v.String); break;
            }
        }
        w.WriteEndObject();
    }
}
