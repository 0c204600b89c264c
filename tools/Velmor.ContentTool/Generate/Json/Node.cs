using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmor.ContentTool.Generate.Json;

/// <summary>
/// A node of an object-tree file being generated: name, tag, layer, active flag, transform,
/// components (registered type name and fields) and children, written in the content format.
/// </summary>
public sealed class Node
{
    public string Name { get; }
    public string? Tag { get; private set; }
    public string? Layer { get; private set; }
    public bool Active { get; private set; } = true;
    public Vector3 Position { get; private set; }
    public Vector3 Euler { get; private set; }
    public Vector3 Scale { get; private set; } = Vector3.One;
    /// <summary>A rotation given as a quaternion (written instead of the Euler angles).</summary>
    public Quaternion? Rotation { get; private set; }
    public List<JsonObject> Components { get; } = new();
    public List<Node> Children { get; } = new();
    public Node? Parent { get; private set; }

    public Node(string name) => Name = name;

    public Node WithTag(string tag) { Tag = tag; return this; }
    public Node OnLayer(string layer) { Layer = layer; return this; }
    public Node Inactive() { Active = false; return this; }
    public Node At(Vector3 p) { Position = p; return this; }
    public Node At(float x, float y, float z) { Position = new Vector3(x, y, z); return this; }
    public Node Turn(float pitch, float yaw, float roll = 0) { Euler = new Vector3(pitch, yaw, roll); return this; }
    public Node Rotated(Quaternion q) { Rotation = Quaternion.Normalize(q); return this; }
    public Node Sized(Vector3 s) { Scale = s; return this; }
    public Node Sized(float x, float y, float z) { Scale = new Vector3(x, y, z); return this; }

    /// <summary>Adds a component: its registered type name and its fields in order.</summary>
    public Node With(string type, params (string Field, JsonNode? Value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        foreach (var (f, v) in fields) c[f] = v;
        Components.Add(c);
        return this;
    }

    public Node Add(Node child)
    {
        child.Parent = this;
        Children.Add(child);
        return this;
    }

    /// <summary>Adds a new child and returns it.</summary>
    public Node Child(string name)
    {
        var c = new Node(name);
        Add(c);
        return c;
    }

    /// <summary>The path of this node from the root of its tree ("." for the root), as references write it.</summary>
    public string PathFromRoot()
    {
        if (Parent == null) return ".";
        var parts = new List<string>();
        for (var n = this; n.Parent != null; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public Node? Find(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        return null;
    }

    public int Count()
    {
        int n = 1;
        foreach (var c in Children) n += c.Count();
        return n;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (Tag != null) o["tag"] = Tag;
        if (Layer != null) o["layer"] = Layer;
        if (!Active) o["active"] = false;
        var t = new JsonObject();
        if (Position != Vector3.Zero) t["position"] = J.V3(Position);
        if (Rotation is { } q) t["rotation"] = J.V4(q.X, q.Y, q.Z, q.W);
        else if (Euler != Vector3.Zero) t["euler"] = J.V3(Euler);
        if (Scale != Vector3.One) t["scale"] = J.V3(Scale);
        if (t.Count > 0) o["transform"] = t;
        if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(c => (JsonNode?)c.DeepClone()).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode?)c.ToJson()).ToArray());
        return o;
    }

    /// <summary>The file of a template (a single tree).</summary>
    public string ToTemplateText() => JsonText.Write(ToJson());

    /// <summary>The file of an engine scene holding this tree as its only root.</summary>
    public string ToSceneText() => JsonText.Write(new JsonObject { ["roots"] = new JsonArray(ToJson()) });
}
