/*
 * Keeps a raylib GPU copy of each engine mesh it is asked for, rebuilt when the mesh's Version
 * differs from the stored one. TryGet answers from the dictionary, or frees the stale buffers,
 * runs Upload and stores the outcome. The cache owns the buffers until Dispose, so callers must
 * not unload them, and the window's graphics context must exist throughout.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Engine.Raylib;

/// <summary>Uploads each engine mesh to the GPU once and gives back the same buffers until the mesh changes.</summary>
public sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>
    /// A failed upload is stored too, with Ok false, so the same version is neither retried nor
    /// logged again.
    /// </summary>
    private readonly Dictionary<Mesh, (Rl.Mesh Gpu, int Version, bool Ok)> _meshes = new();

    /// <summary>The uploaded mesh; false when it cannot be drawn (too many vertices, empty).</summary>
    public bool TryGet(Mesh mesh, out Rl.Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            gpu = e.Gpu;
            return e.Ok;
        }
        // On a first request e is the default tuple, so Ok is false and nothing is unloaded.
        if (e.Ok) UnloadMesh(e.Gpu);
        var entry = Upload(mesh);
        _meshes[mesh] = entry;
        gpu = entry.Gpu;
        return entry.Ok;
    }

    private static (Rl.Mesh Gpu, int Version, bool Ok) Upload(Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (n == 0 || mesh.Indices.Length == 0) return (default, mesh.Version, false);
        // Indices are stored in 16 bits: 65535 vertices need indices up to 65534, which fit, while
        // 65536 vertices are refused.
        if (n > ushort.MaxValue)
        {
            Log.Error($"Mesh '{mesh.Name}' has {n} vertices; the desktop backend draws meshes of at most {ushort.MaxValue} vertices, so it is skipped");
            return (default, mesh.Version, false);
        }
        var m = new Rl.Mesh { VertexCount = n, TriangleCount = mesh.TriangleCount };
        // The arrays come from raylib's allocator because UnloadMesh later frees them with it.
        m.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        var v = mesh.Vertices; var nn = mesh.Normals; var uv = mesh.Uvs; var idx = mesh.Indices;
        for (int i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            m.Normals[i * 3] = nn[i].X; m.Normals[i * 3 + 1] = nn[i].Y; m.Normals[i * 3 + 2] = nn[i].Z;
            // Engine uvs have v up; raylib images have their first row at the top.
            m.TexCoords[i * 2] = uv[i].X; m.TexCoords[i * 2 + 1] = 1f - uv[i].Y;
        }
        for (int i = 0; i < idx.Length; i++) m.Indices[i] = (ushort)idx[i];
        // UploadMesh writes the buffer ids into m, so it must run before m is copied into the
        // result; false asks for static buffers.
        UploadMesh(ref m, false);
        return (m, mesh.Version, true);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Ok) UnloadMesh(e.Gpu);
        _meshes.Clear();
    }
}
