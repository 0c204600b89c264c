using Velmor.Engine;
using Velmor.Engine.Content.Bundles;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// The bundle folders against the committed manifest: the same bundles, the same dependencies and
/// the same hashes (a folder changed after the manifest was built fails the game's hash check).
/// </summary>
public static class ManifestCheck
{
    /// <summary>Returns the manifest built from the folders (null when the folders are broken).</summary>
    public static Manifest? Run(ContentHost host, LintReport report)
    {
        var folder = host.PlatformFolder;
        var rel = $"streaming/{App.DesktopPlatformName}";
        if (!Directory.Exists(folder)) { report.Error(rel, "the desktop bundle folder is missing"); return null; }
        var errors = new List<string>();
        var built = ManifestBuilder.Build(folder, App.DesktopPlatformName, errors);
        foreach (var e in errors) report.Error(rel, e.Replace(folder, rel, StringComparison.Ordinal));
        if (built == null) return null;

        var file = Path.Combine(folder, App.DesktopPlatformName, Manifest.AssetName + ".json");
        var fileRel = $"{rel}/{App.DesktopPlatformName}/{Manifest.AssetName}.json";
        if (!File.Exists(file)) { report.Error(fileRel, "the manifest is missing (run the content tool's 'manifest' command)"); return built; }
        var (committed, parseErrors) = host.Capture(() => Manifest.Parse(File.ReadAllText(file), fileRel));
        foreach (var e in parseErrors) report.LoaderError(e);
        if (committed == null) return built;
        foreach (var b in built.Bundles)
        {
            if (!committed.Contains(b)) { report.Error(fileRel, $"bundle '{b}' has a folder but is not in the manifest (run 'manifest')"); continue; }
            if (committed.HashOf(b) != built.HashOf(b)) report.Error(fileRel, $"bundle '{b}': hash differs from its folder; the folder changed after the manifest was built (run 'manifest')");
            var want = string.Join(",", built.DirectDependenciesOf(b));
            var have = string.Join(",", committed.DirectDependenciesOf(b));
            if (want != have) report.Error(fileRel, $"bundle '{b}': dependencies [{have}] differ from its bundle.json [{want}]");
        }
        foreach (var b in committed.Bundles)
            if (!built.Contains(b)) report.Error(fileRel, $"bundle '{b}' is in the manifest but has no folder");
        return built;
    }
}
