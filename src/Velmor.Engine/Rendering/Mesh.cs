using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Triangle mesh data kept on the CPU. Backends upload it once and reuse it until
/// <see cref="Version"/> changes. Triangles wind clockwise seen from their front (the
/// left-handed convention of our +Z-forward world); <see cref="FixWinding"/> enforces it.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    public int[] Indices { get; private set; } = Array.Empty<int>();
    public Bounds Bounds { get; private set; }
    /// <summary>Bumps on every change so backends know to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    public Mesh(string name = "Mesh") => Name = name;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices) : this(name) =>
        Set(vertices, normals, uvs, indices);

    /// <summary>Replaces the mesh data. Arrays are kept, not copied. Throws on inconsistent sizes or indices.</summary>
    public void Set(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices");
        if (uvs.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': {uvs.Length} uvs for {vertices.Length} vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"Mesh '{Name}': index {indices[i]} at {i} is outside 0..{vertices.Length - 1}");
        Vertices = vertices; Normals = normals; Uvs = uvs; Indices = indices;
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { Bounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++) { min = Vector3.Min(min, Vertices[i]); max = Vector3.Max(max, Vertices[i]); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Marks the data as changed after editing the arrays in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    /// <summary>Reorders each triangle so it winds clockwise seen from the side its vertex normals point to.</summary>
    public void FixWinding()
    {
        var v = Vertices; var n = Normals; var idx = Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            var normal = n[a] + n[b] + n[c];
            if (Vector3.Dot(face, normal) > 0) { idx[t + 1] = c; idx[t + 2] = b; }
        }
        Version++;
    }
}
