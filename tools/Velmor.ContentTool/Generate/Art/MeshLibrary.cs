using System.Text.Json.Nodes;
using Velmor.ContentTool.Generate.Json;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The shared low-poly meshes ("Mesh/box", "Mesh/sphere", ...): unit-sized primitives that
/// objects scale with their transforms, so one mesh serves many objects and draws instanced. Body
/// parts use the same shapes with a palette cell's texture coordinate ("Mesh/Char/box_player_jacket").
/// </summary>
public sealed class MeshLibrary
{
    public const string Box = "Mesh/box";
    public const string Sphere = "Mesh/sphere";
    public const string Capsule = "Mesh/capsule";
    public const string Cylinder = "Mesh/cylinder";
    public const string Quad = "Mesh/quad";

    private static readonly (string Shape, JsonObject Spec)[] Shapes =
    {
        ("box", new JsonObject { ["primitive"] = "box" }),
        ("sphere", new JsonObject { ["primitive"] = "sphere", ["radius"] = 0.5, ["slices"] = 10, ["stacks"] = 7, ["flat"] = true }),
        ("capsule", new JsonObject { ["primitive"] = "capsule", ["radius"] = 0.5, ["height"] = 2, ["slices"] = 8, ["capStacks"] = 2, ["flat"] = true }),
        ("cylinder", new JsonObject { ["primitive"] = "cylinder", ["radius"] = 0.5, ["height"] = 2, ["slices"] = 12, ["flat"] = true }),
        ("quad", new JsonObject { ["primitive"] = "quad" }),
    };

    private readonly SortedSet<(string Shape, string Colour)> _charMeshes = new();

    /// <summary>The asset name of a body-part mesh of <paramref name="shape"/> in a palette colour.</summary>
    public string Char(string shape, string colour)
    {
        CharacterPalette.IndexOf(colour);
        _charMeshes.Add((shape, colour));
        return $"Mesh/Char/{shape}_{colour}";
    }

    public void Write(GeneratedSet set)
    {
        foreach (var (shape, spec) in Shapes) set.Add($"resources/Mesh/{shape}.mesh.json", JsonText.Write(spec.DeepClone()));
        foreach (var (shape, colour) in _charMeshes)
        {
            var spec = (JsonObject)Shapes.First(s => s.Shape == shape).Spec.DeepClone();
            var uv = CharacterPalette.Uv(colour);
            spec["uv"] = J.V2(uv.X, uv.Y);
            set.Add($"resources/Mesh/Char/{shape}_{colour}.mesh.json", JsonText.Write(spec));
        }
    }
}
