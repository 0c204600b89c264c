/*
 * Test-loads the content and turns the loaders' error lines into report entries, while filling one
 * LoadedContent that the later checks read. Run goes through the resource folders, then the boot
 * scenes, then the bundles. Bundles take two passes: the first records their names and file names,
 * the second loads them one at a time through BundleFiles. The second pass needs the full record,
 * since Report searches the other bundles' file names to explain an asset that was not found.
 */
using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Content.Bundles;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// Loads every content file the way the game does: each object tree (templates, levels, engine
/// scenes, screen layouts) with its component types, layers, tags and asset references, and every
/// mesh, material, clip, controller and image. A bundle is loaded together with the bundles its
/// manifest entry depends on and nothing else, so an asset it takes from an undeclared bundle is
/// reported as a missing dependency.
/// </summary>
public static class FileCheck
{
    public static LoadedContent Run(ContentHost host, Manifest? manifest, LintReport report)
    {
        var loaded = new LoadedContent();
        Resources(host, loaded, report);
        BootScenes(host, loaded, report);
        if (Directory.Exists(host.PlatformFolder))
        {
            // GetDirectories promises no order, so the folders are sorted to keep the report
            // stable.
            foreach (var dir in Directory.GetDirectories(host.PlatformFolder).OrderBy(d => d, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(dir);
                // The folder that bears the platform's own name is not checked as a bundle.
                if (name == App.DesktopPlatformName) continue;
                loaded.Bundles.Add(name);
                foreach (var f in ContentFiles.List(dir))
                {
                    var shortName = Path.GetFileName(f);
                    // Recorded without folder and known ending: "ui/hero.png" becomes "hero",
                    // while "notes.txt" stays whole. The HasFile lookups in Report rely on this
                    // form.
                    loaded.BundleFiles.Add((name, StripKnownSuffix(shortName)));
                }
            }
            foreach (var name in loaded.Bundles) BundleFiles(host, name, manifest, loaded, report);
        }
        return loaded;
    }

    private static void Resources(ContentHost host, LoadedContent loaded, LintReport report)
    {
        var folder = Path.Combine(host.Root, ResourceFolders.FolderName);
        foreach (var rel in ContentFiles.List(folder))
        {
            var kind = ContentFiles.KindOf(rel, inBundle: false);
            var display = $"{ResourceFolders.FolderName}/{rel}";
            if (kind == ContentFileKind.Other) { report.Warning(display, "not a kind of file the game loads"); continue; }
            if (kind == ContentFileKind.Scene) { report.Error(display, "engine scenes live in bundles or in boot/, not in the resource folders"); continue; }
            var type = ContentFiles.AssetType(kind);
            // Text and manifest files have no asset type and are passed over without a report
            // entry.
            if (type == null) continue;
            var path = StripSuffix(rel, kind);
            var (asset, errors) = host.Capture(() => host.Engine.Content.Resources.Load(type, path));
            foreach (var e in errors) ReportLine(e, display, report);
            // A null result that came with error lines is already reported; this covers only a
            // load that failed without logging.
            if (asset == null && errors.Count == 0) report.Error(display, "could not be loaded");
            if (asset is SceneObject tree) loaded.Templates[("", path)] = (tree, display);
        }
    }

    private static void BootScenes(ContentHost host, LoadedContent loaded, LintReport report)
    {
        var folder = Path.Combine(host.Root, "boot");
        foreach (var rel in ContentFiles.List(folder))
        {
            if (!rel.EndsWith(Bundle.SceneExtension, StringComparison.OrdinalIgnoreCase)) continue;
            var display = "boot/" + rel;
            var errors = new List<string>();
            var roots = host.ReadSceneRoots(File.ReadAllText(Path.Combine(folder, rel)), display, host.Engine.Content, errors);
            foreach (var e in errors) report.LoaderError(e);
            // Boot scenes share the dictionary with bundle scenes, with "boot" standing where the
            // bundle name would be.
            loaded.Scenes[("boot", SceneName(rel))] = (roots, display);
        }
    }

    private static void BundleFiles(ContentHost host, string name, Manifest? manifest, LoadedContent loaded, LintReport report)
    {
        // Bundles left loaded by the previous call could satisfy references this bundle has not
        // declared, and the missing dependency would go unnoticed.
        host.UnloadBundles();
        // A bundle the manifest does not list gets an empty closure and is loaded alone, so Report
        // treats each other bundle as undeclared.
        var closure = manifest?.Contains(name) == true ? manifest.DependenciesOf(name) : Array.Empty<string>();
        foreach (var dep in closure)
        {
            // A dependency with no folder on disk is skipped here; the bundle itself is still
            // loaded and its files checked.
            if (!loaded.Bundles.Contains(dep)) continue;
            host.LoadBundle(dep, out var depErrors);
            foreach (var e in depErrors) report.LoaderError(e);
        }
        var bundle = host.LoadBundle(name, out var errors);
        foreach (var e in errors) report.LoaderError(e);
        if (bundle == null) return;
        // Assets are resolved through the bundle, not through the engine's content as for boot
        // scenes.
        var resolver = (IAssetResolver)bundle;
        foreach (var rel in ContentFiles.List(bundle.FolderPath))
        {
            var kind = ContentFiles.KindOf(rel, inBundle: true);
            var display = $"bundle '{name}': {rel}";
            switch (kind)
            {
                case ContentFileKind.BundleDescription or ContentFileKind.Text or ContentFileKind.Manifest:
                    continue;
                case ContentFileKind.Other:
                    report.Warning(display, "not a kind of file the game loads");
                    continue;
                case ContentFileKind.Scene:
                {
                    var errs = new List<string>();
                    var roots = host.ReadSceneRoots(File.ReadAllText(Path.Combine(bundle.FolderPath, rel)), display, resolver, errs);
                    Report(errs, name, closure, loaded, report, display);
                    loaded.Scenes[(name, SceneName(rel))] = (roots, display);
                    continue;
                }
            }
            var (asset, loadErrors) = host.Capture(() => LoadFromBundle(bundle, rel, kind));
            Report(loadErrors, name, closure, loaded, report, display);
            if (asset == null && loadErrors.Count == 0) report.Error(display, "could not be loaded");
            // Keyed by bundle and short name, the pair by which the tables name a model:
            // "models/zombie.json" in bundle "mobs" becomes ("mobs", "zombie"). LevelCheck.Nearest
            // looks templates up this way.
            if (asset is SceneObject tree) loaded.Templates[(name, StripSuffix(Path.GetFileName(rel), kind))] = (tree, display);
        }
    }

    /// <summary>
    /// Returns null when TryLoad fails; the reason, if one was logged, reaches the caller through
    /// Capture.
    /// </summary>
    private static object? LoadFromBundle(Bundle b, string rel, ContentFileKind kind)
    {
        // Ask by path: a short name may be shared by files of different kinds.
        switch (kind)
        {
            case ContentFileKind.Tree: return b.TryLoad<SceneObject>(rel, out var t) ? t : null;
            case ContentFileKind.Mesh: return b.TryLoad<Velmor.Engine.Rendering.Mesh>(rel, out var m) ? m : null;
            case ContentFileKind.Material: return b.TryLoad<Velmor.Engine.Rendering.Material>(rel, out var mat) ? mat : null;
            case ContentFileKind.Clip: return b.TryLoad<Velmor.Engine.Animation.AnimClip>(rel, out var c) ? c : null;
            case ContentFileKind.Controller: return b.TryLoad<Velmor.Engine.Animation.AnimGraph>(rel, out var g) ? g : null;
            case ContentFileKind.Image: return b.TryLoad<Velmor.Engine.Rendering.Texture>(rel, out var tex) ? tex : null;
            default: return null;
        }
    }

    /// <summary>
    /// A loader line; lines the resource folders log without a file (a refused path inside an asset
    /// reference) are put on the file being loaded.
    /// </summary>
    private static void ReportLine(string line, string display, LintReport report)
    {
        const string Generic = "Resources: ";
        if (line.StartsWith(Generic, StringComparison.Ordinal)) report.Error(display, line[Generic.Length..]);
        else report.LoaderError(line);
    }

    /// <summary>Reports loader lines; an asset that another, undeclared bundle holds is named as a missing dependency.</summary>
    private static void Report(List<string> errors, string bundle, string[] closure, LoadedContent loaded, LintReport report, string display)
    {
        foreach (var e in errors)
        {
            ReportLine(e, display, report);
            // Depends on the loaders' wording: only a line that quotes the asset after " named '"
            // can be traced to another bundle. The loader line itself is reported in either case.
            var asset = QuotedAfter(e, " named '");
            if (asset == null) continue;
            foreach (var other in loaded.Bundles)
            {
                // The bundle itself and its declared dependencies were loaded, so they cannot be
                // the undeclared source.
                if (other == bundle || Array.IndexOf(closure, other) >= 0) continue;
                // The reference may be a short name or a path, so for "props/crate" both "crate"
                // and "props/crate" are looked up.
                if (loaded.HasFile(other, Path.GetFileName(asset)) || loaded.HasFile(other, asset))
                    report.Error($"bundle '{bundle}'", $"uses '{asset}' from bundle '{other}', which is not among its dependencies (add it to {bundle}/{ManifestBuilder.DescriptionFile} and run 'manifest')");
            }
        }
    }

    private static string? QuotedAfter(string line, string marker)
    {
        int i = line.IndexOf(marker, StringComparison.Ordinal);
        if (i < 0) return null;
        int start = i + marker.Length;
        int end = line.IndexOf('\'', start);
        // "no mesh named 'crate'" gives "crate". A missing closing quote (end is -1) or empty
        // quotes (end equals start) give null.
        return end > start ? line[start..end] : null;
    }

    /// <summary>
    /// Expects a path already known to end in Bundle.SceneExtension, since it cuts that many
    /// characters without looking.
    /// </summary>
    private static string SceneName(string rel)
    {
        var f = Path.GetFileName(rel);
        return f[..^Bundle.SceneExtension.Length];
    }

    private static string StripSuffix(string rel, ContentFileKind kind)
    {
        string? suffix = kind switch
        {
            ContentFileKind.Mesh => Velmor.Engine.Rendering.MeshAssetLoader.Extension,
            ContentFileKind.Material => Velmor.Engine.Rendering.MaterialAssetLoader.Extension,
            ContentFileKind.Clip => Velmor.Engine.Animation.AnimAssetLoader.ClipSuffix,
            ContentFileKind.Controller => Velmor.Engine.Animation.AnimAssetLoader.ControllerSuffix,
            ContentFileKind.Image => ".png",
            ContentFileKind.Tree => ".json",
            _ => null,
        };
        // The ending is matched without regard to case, as in KindOf, so "hero.PNG" becomes
        // "hero". Kinds with no suffix here leave the path unchanged.
        return suffix != null && rel.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? rel[..^suffix.Length] : rel;
    }

    /// <summary>
    /// At most one kind in the list can match. Text, description, manifest and unknown files match
    /// none and keep their full name.
    /// </summary>
    private static string StripKnownSuffix(string file)
    {
        foreach (var k in new[] { ContentFileKind.Scene, ContentFileKind.Mesh, ContentFileKind.Material, ContentFileKind.Clip, ContentFileKind.Controller, ContentFileKind.Image, ContentFileKind.Tree })
        {
            if (ContentFiles.KindOf(file, inBundle: true) != k) continue;
            if (k == ContentFileKind.Scene) return file[..^Bundle.SceneExtension.Length];
            return StripSuffix(file, k);
        }
        return file;
    }
}
