using System.CommandLine;
using Velmor.ContentTool.Gltf;
using Velmor.ContentTool.Validation;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "export-gltf NAME [--out FILE] [--content DIR]": writes one of our models (a template
/// "bundle/asset" or a resource path) with its skeleton, meshes, materials and clips as a glTF 2.0
/// file (".glb", or ".gltf" with its buffers and images beside it). Exit 1 when the model does not
/// load or the file cannot be written.
/// </summary>
public static class ExportGltfCommand
{
    public const string Name = "export-gltf";

    public static Command Define() => new(Name, "Write one of our models (bundle/asset or a resource path) with its skeleton and clips as a glTF 2.0 file")
    {
        new Argument<string>("NAME") { Description = "The model: bundle/asset (player/m_player001_meca) or a resource path (Prop/drum)" },
        new Option<string?>("--out") { Description = "The file to write, .glb or .gltf (default: ASSET.glb here)", HelpName = "FILE" },
        ContentToolCommandLine.ContentOption(),
    };

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        var root = ContentToolCommandLine.ResolveContent(parse, error, Name);
        if (root == null) return ContentToolCommandLine.UsageError;
        string name = parse.GetValue<string>("NAME")!;
        string file = parse.GetValue<string?>("--out") ?? Path.GetFileName(name.Replace('\\', '/')) + ".glb";
        bool text = file.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);
        if (!text && !file.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine($"{Name}: '{file}' must end in .glb or .gltf");
            return ContentToolCommandLine.UsageError;
        }

        using var host = new ContentHost(root);
        var errors = new List<string>();
        var model = ModelSource.Load(host, name, errors);
        if (model == null)
        {
            foreach (var e in errors) error.WriteLine($"{Name}: {e}");
            error.WriteLine($"{Name}: '{name}' could not be loaded; nothing written");
            return 1;
        }
        try
        {
            var gltf = GltfExporter.Export(model.Template, model.Clips);
            string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            if (text) gltf.SaveGLTF(file); else gltf.SaveGLB(file);
            output.WriteLine($"{Name}: {name} -> {file} ({gltf.LogicalNodes.Count} nodes, {gltf.LogicalMeshes.Count} meshes, {gltf.LogicalSkins.Count} skins, {gltf.LogicalAnimations.Count} animations)");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{Name}: cannot write '{file}': {e.Message}");
            return 1;
        }
    }
}
