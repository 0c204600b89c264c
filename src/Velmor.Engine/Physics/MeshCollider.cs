/*
 * Holds triangle geometry in local space and answers ray and sphere queries against it through a
 * triangle tree. Changing the vertices or indices drops the tree, and the next read of Bvh builds
 * it again. The world's sync calls Validate after a shape change and ComputeWorld only if that
 * passed, so the matrices and bounds follow the transform while the tree stays as it is. Rays are
 * taken into local space to walk the tree; spheres are compared with triangles brought out to
 * world space.
 */
using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>
/// A triangle mesh (level geometry) in the object's local space: <see cref="Vertices"/> and three
/// vertex indices per triangle in <see cref="Triangles"/>. Rays hit both faces. In the simulation
/// it is fixed geometry; on a rigid body it still takes part in queries and contact reports but
/// pushes nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); _bvh = null; ShapeChanged(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); _bvh = null; ShapeChanged(); } }

    /// <summary>Sets both lists at once (content sets them one by one; code usually has both).</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        _triangles = triangles ?? Array.Empty<int>();
        _bvh = null;
        ShapeChanged();
    }

    /// <summary>
    /// Null means stale. It depends only on local data, so moving the object never forces a
    /// rebuild.
    /// </summary>
    private TriangleBvh? _bvh;
    internal Matrix4x4 WorldMatrix = Matrix4x4.Identity;
    internal Matrix4x4 InverseWorld = Matrix4x4.Identity;
    internal Matrix4x4 NormalMatrix = Matrix4x4.Identity;

    internal TriangleBvh Bvh
    {
        get
        {
            if (_bvh != null) return _bvh;
            var valid = new List<int>(_triangles.Length / 3);
            for (int t = 0; t + 2 < _triangles.Length; t += 3)
            {
                // Indices are used unchecked here, so Validate must have accepted the mesh before
                // the first read.
                var a = _vertices[_triangles[t]]; var b = _vertices[_triangles[t + 1]]; var c = _vertices[_triangles[t + 2]];
                // The cross product's length is twice the area. Legs of 0.001 give a squared
                // length of 1e-12 and stay; legs of 0.00001 give 1e-20 and are dropped.
                if (Vector3.Cross(b - a, c - a).LengthSquared() > 1e-16f) valid.Add(t / 3); // skip zero-area triangles
            }
            return _bvh = new TriangleBvh(_vertices, _triangles, valid);
        }
    }

    internal override void ComputeWorld(in Matrix4x4 world, Quaternion rotation, Vector3 scale)
    {
        WorldMatrix = world;
        if (!Matrix4x4.Invert(world, out InverseWorld)) InverseWorld = Matrix4x4.Identity;
        // The inverse transpose keeps normals perpendicular under uneven scale: with scale
        // (2,1,1), normal (1,1,0) becomes (0.5,1,0), still at right angles to the edge (1,-1,0),
        // now (2,-1,0).
        NormalMatrix = Matrix4x4.Transpose(InverseWorld);
        // A mesh with no usable triangles gets a point box at the object's origin, so its bounds
        // can still be computed.
        var local = Bvh.TriangleCount > 0 ? Bvh.Bounds : new Aabb(Vector3.Zero, Vector3.Zero);
        _bounds = Aabb.Transform(local, world);
    }

    internal void WorldTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        Bvh.Get(triangle, out a, out b, out c);
        a = Vector3.Transform(a, WorldMatrix);
        b = Vector3.Transform(b, WorldMatrix);
        c = Vector3.Transform(c, WorldMatrix);
    }

    internal override bool RayTest(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0; normal = default;
        var lo = Vector3.Transform(origin, InverseWorld);
        var ld = Vector3.TransformNormal(dir, InverseWorld);
        // The world direction has unit length and the map is affine, so the local ray parameter is the world distance.
        if (!Bvh.Ray(lo, ld, maxDistance, out float t, out int tri)) return false;
        distance = t;
        Bvh.Get(tri, out var a, out var b, out var c);
        var n = Vector3.TransformNormal(Vector3.Cross(b - a, c - a), NormalMatrix);
        n = ShapeMath.SafeNormalize(n, -dir);
        // Turned against the ray, so a hit on the back face also reports a normal facing the ray's
        // origin.
        normal = Vector3.Dot(n, dir) > 0 ? -n : n;
        return true;
    }

    private struct SphereVisitor : ITreeVisitor
    {
        public MeshCollider Mesh;
        public Vector3 Center;
        public float RadiusSq;
        public bool Hit;
        public bool Visit(int item)
        {
            Mesh.WorldTriangle(item, out var a, out var b, out var c);
            // Touching counts as overlap, and returning false ends the walk because one triangle
            // settles the answer.
            if (Vector3.DistanceSquared(ShapeMath.ClosestOnTriangle(Center, a, b, c), Center) <= RadiusSq) { Hit = true; return false; }
            return true;
        }
    }

    internal override bool OverlapsSphere(Vector3 center, float radius)
    {
        // This local box only picks candidates; the exact test runs in world space, where the
        // sphere stays round under uneven scale.
        var local = Aabb.Transform(Aabb.FromCenter(center, new Vector3(radius)), InverseWorld);
        var v = new SphereVisitor { Mesh = this, Center = center, RadiusSq = radius * radius };
        Bvh.Query(local, ref v);
        return v.Hit;
    }

    internal override bool Validate(out string problem)
    {
        problem = "";
        if (_triangles.Length % 3 != 0) { problem = $"triangle list has {_triangles.Length} indices, not a multiple of 3"; return false; }
        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends of the range.
        for (int i = 0; i < _triangles.Length; i++)
            if ((uint)_triangles[i] >= (uint)_vertices.Length) { problem = $"triangle index {_triangles[i]} at position {i} is outside the {_vertices.Length} vertices"; return false; }
        for (int i = 0; i < _vertices.Length; i++)
            if (!ShapeMath.IsFinite(_vertices[i])) { problem = $"vertex {i} is not a finite point"; return false; }
        return true;
    }

    internal override float Volume(Vector3 scale) => 0f;
}
