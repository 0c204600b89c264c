using Velmor.Engine;
using Velmor.Engine.Content.Bundles;

namespace Velmor.ContentTool.Commands;

/// <summary>"manifest [--content DIR]": rebuilds streaming/Desktop/Desktop/AssetBundleManifest.json from the bundle folders.</summary>
public static class ManifestCommand
{
    public const string Name = "manifest";
    public const string Usage = "manifest [--content DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var a = CommandArgs.Parse(args);
        if (a.Error != null) { error.WriteLine($"{Name}: {a.Error}"); error.WriteLine("usage: " + Usage); return 2; }
        var root = a.ResolveContent(error, Name);
        if (root == null) return 2;
        return Rebuild(root, output, error) ? 0 : 1;
    }

    /// <summary>Writes the manifest of the desktop bundle folder; false after printing the problems.</summary>
    public static bool Rebuild(string contentRoot, TextWriter output, TextWriter error)
    {
        var folder = PlatformFolder(contentRoot);
        var errors = new List<string>();
        if (!ManifestBuilder.Write(folder, App.DesktopPlatformName, errors, out var manifest))
        {
            foreach (var e in errors) error.WriteLine($"{Name}: {e}");
            return false;
        }
        output.WriteLine($"{Name}: {manifest!.Bundles.Count} bundles -> {Path.GetRelativePath(contentRoot, Path.Combine(folder, App.DesktopPlatformName, Manifest.AssetName + ".json"))}");
        return true;
    }

    public static string PlatformFolder(string contentRoot) => Path.Combine(contentRoot, "streaming", App.DesktopPlatformName);
}
