using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmor.Engine.Content.Bundles;

/// <summary>
/// The bundle manifest: every bundle with its hash, direct dependencies and variant. It is the
/// asset "AssetBundleManifest" of the manifest bundle (named after the platform). Bundle names
/// with a variant are "name.variant". A dependency that names no bundle of the manifest is kept and
/// reported per bundle (<see cref="ProblemOf"/>), so one broken entry does not hide the others.
/// </summary>
public sealed class Manifest
{
    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>One bundle as the manifest records it.</summary>
    public sealed record Entry(string Hash, string[] Dependencies, string? Variant);

    public Manifest(IEnumerable<KeyValuePair<string, Entry>> entries)
    {
        foreach (var kv in entries) _entries[kv.Key] = kv.Value;
        Bundles = _entries.Keys.ToArray();
        var withVariant = new List<string>();
        foreach (var kv in _entries) if (!string.IsNullOrEmpty(kv.Value.Variant)) withVariant.Add(kv.Key);
        BundlesWithVariant = withVariant.ToArray();
    }

    /// <summary>Every bundle name, sorted.</summary>
    public IReadOnlyList<string> Bundles { get; }
    /// <summary>The bundles that have a variant.</summary>
    public IReadOnlyList<string> BundlesWithVariant { get; }

    public bool Contains(string bundle) => _entries.ContainsKey(bundle);
    public string? HashOf(string bundle) => _entries.TryGetValue(bundle, out var e) ? e.Hash : null;
    public string? VariantOf(string bundle) => _entries.TryGetValue(bundle, out var e) ? e.Variant : null;
    public IReadOnlyList<string> DirectDependenciesOf(string bundle) => _entries.TryGetValue(bundle, out var e) ? e.Dependencies : Array.Empty<string>();

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or through others, dependencies first.</summary>
    public string[] DependenciesOf(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        void Visit(string b)
        {
            foreach (var d in DirectDependenciesOf(b))
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                order.Add(d);
            }
        }
        Visit(bundle);
        return order.ToArray();
    }

    /// <summary>What is wrong with a bundle's entry (a dependency missing from the manifest), or null.</summary>
    public string? ProblemOf(string bundle)
    {
        if (!_entries.ContainsKey(bundle)) return $"bundle '{bundle}' is not in the manifest";
        foreach (var d in DependenciesOf(bundle))
            if (!_entries.ContainsKey(d)) return $"bundle '{bundle}' depends on '{d}', which is not in the manifest";
        return null;
    }

    /// <summary>Reads a manifest document; null with error lines naming <paramref name="source"/> when it is malformed.</summary>
    public static Manifest? Parse(string text, string source)
    {
        void Err(string m) => Diagnostics.Log.Error($"{source}: {m}");
        if (string.IsNullOrWhiteSpace(text)) { Err("the file is empty"); return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { Err(Json.Describe(e)); return null; }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            {
                Err("$: expected an object with \"bundles\": {name: {hash, dependencies, variant}}");
                return null;
            }
            var entries = new List<KeyValuePair<string, Entry>>();
            bool ok = true;
            foreach (var p in top.EnumerateObject())
                if (p.Name != "bundles") { Err($"$.{p.Name}: unknown key (a manifest has \"bundles\")"); ok = false; }
            foreach (var b in bundles.EnumerateObject())
            {
                var p = $"$.bundles.{b.Name}";
                if (!ContentPath.IsValidBundleName(b.Name, out var nameErr)) { Err($"{p}: {nameErr}"); ok = false; continue; }
                if (b.Value.ValueKind != JsonValueKind.Object) { Err($"{p}: expected an object"); ok = false; continue; }
                string hash = "";
                var deps = new List<string>();
                string? variant = null;
                foreach (var f in b.Value.EnumerateObject())
                {
                    switch (f.Name)
                    {
                        case "hash":
                            if (f.Value.ValueKind == JsonValueKind.String) hash = f.Value.GetString()!;
                            else { Err($"{p}.hash: expected a string"); ok = false; }
                            break;
                        case "dependencies":
                            if (f.Value.ValueKind != JsonValueKind.Array) { Err($"{p}.dependencies: expected an array of bundle names"); ok = false; break; }
                            int i = 0;
                            foreach (var d in f.Value.EnumerateArray())
                            {
                                if (d.ValueKind == JsonValueKind.String && ContentPath.IsValidBundleName(d.GetString(), out _)) deps.Add(d.GetString()!);
                                else { Err($"{p}.dependencies[{i}]: expected a bundle name"); ok = false; }
                                i++;
                            }
                            break;
                        case "variant":
                            if (f.Value.ValueKind == JsonValueKind.String) variant = f.Value.GetString();
                            else if (f.Value.ValueKind != JsonValueKind.Null) { Err($"{p}.variant: expected a string"); ok = false; }
                            break;
                        default: Err($"{p}.{f.Name}: unknown key (a bundle has hash, dependencies, variant)"); ok = false; break;
                    }
                }
                entries.Add(new(b.Name, new Entry(hash, deps.ToArray(), string.IsNullOrEmpty(variant) ? null : variant)));
            }
            return ok ? new Manifest(entries) : null;
        }
    }

    /// <summary>The manifest as a JSON document (indented, bundles sorted).</summary>
    public string ToJson()
    {
        var bundles = new JsonObject();
        foreach (var kv in _entries)
        {
            var deps = new JsonArray();
            foreach (var d in kv.Value.Dependencies) deps.Add(d);
            var e = new JsonObject { ["hash"] = kv.Value.Hash, ["dependencies"] = deps };
            if (kv.Value.Variant != null) e["variant"] = kv.Value.Variant;
            bundles[kv.Key] = e;
        }
        return new JsonObject { ["bundles"] = bundles }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
