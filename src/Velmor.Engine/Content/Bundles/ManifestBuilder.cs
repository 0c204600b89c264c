using System.Text.Json;

namespace Velmor.Engine.Content.Bundles;

/// <summary>
/// Builds the manifest of a platform's bundle folder (<c>streaming/&lt;Platform&gt;/</c>): one entry per
/// bundle folder with the folder's hash, the dependencies listed in its optional "bundle.json"
/// ({"dependencies": ["weapon"]}) and the variant taken from a "name.variant" folder name. The
/// manifest is written into the manifest bundle, the folder named after the platform.
/// </summary>
public static class ManifestBuilder
{
    /// <summary>The optional description file at the top of a bundle folder.</summary>
    public const string DescriptionFile = "bundle.json";

    /// <summary>The manifest of the bundles under <paramref name="platformFolder"/>, or null with the problems in <paramref name="errors"/>.</summary>
    public static Manifest? Build(string platformFolder, string platformName, List<string> errors)
    {
        if (!Directory.Exists(platformFolder)) { errors.Add($"bundle folder '{platformFolder}' does not exist"); return null; }
        var entries = new Dictionary<string, Manifest.Entry>(StringComparer.Ordinal);
        var dirs = Directory.GetDirectories(platformFolder);
        Array.Sort(dirs, StringComparer.Ordinal);
        foreach (var dir in dirs)
        {
            var name = Path.GetFileName(dir);
            if (name == platformName) continue;
            if (!ContentPath.IsValidBundleName(name, out var nameErr)) { errors.Add($"{dir}: {nameErr}"); continue; }
            var deps = ReadDependencies(Path.Combine(dir, DescriptionFile), errors);
            int dot = name.LastIndexOf('.');
            string? variant = dot > 0 ? name[(dot + 1)..] : null;
            string hash;
            try { hash = BundleHash.Compute(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add($"{dir}: cannot read the bundle: {e.Message}"); continue; }
            entries[name] = new Manifest.Entry(hash, deps, variant);
        }
        foreach (var (name, e) in entries)
            foreach (var d in e.Dependencies)
            {
                if (d == name) errors.Add($"bundle '{name}' depends on itself");
                else if (!entries.ContainsKey(d)) errors.Add($"bundle '{name}' depends on '{d}', which is not a bundle folder");
            }
        var manifest = new Manifest(entries);
        foreach (var name in entries.Keys)
            if (DependsOnItself(manifest, name))
                errors.Add($"bundle '{name}' is part of a dependency cycle");
        return errors.Count == 0 ? manifest : null;
    }

    private static bool DependsOnItself(Manifest m, string name)
    {
        foreach (var d in m.DirectDependenciesOf(name))
            if (d != name && Array.IndexOf(m.DependenciesOf(d), name) >= 0) return true;
        return false;
    }

    /// <summary>Builds the manifest and writes it as "&lt;platform&gt;/AssetBundleManifest.json". False with the problems in <paramref name="errors"/>.</summary>
    public static bool Write(string platformFolder, string platformName, List<string> errors, out Manifest? manifest)
    {
        manifest = Build(platformFolder, platformName, errors);
        if (manifest == null) return false;
        var path = Path.Combine(platformFolder, platformName, Manifest.AssetName + ".json");
        if (!FileUtil.WriteAtomic(path, manifest.ToJson() + "\n")) { errors.Add($"cannot write '{path}'"); return false; }
        return true;
    }

    private static string[] ReadDependencies(string file, List<string> errors)
    {
        if (!File.Exists(file)) return Array.Empty<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: $: expected an object"); return Array.Empty<string>(); }
            var deps = new List<string>();
            foreach (var p in top.EnumerateObject())
            {
                if (p.Name != "dependencies") { errors.Add($"{file}: $.{p.Name}: unknown key (a bundle description has \"dependencies\")"); continue; }
                if (p.Value.ValueKind != JsonValueKind.Array) { errors.Add($"{file}: $.dependencies: expected an array of bundle names"); continue; }
                int i = 0;
                foreach (var d in p.Value.EnumerateArray())
                {
                    if (d.ValueKind == JsonValueKind.String && ContentPath.IsValidBundleName(d.GetString(), out _)) deps.Add(d.GetString()!);
                    else errors.Add($"{file}: $.dependencies[{i}]: expected a bundle name");
                    i++;
                }
            }
            return deps.ToArray();
        }
        catch (JsonException e) { errors.Add($"{file}: {Json.Describe(e)}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { errors.Add($"{file}: cannot read: {e.Message}"); }
        return Array.Empty<string>();
    }
}
