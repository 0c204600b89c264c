using System.Text.Json;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Content;

/// <summary>
/// Reading and writing object-tree documents (templates, levels, engine scenes, screen layouts).
/// Every failure is logged as one line per problem, naming the file and the JSON path, and the
/// call returns null/false; nothing is thrown to the caller and nothing half-built is left behind.
/// Without explicit arguments the current engine's component registry and asset sources are used.
/// </summary>
public static class ObjectTree
{
    /// <summary>Reads a tree as a template: inactive, outside every scene, ready to be cloned.</summary>
    public static SceneObject? ReadTemplate(string json, string file, IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        var roots = Read(json, file, parent: null, assets, registry, allowRoots: false, out var reader);
        if (roots == null) return null;
        var root = roots[0];
        root.MakeTemplate(reader!.RootActive[root]);
        return root;
    }

    /// <summary>Builds a tree into the active scene (under <paramref name="parent"/>), active as the file says.</summary>
    public static SceneObject? Build(string json, string file, Transform? parent = null, IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        var roots = Read(json, file, parent, assets, registry, allowRoots: false, out var reader);
        if (roots == null) return null;
        roots[0].SetActive(reader!.RootActive[roots[0]]);
        return roots[0];
    }

    /// <summary>
    /// Builds an engine-scene document ({"roots": [...]}, or a single tree) into the active scene.
    /// Returns the roots, or null when anything was wrong (then nothing is left in the scene).
    /// </summary>
    public static IReadOnlyList<SceneObject>? BuildScene(string json, string file, IAssetResolver? assets = null, ComponentRegistry? registry = null)
    {
        var roots = Read(json, file, parent: null, assets, registry, allowRoots: true, out var reader);
        if (roots == null) return null;
        foreach (var r in roots) r.SetActive(reader!.RootActive[r]);
        return roots;
    }

    private static List<SceneObject>? Read(string json, string file, Transform? parent, IAssetResolver? assets, ComponentRegistry? registry,
        bool allowRoots, out ObjectTreeReader? reader)
    {
        reader = null;
        var content = Engine.Require.Content;
        var errors = new List<string>();
        using var doc = ObjectTreeReader.Parse(json, file, errors);
        if (doc == null) { Report(errors); return null; }
        var top = doc.RootElement;
        var nodes = new List<(JsonElement, string)>();
        if (allowRoots && top.ValueKind == JsonValueKind.Object && top.TryGetProperty("roots", out var rootsEl))
        {
            foreach (var p in top.EnumerateObject())
                if (p.Name != "roots") errors.Add($"{file}: $.{p.Name}: unknown key (a scene file has \"roots\")");
            if (rootsEl.ValueKind != JsonValueKind.Array) errors.Add($"{file}: $.roots: expected an array of tree nodes");
            else { int i = 0; foreach (var r in rootsEl.EnumerateArray()) nodes.Add((r, $"$.roots[{i++}]")); }
        }
        else nodes.Add((top, "$"));
        if (errors.Count > 0) { Report(errors); return null; }

        reader = new ObjectTreeReader(file, registry ?? content.Components, assets ?? content);
        List<SceneObject> built;
        try { built = reader.BuildRoots(nodes, parent); }
        catch (Exception e)
        {
            // A component's own code (a property setter, a constructor) failed in a way we did not foresee.
            Log.Error($"{file}: building the tree failed: {e.Message}");
            return null;
        }
        if (reader.Errors.Count > 0 || built.Count == 0)
        {
            foreach (var r in built) SceneObject.DestroyNow(r);
            Report(reader.Errors);
            if (reader.Errors.Count == 0) Log.Error($"{file}: the document holds no tree");
            return null;
        }
        return built;
    }

    private static void Report(IReadOnlyList<string> errors) { foreach (var e in errors) Log.Error(e); }

    /// <summary>The object-tree document of a live tree (indented JSON), or null after error lines.</summary>
    public static string? Write(SceneObject root, ComponentRegistry? registry = null, Func<object, string?>? assetName = null)
    {
        var content = Engine.Require.Content;
        var w = new ObjectTreeWriter(root.Name, registry ?? content.Components, assetName ?? content.NameOfAsset);
        var arr = w.WriteRoots(new[] { root });
        if (w.Errors.Count > 0) { Report(w.Errors); return null; }
        return arr[0]!.ToJsonString(WriteOptions);
    }

    /// <summary>An engine-scene document holding these roots, or null after error lines.</summary>
    public static string? WriteScene(IReadOnlyList<SceneObject> roots, ComponentRegistry? registry = null, Func<object, string?>? assetName = null)
    {
        var content = Engine.Require.Content;
        var w = new ObjectTreeWriter("scene", registry ?? content.Components, assetName ?? content.NameOfAsset);
        var arr = w.WriteRoots(roots);
        if (w.Errors.Count > 0) { Report(w.Errors); return null; }
        var doc = new System.Text.Json.Nodes.JsonObject { ["roots"] = arr };
        return doc.ToJsonString(WriteOptions);
    }

    /// <summary>Writes a tree to a file (temporary file, then rename). False after error lines.</summary>
    public static bool Save(SceneObject root, string filePath, ComponentRegistry? registry = null, Func<object, string?>? assetName = null)
    {
        var json = Write(root, registry, assetName);
        if (json == null) return false;
        return FileUtil.WriteAtomic(filePath, json + "\n");
    }

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
}
