/*
 * Builds the bundle manifest of one platform folder through ManifestBuilder, then either writes it
 * or compares it with the committed file. Execute settles the content root and platform first, and
 * both branches collect problems in one error list that Fail prints. The exit code is 0 on
 * success, 1 for a failed build or a stale manifest, and 2 when no content folder is found.
 */
using System.CommandLine;
using Velmor.Engine;
using Velmor.Engine.Content.Bundles;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "manifest [--content DIR] [--platform NAME] [--check]": builds the bundle manifest of
/// content/streaming/NAME/ (default Desktop) and writes it into the manifest bundle NAME/NAME/.
/// With --check nothing is written: the exit code is 1 when the committed manifest is stale.
/// </summary>
public static class BuildManifestCommand
{
    public const string Name = "manifest";

    public static Command Define() => new(Name, "Rebuild the bundle manifest of streaming/NAME/ from the bundle folders")
    {
        ContentToolCommandLine.ContentOption(),
        new Option<string>("--platform") { Description = "Platform folder under streaming/", HelpName = "NAME", DefaultValueFactory = _ => App.DesktopPlatformName },
        new Option<bool>("--check") { Description = "Write nothing: exit 1 when the committed manifest is stale" },
    };

    /// <summary>
    /// Puts the command name in front and goes through the full command line, so a caller such as
    /// GenerateCommand passes only flags and gets the same parsing and defaults as a typed command.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        ContentToolCommandLine.Invoke([Name, .. args], output, error);

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        string? contentRoot = parse.GetValue<string?>("--content");
        string platform = parse.GetValue<string>("--platform") ?? App.DesktopPlatformName;
        bool check = parse.GetValue<bool>("--check");
        // The search runs only when --content is absent; a given folder is used as it stands.
        contentRoot ??= FindContent();
        if (contentRoot == null)
        {
            error.WriteLine("manifest: no 'content' folder found above the working directory; use --content DIR");
            return 2;
        }
        var folder = Path.Combine(contentRoot, "streaming", platform);
        var errors = new List<string>();
        if (check)
        {
            var built = ManifestBuilder.Build(folder, platform, errors);
            if (built == null) return Fail(errors, error);
            var file = ManifestFile(folder, platform);
            // A missing file counts as empty text, which can't equal JSON plus a newline, so it is
            // reported as stale instead of throwing.
            var committed = File.Exists(file) ? File.ReadAllText(file) : "";
            // The comparison is on exact text, so a different line ending or a lost final newline
            // also makes the manifest stale.
            if (committed != built.ToJson() + "\n")
            {
                error.WriteLine($"manifest: {file} is stale; run the content tool's '{Name}' command");
                return 1;
            }
            output.WriteLine($"manifest: {file} is up to date ({built.Bundles.Count} bundles)");
            return 0;
        }
        if (!ManifestBuilder.Write(folder, platform, errors, out var manifest)) return Fail(errors, error);
        output.WriteLine($"manifest: wrote {ManifestFile(folder, platform)} ({manifest!.Bundles.Count} bundles)");
        return 0;
    }

    /// <summary>Where the manifest of a platform folder lives.</summary>
    public static string ManifestFile(string platformFolder, string platform) =>
        Path.Combine(platformFolder, platform, Manifest.AssetName + ".json");

    /// <summary>
    /// Returns the exit code so that callers can print and leave in one statement.
    /// </summary>
    private static int Fail(List<string> errors, TextWriter error)
    {
        foreach (var e in errors) error.WriteLine("manifest: " + e);
        return 1;
    }

    /// <summary>
    /// Climbs from the working directory to the drive root and takes the first "content" folder
    /// that holds "streaming"; a "content" folder without it is passed over and the climb goes on.
    /// Null means none was found.
    /// </summary>
    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "streaming"))) return candidate;
        }
        return null;
    }
}
