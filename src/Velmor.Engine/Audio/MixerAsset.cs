/*
 * Turns mixer JSON into a Mixer with its tree of groups and its exposed parameters. Parse checks
 * the top object, creates the mixer from the root's name, lets ReadGroupBody fill the tree
 * recursively, and then binds the exposed names to groups by path. The tree has to be complete
 * before that last step, since a path is looked up in the mixer itself. A failed check throws
 * InvalidDataException with the source and the field, so no partly built mixer is returned. The
 * methods keep no state between calls; source and field path are handed down as arguments.
 */
using System.Text.Json;

namespace Velmor.Engine.Audio;

/// <summary>
/// Reads the JSON mixer asset:
/// <code>
/// { "name": "MasterMixer",
///   "root": { "name": "Master", "volumeDb": 0, "children": [ { "name": "BGM" }, ... ] },
///   "exposed": { "BGMVol": "Master/BGM", ... } }
/// </code>
/// Unknown fields are errors, so a misspelt field is reported instead of silently ignored.
/// </summary>
internal static class MixerAsset
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The name in the JSON wins over defaultName, and "Mixer" is used when neither is given. The
    /// source appears only in error messages.
    /// </summary>
    public static Mixer Parse(string json, string source, string? defaultName = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            // LineNumber counts from zero and may be null, so one is added to match what an editor
            // shows.
            throw new InvalidDataException($"{source}: line {(e.LineNumber ?? 0) + 1}: invalid JSON: {FirstSentence(e.Message)}", e);
        }
        using (doc)
        {
            var top = doc.RootElement;
            // The kind is tested first because TryGetProperty and EnumerateObject throw
            // InvalidOperationException on anything but an object.
            if (top.ValueKind != JsonValueKind.Object) throw Bad(source, "(top)", "must be a JSON object");
            CheckFields(top, source, "(top)", "name", "root", "exposed");

            string name = defaultName ?? "Mixer";
            if (top.TryGetProperty("name", out var n)) name = ReadName(n, source, "name");

            if (!top.TryGetProperty("root", out var root)) throw Bad(source, "root", "is missing (the mixer needs one root group)");
            if (root.ValueKind != JsonValueKind.Object) throw Bad(source, "root", "must be an object");
            if (!root.TryGetProperty("name", out var rootName)) throw Bad(source, "root.name", "is missing");
            var mixer = new Mixer(name, ReadName(rootName, source, "root.name"));
            ReadGroupBody(mixer, mixer.Root, root, source, "root");

            if (top.TryGetProperty("exposed", out var exposed))
            {
                if (exposed.ValueKind != JsonValueKind.Object) throw Bad(source, "exposed", "must be an object of parameter name → group path");
                foreach (var p in exposed.EnumerateObject())
                {
                    string field = "exposed." + p.Name;
                    if (p.Name.Length == 0) throw Bad(source, field, "parameter name is empty");
                    if (p.Value.ValueKind != JsonValueKind.String) throw Bad(source, field, "must be a group path string such as \"Master/BGM\"");
                    string path = p.Value.GetString()!;
                    var group = mixer.FindGroup(path) ?? throw Bad(source, field, $"names group '{path}', which the mixer does not have");
                    // EnumerateObject yields a repeated property twice, so a parameter that
                    // already has a group means a duplicate in the JSON.
                    if (mixer.ParamGroup(p.Name) != null) throw Bad(source, field, "is exposed twice");
                    mixer.Expose(p.Name, group);
                }
            }
            return mixer;
        }
    }

    /// <summary>
    /// Reads everything but the name, which the caller has already used to create the group. Each
    /// level of children calls this again with a longer field path.
    /// </summary>
    private static void ReadGroupBody(Mixer mixer, MixerGroup group, JsonElement e, string source, string field)
    {
        CheckFields(e, source, field, "name", "volumeDb", "children");
        if (e.TryGetProperty("volumeDb", out var v))
        {
            // A number too large for a float can come back as infinity rather than as a failed
            // read, hence the IsFinite test.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float db) || !float.IsFinite(db))
                throw Bad(source, field + ".volumeDb", "must be a number of decibels");
            // The VolumeDb setter clamps silently, so the range is tested here to report a bad
            // value instead of altering it.
            if (db < Mixer.MinDb || db > Mixer.MaxDb)
                throw Bad(source, field + ".volumeDb", $"{db} is outside {Mixer.MinDb} … {Mixer.MaxDb} dB");
            group.VolumeDb = db;
        }
        if (!e.TryGetProperty("children", out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) throw Bad(source, field + ".children", "must be an array of groups");
        int i = 0;
        foreach (var c in children.EnumerateArray())
        {
            // The index goes into the error path: a bad name in the second child of the root is
            // reported as "root.children[1].name".
            string cf = $"{field}.children[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw Bad(source, cf, "must be an object");
            if (!c.TryGetProperty("name", out var cn)) throw Bad(source, cf + ".name", "is missing");
            string childName = ReadName(cn, source, cf + ".name");
            // Paths identify groups, so siblings must differ, while "Master/BGM/Low" and
            // "Master/SFX/Low" can coexist.
            if (mixer.FindGroup(group.Path + "/" + childName) != null) throw Bad(source, cf + ".name", $"'{childName}' is used twice under '{group.Path}'");
            var child = mixer.AddGroup(group, childName);
            ReadGroupBody(mixer, child, c, source, cf);
        }
    }

    private static string ReadName(JsonElement e, string source, string field)
    {
        if (e.ValueKind != JsonValueKind.String) throw Bad(source, field, "must be a string");
        string s = e.GetString()!;
        if (s.Length == 0) throw Bad(source, field, "is empty");
        // '/' joins names into a path, so a name containing it would make paths ambiguous.
        if (s.Contains('/')) throw Bad(source, field, $"'{s}' must not contain '/'");
        return s;
    }

    private static void CheckFields(JsonElement obj, string source, string field, params string[] known)
    {
        // Names are compared with exact case. For the top object the "(top)" marker is dropped and
        // the bare field name is reported.
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                throw Bad(source, field == "(top)" ? p.Name : field + "." + p.Name, $"unknown field (expected one of: {string.Join(", ", known)})");
    }

    private static InvalidDataException Bad(string source, string field, string problem) => new($"{source}: {field}: {problem}");

    private static string FirstSentence(string message)
    {
        // Cuts off the position details that start at " Path:"; a message without that marker is
        // returned whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
