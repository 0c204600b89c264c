using System.Numerics;
using System.Text.Json;
using Velmor.Engine.Content;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Reads mesh files (".mesh.json"): either a primitive with its sizes,
/// <c>{ "primitive": "sphere", "radius": 0.5, "slices": 8, "stacks": 6, "flat": true }</c>, or the
/// data itself, <c>{ "vertices": [[x,y,z]...], "indices": [0,1,2...], "normals": [...], "uvs": [...] }</c>
/// (normals default to flat face normals, uvs to zero). "flat": true gives every triangle its own
/// vertices and face normal, the faceted low-poly look; "uv": [u, v] gives every vertex of a
/// primitive that one texture coordinate, so a mesh takes a single colour from a palette texture. Unknown fields and bad values are errors
/// naming the field.
/// </summary>
public sealed class MeshAssetLoader : JsonAssetLoader<Mesh>
{
    public const string Extension = ".mesh.json";

    public MeshAssetLoader() : base(Extension) { }

    private protected override Mesh? Read(JsonElement root, ContentJson r, AssetLoadContext context) => Read(root, context.Name, r);

    private static readonly string[] PrimitiveNames = { "box", "sphere", "capsule", "cylinder", "plane", "quad" };

    private static Mesh? Read(JsonElement e, string name, ContentJson r)
    {
        if (e.ValueKind != JsonValueKind.Object) { r.Error("$", "expected an object"); return null; }
        Mesh? mesh;
        bool flat = r.Bool(e, "flat", false);
        if (e.TryGetProperty("primitive", out var prim))
        {
            r.Only(e, "$", "primitive", "flat", "uv", "size", "radius", "height", "slices", "stacks", "capStacks", "width", "depth", "divisions");
            var kind = prim.ValueKind == JsonValueKind.String ? prim.GetString()! : "";
            if (Array.IndexOf(PrimitiveNames, kind) < 0) { r.Error("$.primitive", $"'{kind}' is not a primitive ({string.Join(", ", PrimitiveNames)})"); return null; }
            try
            {
                mesh = kind switch
                {
                    "box" => Primitives.Box(r.Vec3(e, "size", Vector3.One, positive: true)),
                    "sphere" => Primitives.Sphere(r.Float(e, "radius", 0.5f, positive: true), r.Int(e, "slices", 24, 3, 128), r.Int(e, "stacks", 16, 2, 128)),
                    "capsule" => Primitives.Capsule(r.Float(e, "radius", 0.5f, positive: true), r.Float(e, "height", 2f, positive: true), r.Int(e, "slices", 20, 3, 128), r.Int(e, "capStacks", 8, 1, 64)),
                    "cylinder" => Primitives.Cylinder(r.Float(e, "radius", 0.5f, positive: true), r.Float(e, "height", 2f, positive: true), r.Int(e, "slices", 24, 3, 128)),
                    "plane" => Primitives.Plane(r.Float(e, "width", 10f, positive: true), r.Float(e, "depth", 10f, positive: true), r.Int(e, "divisions", 1, 1, 256)),
                    _ => Primitives.Quad(r.Float(e, "width", 1f, positive: true), r.Float(e, "height", 1f, positive: true)),
                };
            }
            catch (ArgumentException x) { r.Error("$", x.Message); return null; }
            if (e.TryGetProperty("uv", out var uvEl))
            {
                var a = r.Floats(uvEl, "$.uv", 2);
                if (a == null) return null;
                var uvs = new Vector2[mesh.VertexCount];
                Array.Fill(uvs, new Vector2(a[0], a[1]));
                mesh = new Mesh(name, mesh.Vertices, mesh.Normals, uvs, mesh.Indices);
            }
        }
        else
        {
            r.Only(e, "$", "flat", "vertices", "indices", "normals", "uvs");
            var v = r.Vec3Array(e, "vertices", required: true);
            var idx = r.IntArray(e, "indices", required: true);
            if (r.Failed) return null;
            if (idx.Length == 0 || idx.Length % 3 != 0) { r.Error("$.indices", $"{idx.Length} indices is not a whole number of triangles"); return null; }
            for (int i = 0; i < idx.Length; i++)
                if ((uint)idx[i] >= (uint)v.Length) { r.Error($"$.indices[{i}]", $"{idx[i]} is outside 0..{v.Length - 1}"); return null; }
            var hasNormals = e.TryGetProperty("normals", out _);
            var n = hasNormals ? r.Vec3Array(e, "normals", required: false) : new Vector3[v.Length];
            var uv = e.TryGetProperty("uvs", out _) ? r.Vec2Array(e, "uvs") : new Vector2[v.Length];
            if (r.Failed) return null;
            if (n.Length != v.Length) { r.Error("$.normals", $"{n.Length} normals for {v.Length} vertices"); return null; }
            if (uv.Length != v.Length) { r.Error("$.uvs", $"{uv.Length} uvs for {v.Length} vertices"); return null; }
            mesh = new Mesh(name, v, n, uv, idx);
            if (!hasNormals) flat = true;
        }
        if (flat) mesh = Flatten(mesh);
        mesh.Name = name;
        return mesh;
    }

    /// <summary>A copy in which every triangle has its own three vertices carrying the face normal.</summary>
    public static Mesh Flatten(Mesh m)
    {
        var src = m.Vertices; var suv = m.Uvs; var si = m.Indices;
        var v = new Vector3[si.Length]; var n = new Vector3[si.Length]; var uv = new Vector2[si.Length]; var idx = new int[si.Length];
        for (int t = 0; t < si.Length; t += 3)
        {
            var a = src[si[t]]; var b = src[si[t + 1]]; var c = src[si[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            float len = face.Length();
            // The primitives wind clockwise seen from outside; their smooth normals say which side that is.
            var outward = m.Normals.Length == src.Length ? m.Normals[si[t]] + m.Normals[si[t + 1]] + m.Normals[si[t + 2]] : face;
            var fn = len > 1e-12f ? face / len : Vector3.UnitY;
            if (Vector3.Dot(fn, outward) < 0) fn = -fn;
            for (int k = 0; k < 3; k++)
            {
                v[t + k] = src[si[t + k]];
                n[t + k] = fn;
                uv[t + k] = suv.Length == src.Length ? suv[si[t + k]] : Vector2.Zero;
                idx[t + k] = t + k;
            }
        }
        var flat = new Mesh(m.Name, v, n, uv, idx);
        flat.FixWinding();
        return flat;
    }
}
