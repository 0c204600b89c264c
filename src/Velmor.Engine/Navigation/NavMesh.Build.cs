using System.Numerics;

namespace Velmor.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>Vertices closer than this are treated as one (authors need not share indices).</summary>
    public const float WeldDistance = 1e-3f;
    /// <summary>Smallest ground area (m²) a polygon may have.</summary>
    public const float MinPolygonArea = 1e-5f;

    /// <summary>
    /// Builds and validates a mesh from polygons given as lists of vertex indices (either winding).
    /// Returns null when anything is wrong; every fault is added to <paramref name="errors"/> as a
    /// line naming the mesh and the polygon ("NavMesh 'yard' - polygon 3 - is not convex ...").
    /// </summary>
    public static NavMesh? Build(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<IReadOnlyList<int>> polygons, List<string> errors)
    {
        var counts = new int[polygons.Count];
        int total = 0;
        for (int p = 0; p < polygons.Count; p++)
        {
            counts[p] = polygons[p]?.Count ?? 0;
            total += counts[p];
        }
        var indices = new int[total];
        int k = 0;
        for (int p = 0; p < polygons.Count; p++)
            for (int i = 0; i < counts[p]; i++) indices[k++] = polygons[p][i];
        var verts = new Vector3[vertices.Count];
        for (int i = 0; i < verts.Length; i++) verts[i] = vertices[i];
        return Build(name, verts, counts, indices, errors);
    }

    /// <summary>Builds from flat arrays: polygon p has <paramref name="counts"/>[p] consecutive entries of <paramref name="indices"/>.</summary>
    public static NavMesh? Build(string name, Vector3[] vertices, int[] counts, int[] indices, List<string> errors)
    {
        int errorsBefore = errors.Count;
        string prefix = $"NavMesh '{name}'";
        if (counts.Length == 0) { errors.Add($"{prefix} - has no polygons"); return null; }
        for (int v = 0; v < vertices.Length; v++)
            if (!float.IsFinite(vertices[v].X) || !float.IsFinite(vertices[v].Y) || !float.IsFinite(vertices[v].Z))
                errors.Add($"{prefix} - vertex {v} is not a finite position ({vertices[v]})");
        if (errors.Count > errorsBefore) return null;

        var weld = WeldVertices(vertices);
        var polyStart = new int[counts.Length + 1];
        var polyVerts = new List<int>(indices.Length);
        int read = 0;
        for (int p = 0; p < counts.Length; p++)
        {
            polyStart[p] = polyVerts.Count;
            int n = counts[p];
            int first = read;
            read += n;
            if (n < 3) { errors.Add($"{prefix} - polygon {p} - has {n} vertices, needs at least 3"); continue; }
            bool ok = true;
            for (int i = first; i < first + n; i++)
                if (indices[i] < 0 || indices[i] >= vertices.Length)
                {
                    errors.Add($"{prefix} - polygon {p} - vertex index {indices[i]} is out of range (the mesh has {vertices.Length} vertices)");
                    ok = false;
                }
            if (!ok) continue;
            int startCount = polyVerts.Count;
            for (int i = first; i < first + n; i++) polyVerts.Add(weld[indices[i]]);
            if (!CheckPolygon(prefix, p, vertices, polyVerts, startCount, errors)) continue;
        }
        polyStart[counts.Length] = polyVerts.Count;
        if (errors.Count > errorsBefore) return null;

        var flat = polyVerts.ToArray();
        var neighbours = LinkEdges(prefix, vertices, polyStart, flat, errors);
        if (neighbours == null || errors.Count > errorsBefore) return null;
        return new NavMesh(name, vertices, polyStart, flat, neighbours);
    }

    /// <summary>Maps every vertex to the lowest-numbered vertex at (nearly) the same position.</summary>
    private static int[] WeldVertices(Vector3[] v)
    {
        var map = new int[v.Length];
        var order = new int[v.Length];
        for (int i = 0; i < v.Length; i++) { map[i] = i; order[i] = i; }
        Array.Sort(order, (a, b) => v[a].X.CompareTo(v[b].X));
        for (int i = 0; i < order.Length; i++)
        {
            int a = order[i];
            for (int j = i + 1; j < order.Length && v[order[j]].X - v[a].X <= WeldDistance; j++)
            {
                int b = order[j];
                if (Vector3.DistanceSquared(v[a], v[b]) > WeldDistance * WeldDistance) continue;
                int ra = Root(map, a), rb = Root(map, b);
                if (ra == rb) continue;
                if (ra < rb) map[rb] = ra; else map[ra] = rb;
            }
        }
        for (int i = 0; i < map.Length; i++) map[i] = Root(map, i);
        return map;

        static int Root(int[] m, int i)
        {
            while (m[i] != i) i = m[i];
            return i;
        }
    }

    /// <summary>Checks one polygon (repeated corners, area, convexity) and winds it counter-clockwise.</summary>
    private static bool CheckPolygon(string prefix, int p, Vector3[] v, List<int> list, int start, List<string> errors)
    {
        int n = list.Count - start;
        for (int i = start; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (list[i] == list[j])
                {
                    errors.Add($"{prefix} - polygon {p} - uses vertex {list[i]} twice (or two vertices at the same place)");
                    return false;
                }
        float area2 = 0;
        for (int i = 0; i < n; i++)
        {
            var a = v[list[start + i]];
            var b = v[list[start + (i + 1) % n]];
            area2 += a.X * b.Z - a.Z * b.X;
        }
        if (MathF.Abs(area2) * 0.5f < MinPolygonArea)
        {
            errors.Add($"{prefix} - polygon {p} - is degenerate (no area on the ground)");
            return false;
        }
        if (area2 < 0) list.Reverse(start, n);
        // Convex (collinear corners allowed, so neighbours can split an edge): every corner lies on
        // the inner side of every edge.
        for (int i = 0; i < n; i++)
        {
            var a = v[list[start + i]];
            var b = v[list[start + (i + 1) % n]];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            for (int j = 0; j < n; j++)
            {
                var c = v[list[start + j]];
                float cross = ex * (c.Z - a.Z) - ez * (c.X - a.X);
                if (cross < -Tolerance * len)
                {
                    errors.Add($"{prefix} - polygon {p} - is not convex (vertex {list[start + j]} lies outside its edge {list[start + i]}-{list[start + (i + 1) % n]})");
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Finds the polygon across every edge. An edge may be shared by two polygons running it in
    /// opposite directions; anything else (the same direction twice, three users, a corner of one
    /// polygon lying on the open edge of another) is broken adjacency and refuses the mesh.
    /// </summary>
    private static int[]? LinkEdges(string prefix, Vector3[] v, int[] polyStart, int[] polyVerts, List<string> errors)
    {
        int polys = polyStart.Length - 1;
        int errorsBefore = errors.Count;
        var owner = new Dictionary<long, int>(polyVerts.Length);
        for (int p = 0; p < polys; p++)
        {
            int s = polyStart[p], e = polyStart[p + 1];
            for (int i = s; i < e; i++)
            {
                int a = polyVerts[i], b = polyVerts[i + 1 < e ? i + 1 : s];
                long key = EdgeKey(a, b);
                if (owner.TryGetValue(key, out int other))
                {
                    errors.Add($"{prefix} - polygon {p} - edge {a}-{b} is already used by polygon {other} in the same direction (overlapping polygons, or an edge shared by more than two)");
                    continue;
                }
                owner[key] = p;
            }
        }
        if (errors.Count > errorsBefore) return null;

        var neighbours = new int[polyVerts.Length];
        var used = new bool[v.Length];
        foreach (int idx in polyVerts) used[idx] = true;
        for (int p = 0; p < polys; p++)
        {
            int s = polyStart[p], e = polyStart[p + 1];
            for (int i = s; i < e; i++)
            {
                int a = polyVerts[i], b = polyVerts[i + 1 < e ? i + 1 : s];
                neighbours[i] = owner.TryGetValue(EdgeKey(b, a), out int nb) ? nb : -1;
                if (neighbours[i] >= 0) continue;
                // An open edge with another polygon's corner inside it: the two touch but cannot be
                // linked, which would leave an invisible wall in the middle of the floor.
                var va = v[a];
                var vb = v[b];
                var min = Vector3.Min(va, vb) - new Vector3(WeldDistance);
                var max = Vector3.Max(va, vb) + new Vector3(WeldDistance);
                var ab = vb - va;
                float lenSq = ab.LengthSquared();
                for (int c = 0; c < v.Length; c++)
                {
                    if (!used[c] || c == a || c == b) continue;
                    var vc = v[c];
                    if (vc.X < min.X || vc.X > max.X || vc.Y < min.Y || vc.Y > max.Y || vc.Z < min.Z || vc.Z > max.Z) continue;
                    float t = Vector3.Dot(vc - va, ab) / lenSq;
                    if (t <= 0 || t >= 1) continue;
                    if (Vector3.DistanceSquared(va + ab * t, vc) > WeldDistance * WeldDistance) continue;
                    errors.Add($"{prefix} - polygon {p} - vertex {c} lies on its edge {a}-{b} without being a corner of it (split the edge there so the neighbours link)");
                    break;
                }
            }
        }
        return errors.Count > errorsBefore ? null : neighbours;
    }

    private static long EdgeKey(int a, int b) => ((long)a << 32) | (uint)b;
}
