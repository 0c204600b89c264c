/*
 * Turns a glTF model into a template inside an existing bundle. The target name, bundle, source
 * file and any existing asset are checked first, and the importer then returns its files as bytes,
 * so every refusal comes before the bundle is touched. Only after that is the old asset folder
 * deleted, the new files written and the manifest rebuilt. A bad target or content folder exits
 * with 2, later failures with 1.
 */
using System.CommandLine;
using Velmor.ContentTool.Gltf;
using Velmor.Engine;
using Velmor.Engine.Content.Bundles;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "import-gltf FILE --as BUNDLE/ASSET [--force] [--content DIR]": makes our content from a glTF 2.0
/// model (see <see cref="GltfImporter"/>): the template BUNDLE/ASSET.json and its folder ASSET/,
/// then rebuilds the bundle manifest. A refused file writes nothing (exit 1); an existing asset is
/// only replaced with --force.
/// </summary>
public static class ImportGltfCommand
{
    public const string Name = "import-gltf";

    public static Command Define() => new(Name, "Make a template (with its meshes, materials and clips) from a glTF 2.0 model")
    {
        new Argument<string>("FILE") { Description = "The .glb or .gltf file" },
        new Option<string>("--as") { Description = "The new template: an existing bundle and a name of letters, digits, _ and - (player/m_player009)", HelpName = "BUNDLE/ASSET", Required = true },
        new Option<bool>("--force") { Description = "Replace an asset of that name" },
        ContentToolCommandLine.ContentOption(),
    };

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        var root = ContentToolCommandLine.ResolveContent(parse, error, Name);
        if (root == null) return ContentToolCommandLine.UsageError;
        string file = parse.GetValue<string>("FILE")!;
        string target = parse.GetValue<string>("--as")!;
        bool force = parse.GetValue<bool>("--force");

        var platform = Path.Combine(root, "streaming", App.DesktopPlatformName);
        // "player/m_player009" gives two parts and goes on; "player" gives one and "a/b/c" three,
        // and both are refused.
        var parts = target.Split('/');
        // The name becomes file paths inside the content folder: only a plain bundle/asset pair, nothing that climbs out.
        if (parts.Length != 2 || !GltfImporter.AssetNamePattern().IsMatch(parts[0]) || !GltfImporter.AssetNamePattern().IsMatch(parts[1]))
        {
            error.WriteLine($"{Name}: --as '{target}' must be BUNDLE/ASSET (letters, digits, _ and -)");
            return ContentToolCommandLine.UsageError;
        }
        var (bundle, asset) = (parts[0], parts[1]);
        var bundleFolder = Path.Combine(platform, bundle);
        // The folder named after the platform is where the manifest itself is kept, so it is
        // refused as a target although it may exist.
        if (!Directory.Exists(bundleFolder) || bundle == App.DesktopPlatformName)
        {
            error.WriteLine($"{Name}: --as '{target}': there is no bundle '{bundle}' in {platform}");
            return ContentToolCommandLine.UsageError;
        }
        if (!File.Exists(file))
        {
            error.WriteLine($"{Name}: '{file}' does not exist");
            return 1;
        }
        var templateFile = Path.Combine(bundleFolder, asset + ".json");
        var assetFolder = Path.Combine(bundleFolder, asset);
        // Either half is enough to count as existing, so a template without its folder, or a
        // folder left by a broken import, also needs --force.
        if (!force && (File.Exists(templateFile) || Directory.Exists(assetFolder)))
        {
            error.WriteLine($"{Name}: '{target}' already exists; choose another name or pass --force");
            return 1;
        }

        var result = GltfImporter.Import(file, asset);
        // Warnings are printed even when errors follow and the file is refused.
        foreach (var w in result.Warnings) output.WriteLine($"{Name}: warning: {w}");
        // Must stay ahead of the deletion below: with --force, a refused model then leaves the old
        // asset whole.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"{Name}: {e}");
            error.WriteLine($"{Name}: '{file}' refused; nothing written");
            return 1;
        }

        try
        {
            // Clears the old folder before writing, so meshes or clips that the new model lacks
            // don't linger in the bundle.
            if (Directory.Exists(assetFolder)) Directory.Delete(assetFolder, recursive: true);
            foreach (var f in result.Files)
            {
                // Paths are relative to the bundle folder, not the asset folder, so the template
                // can sit beside the folder of its parts.
                var path = Path.Combine(bundleFolder, f.RelativePath);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, f.Bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The deletion and the files written so far are not undone, and what remains counts as
            // an existing asset, hence the advice to use --force.
            error.WriteLine($"{Name}: cannot write into {bundleFolder}: {e.Message}; the bundle may hold a partial '{asset}', import again with --force");
            return 1;
        }
        var errors = new List<string>();
        // The manifest is rebuilt from the finished files. If that fails the exit code is 1, but
        // the imported asset stays in the bundle.
        if (!ManifestBuilder.Write(platform, App.DesktopPlatformName, errors, out _))
        {
            foreach (var e in errors) error.WriteLine($"{Name}: manifest: {e}");
            return 1;
        }
        output.WriteLine($"{Name}: {file} -> {target} ({result.Files.Count} files, {result.Parts} body parts, {result.Clips} clips); manifest rebuilt");
        return 0;
    }
}
