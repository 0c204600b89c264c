using Velmor.Table;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// The whole content check: the tables and description files (<see cref="ContentValidator"/>),
/// the bundle folders against the manifest, every object tree and asset file loaded as the game
/// loads it, the models, worlds, screens and named assets against what the game's code reads.
/// </summary>
public static class ContentLint
{
    public static LintReport Run(string contentRoot)
    {
        var report = new LintReport();
        if (!Directory.Exists(contentRoot)) { report.Error(contentRoot, "the content folder does not exist"); return report; }
        foreach (var e in ContentValidator.Check(contentRoot))
            report.Error(e.Line > 0 ? $"{e.File}:{e.Line}" + (e.Column != null ? $": column '{e.Column}'" : "") : e.File + (e.Column != null ? $": {e.Column}" : ""), e.Message);
        var tables = TableSet.LoadFromFolder(Path.Combine(contentRoot, "boot", "tables")).Tables;

        using var host = new ContentHost(contentRoot);
        var manifest = ManifestCheck.Run(host, report);
        var loaded = FileCheck.Run(host, manifest, report);
        if (tables != null)
        {
            ActorCheck.Run(host.PlatformFolder, tables, loaded, report);
            LevelCheck.Run(host, tables, loaded, report);
        }
        ScreenCheck.Run(loaded, report);
        NamedAssetCheck.Run(host, loaded, report);
        return report;
    }
}
