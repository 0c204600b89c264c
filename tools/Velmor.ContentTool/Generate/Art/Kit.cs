using System.Numerics;
using Velmor.ContentTool.Generate.Json;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>Shorthands for the visual pieces of props, weapons and levels: a scaled shared mesh with a palette material.</summary>
public static class Kit
{
    /// <summary>A child drawing <paramref name="mesh"/> in "Material/<paramref name="material"/>", scaled to <paramref name="size"/>.</summary>
    public static Node Shape(Node parent, string name, string mesh, string material, Vector3 position, Vector3 size, Vector3 euler = default, bool shadows = true)
    {
        var n = new Node(name).At(position).Sized(size);
        if (euler != Vector3.Zero) n.Turn(euler.X, euler.Y, euler.Z);
        var fields = new List<(string, System.Text.Json.Nodes.JsonNode?)> { ("Mesh", J.Asset(mesh)), ("Material", J.Asset("Material/" + material)) };
        if (!shadows) fields.Add(("CastShadows", false));
        n.With("MeshRenderer", fields.ToArray());
        parent.Add(n);
        return n;
    }

    public static Node Box(Node parent, string name, string material, Vector3 position, Vector3 size, Vector3 euler = default) =>
        Shape(parent, name, MeshLibrary.Box, material, position, size, euler);

    /// <summary>A cylinder of the given radius and length, its axis along local Y (turn it for other axes).</summary>
    public static Node Cylinder(Node parent, string name, string material, Vector3 position, float radius, float length, Vector3 euler = default) =>
        Shape(parent, name, MeshLibrary.Cylinder, material, position, new Vector3(radius * 2, length / 2, radius * 2), euler);

    /// <summary>A cylinder lying along +Z.</summary>
    public static Node Tube(Node parent, string name, string material, Vector3 position, float radius, float length) =>
        Cylinder(parent, name, material, position, radius, length, new Vector3(90, 0, 0));

    public static Node Ball(Node parent, string name, string material, Vector3 position, Vector3 size) =>
        Shape(parent, name, MeshLibrary.Sphere, material, position, size);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
