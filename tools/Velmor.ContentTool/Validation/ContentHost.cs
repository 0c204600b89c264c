using System.Text.Json;
using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Content.Bundles;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// A headless engine on the content folder with the game's component types registered, used to
/// load content exactly as the game does while collecting the loaders' error lines.
/// </summary>
public sealed class ContentHost : IDisposable
{
    public HeadlessHost Host { get; }
    public Velmor.Engine.Engine Engine => Host.Engine;
    public string Root { get; }
    public string PlatformFolder => Path.Combine(Root, "streaming", App.DesktopPlatformName);

    public ContentHost(string root)
    {
        Root = Path.GetFullPath(root);
        Host = new HeadlessHost(captureLog: true);
        Host.ContentRoot = Root;
        GameBoot.RegisterContent(Engine.Content);
    }

    /// <summary>Runs <paramref name="load"/> and returns it with the error lines logged meanwhile.</summary>
    public (T Result, List<string> Errors) Capture<T>(Func<T> load)
    {
        int mark = Host.Log.Entries.Count;
        T result;
        try { result = load(); }
        catch (Exception e)
        {
            // Loaders must not throw; a throw is a fault to report like any other.
            Log.Error($"content check: loading threw {e.GetType().Name}: {e.Message}");
            result = default!;
        }
        var errors = new List<string>();
        for (int i = mark; i < Host.Log.Entries.Count; i++)
            if (Host.Log.Entries[i].Level == LogLevel.Error) errors.Add(Host.Log.Entries[i].Text);
        return (result, errors);
    }

    /// <summary>Loads a bundle folder (no hash check) and returns it, or null after the error lines.</summary>
    public Bundle? LoadBundle(string name, out List<string> errors)
    {
        BundleRequest? req = null;
        var (_, errs) = Capture(() =>
        {
            req = BundleRequest.Start(BundleRequest.UrlFor(name));
            Host.RunUntil(() => req.IsDone, 600);
            return 0;
        });
        errors = errs;
        if (req?.Error is { } e && !errors.Any(x => x.Contains(e, StringComparison.Ordinal))) errors.Add($"bundle '{name}': {e}");
        return req?.Bundle;
    }

    public void UnloadBundles() => Engine.Content.Bundles.UnloadAll(withAssets: false);

    /// <summary>
    /// Reads every root of a scene file as an inactive template (no callbacks run), resolving assets
    /// through <paramref name="assets"/>. Error lines name the file and the root ("$.roots[1]...").
    /// </summary>
    public List<SceneObject> ReadSceneRoots(string text, string display, IAssetResolver assets, List<string> errors)
    {
        var roots = new List<SceneObject>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { errors.Add($"{display}: {Json.Describe(e)}"); return roots; }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("roots", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{display}: $: a scene file is {{ \"roots\": [ ...trees... ] }}");
                return roots;
            }
            int i = 0;
            foreach (var r in arr.EnumerateArray())
            {
                int index = i++;
                var (tree, errs) = Capture(() => ObjectTree.ReadTemplate(r.GetRawText(), display, assets, Engine.Content.Components));
                foreach (var line in errs) errors.Add(line.Replace($"{display}: $", $"{display}: $.roots[{index}]", StringComparison.Ordinal));
                if (tree != null) roots.Add(tree);
            }
        }
        return roots;
    }

    public void Dispose() => Host.Dispose();
}
