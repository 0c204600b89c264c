using System.Numerics;

namespace Velmor.Engine.Physics;

/// <summary>Receives the triangles a box walk of a <see cref="TriangleBvh"/> reaches.</summary>
internal interface ITreeVisitor
{
    /// <summary>Called for each triangle whose box passed the walk's test. Returning false ends the walk.</summary>
    bool Visit(int item);
}

/// <summary>
/// A static bounding-volume hierarchy over the triangles of one mesh, in the mesh's local space.
/// Built once per mesh; walks use a preallocated stack and do not allocate.
/// </summary>
internal sealed class TriangleBvh
{
    private struct Node
    {
        public Aabb Box;
        public int Left;   // child index, or -1 for a leaf
        public int Right;
        public int Start;  // first triangle in _order (leaves)
        public int Count;
    }

    private const int LeafSize = 4;
    private readonly Vector3[] _v;
    private readonly int[] _tri;
    private readonly int[] _order;
    private readonly Node[] _nodes;
    private int _nodeCount;
    private int[] _stack = new int[64];

    public Aabb Bounds => _nodeCount > 0 ? _nodes[0].Box : default;
    public int TriangleCount => _order.Length;

    /// <summary>Builds over the triangles listed in <paramref name="triangles"/> (indices into the vertex list, checked by the caller).</summary>
    public TriangleBvh(Vector3[] vertices, int[] triangles, List<int> validTriangles)
    {
        _v = vertices;
        _tri = triangles;
        _order = validTriangles.ToArray();
        _nodes = new Node[System.Math.Max(1, 2 * _order.Length)];
        var centers = new Vector3[_order.Length];
        for (int i = 0; i < _order.Length; i++)
        {
            Get(_order[i], out var a, out var b, out var c);
            centers[i] = (a + b + c) / 3f;
        }
        if (_order.Length > 0) Build(0, _order.Length, centers);
    }

    public void Get(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        int i = triangle * 3;
        a = _v[_tri[i]]; b = _v[_tri[i + 1]]; c = _v[_tri[i + 2]];
    }

    private int Build(int start, int count, Vector3[] centers)
    {
        int id = _nodeCount++;
        var box = new Aabb(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        var cbox = box;
        for (int i = start; i < start + count; i++)
        {
            Get(_order[i], out var a, out var b, out var c);
            box.Min = Vector3.Min(box.Min, Vector3.Min(a, Vector3.Min(b, c)));
            box.Max = Vector3.Max(box.Max, Vector3.Max(a, Vector3.Max(b, c)));
            cbox.Min = Vector3.Min(cbox.Min, centers[i]);
            cbox.Max = Vector3.Max(cbox.Max, centers[i]);
        }
        _nodes[id] = new Node { Box = box, Left = -1, Right = -1, Start = start, Count = count };
        if (count <= LeafSize) return id;

        var ext = cbox.Max - cbox.Min;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float split = axis == 0 ? cbox.Center.X : axis == 1 ? cbox.Center.Y : cbox.Center.Z;
        int mid = start;
        for (int i = start; i < start + count; i++)
        {
            float c = axis == 0 ? centers[i].X : axis == 1 ? centers[i].Y : centers[i].Z;
            if (c < split)
            {
                (_order[i], _order[mid]) = (_order[mid], _order[i]);
                (centers[i], centers[mid]) = (centers[mid], centers[i]);
                mid++;
            }
        }
        if (mid == start || mid == start + count) mid = start + count / 2; // all centres equal on the axis
        int left = Build(start, mid - start, centers);
        int right = Build(mid, start + count - mid, centers);
        _nodes[id].Left = left;
        _nodes[id].Right = right;
        return id;
    }

    /// <summary>Nearest triangle hit along a local ray (direction not normalised; the parameter is returned).</summary>
    public bool Ray(Vector3 o, Vector3 d, float maxT, out float t, out int triangle)
    {
        t = maxT; triangle = -1;
        if (_nodeCount == 0) return false;
        var inv = Aabb.InverseDirection(d);
        var oinv = o * inv;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node n = ref _nodes[_stack[--sp]];
            if (!Aabb.Slab(n.Box, inv, oinv, t, out _)) continue;
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                {
                    Get(_order[i], out var a, out var b, out var c);
                    if (ShapeMath.RayTriangle(o, d, t, a, b, c, out float ti) && (triangle < 0 || ti < t))
                    {
                        t = ti; triangle = _order[i];
                    }
                }
            }
            else
            {
                if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
                _stack[sp++] = n.Right;
                _stack[sp++] = n.Left;
            }
        }
        return triangle >= 0;
    }

    /// <summary>Calls the visitor with every triangle whose bounds overlap the local box.</summary>
    public void Query<T>(in Aabb box, ref T visitor) where T : struct, ITreeVisitor
    {
        if (_nodeCount == 0) return;
        int sp = 0;
        _stack[sp++] = 0;
        while (sp > 0)
        {
            ref Node n = ref _nodes[_stack[--sp]];
            if (!n.Box.Overlaps(box)) continue;
            if (n.Left < 0)
            {
                for (int i = n.Start; i < n.Start + n.Count; i++)
                    if (!visitor.Visit(_order[i])) return;
            }
            else
            {
                if (sp + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
                _stack[sp++] = n.Right;
                _stack[sp++] = n.Left;
            }
        }
    }
}
