using System.Numerics;

namespace Velmor.Engine.Navigation;

/// <summary>
/// A walkable surface made of convex polygons joined along shared edges. Polygons are wound
/// counter-clockwise on the ground plane (X, Z) once built; each edge knows the polygon across it
/// (or none: a wall). Heights come from each polygon's plane, so ramps and stairs work as long as
/// each polygon is planar.
///
/// Instances are built (and validated) by <see cref="Build(string, IReadOnlyList{Vector3}, IReadOnlyList{IReadOnlyList{int}}, List{string})"/>
/// or <see cref="NavMeshBoxBuilder"/>, and usually registered with the <see cref="NavigationSystem"/>
/// by a <see cref="NavMeshSurface"/>. The static members query every mesh registered with the
/// current engine.
///
/// Queries reuse scratch buffers owned by the mesh: they allocate nothing, and like the rest of
/// the engine they are meant for the main thread only.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Distance within which points count as lying on an edge or inside a polygon.</summary>
    internal const float Tolerance = 1e-3f;

    private readonly Vector3[] _verts;
    private readonly int[] _polyStart;      // polygon p uses _polyVerts[_polyStart[p] .. _polyStart[p + 1])
    private readonly int[] _polyVerts;
    private readonly int[] _neighbours;     // per edge slot (vertex i to i + 1): polygon across it, or -1
    private readonly Vector2[] _edgeNormal; // per edge slot: inward unit normal on the ground plane
    private readonly float[] _edgeOffset;   // per edge slot: dot(normal, edge start)
    private readonly Vector4[] _plane;      // per polygon: normal (x, y, z) and offset w, with normal.y > 0
    private readonly Vector3[] _boundsMin;
    private readonly Vector3[] _boundsMax;
    private readonly Vector3[] _centre;
    private readonly int[] _island;
    private readonly int _islandCount;
    private readonly int _maxPolygonVertices;

    // Uniform grid over the ground plane: cell c lists _cellPolys[_cellStart[c] .. _cellStart[c + 1]).
    private readonly float _gridX0, _gridZ0, _cellSize;
    private readonly int _gridW, _gridH;
    private readonly int[] _cellStart;
    private readonly int[] _cellPolys;

    // Query scratch, sized once at build.
    private readonly int[] _stamp;
    private int _stampId;
    private readonly int[] _queue;

    public string Name { get; }
    public int PolygonCount => _polyStart.Length - 1;
    public int VertexCount => _verts.Length;
    public ReadOnlySpan<Vector3> Vertices => _verts;
    /// <summary>Number of separate walkable regions (no path leads from one to another).</summary>
    public int IslandCount => _islandCount;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    private NavMesh(string name, Vector3[] verts, int[] polyStart, int[] polyVerts, int[] neighbours)
    {
        Name = name;
        _verts = verts;
        _polyStart = polyStart;
        _polyVerts = polyVerts;
        _neighbours = neighbours;
        int polys = polyStart.Length - 1;
        int slots = polyVerts.Length;
        _edgeNormal = new Vector2[slots];
        _edgeOffset = new float[slots];
        _plane = new Vector4[polys];
        _boundsMin = new Vector3[polys];
        _boundsMax = new Vector3[polys];
        _centre = new Vector3[polys];
        _island = new int[polys];
        _stamp = new int[polys];
        _queue = new int[Math.Min(polys, 256)];

        var bmin = new Vector3(float.MaxValue);
        var bmax = new Vector3(float.MinValue);
        for (int p = 0; p < polys; p++)
        {
            var mn = new Vector3(float.MaxValue);
            var mx = new Vector3(float.MinValue);
            var c = Vector3.Zero;
            var newell = Vector3.Zero;
            int s = polyStart[p], e = polyStart[p + 1];
            for (int i = s; i < e; i++)
            {
                var a = verts[polyVerts[i]];
                var b = verts[polyVerts[i + 1 < e ? i + 1 : s]];
                mn = Vector3.Min(mn, a);
                mx = Vector3.Max(mx, a);
                c += a;
                // Newell's method gives a stable plane even for slightly non-planar polygons.
                newell.X += (a.Y - b.Y) * (a.Z + b.Z);
                newell.Y += (a.Z - b.Z) * (a.X + b.X);
                newell.Z += (a.X - b.X) * (a.Y + b.Y);
                var edge = new Vector2(b.X - a.X, b.Z - a.Z);
                var n = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                _edgeNormal[i] = n;
                _edgeOffset[i] = n.X * a.X + n.Y * a.Z;
            }
            c /= e - s;
            var normal = Vector3.Normalize(newell);
            if (normal.Y < 0) normal = -normal;
            _plane[p] = new Vector4(normal, Vector3.Dot(normal, c));
            _centre[p] = c;
            _boundsMin[p] = mn;
            _boundsMax[p] = mx;
            bmin = Vector3.Min(bmin, mn);
            bmax = Vector3.Max(bmax, mx);
        }
        BoundsMin = bmin;
        BoundsMax = bmax;

        // Grid cell about twice the typical polygon size, capped so the grid stays small.
        float sizeX = MathF.Max(bmax.X - bmin.X, 1e-3f), sizeZ = MathF.Max(bmax.Z - bmin.Z, 1e-3f);
        float cell = MathF.Max(2f * MathF.Sqrt(sizeX * sizeZ / polys), 0.25f);
        cell = MathF.Max(cell, MathF.Max(sizeX, sizeZ) / 256f);
        _cellSize = cell;
        _gridX0 = bmin.X;
        _gridZ0 = bmin.Z;
        _gridW = Math.Max(1, (int)MathF.Ceiling(sizeX / cell));
        _gridH = Math.Max(1, (int)MathF.Ceiling(sizeZ / cell));
        _cellStart = new int[_gridW * _gridH + 1];
        for (int p = 0; p < polys; p++)
        {
            CellRange(_boundsMin[p].X, _boundsMin[p].Z, _boundsMax[p].X, _boundsMax[p].Z, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _cellStart[z * _gridW + x + 1]++;
        }
        for (int i = 0; i < _gridW * _gridH; i++) _cellStart[i + 1] += _cellStart[i];
        _cellPolys = new int[_cellStart[^1]];
        var fill = new int[_gridW * _gridH];
        for (int p = 0; p < polys; p++)
        {
            CellRange(_boundsMin[p].X, _boundsMin[p].Z, _boundsMax[p].X, _boundsMax[p].Z, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * _gridW + x;
                    _cellPolys[_cellStart[c] + fill[c]++] = p;
                }
        }

        // Islands: flood fill over edge neighbours, so unreachable goals are refused at once.
        Array.Fill(_island, -1);
        var stack = new Stack<int>();
        for (int p = 0; p < polys; p++)
        {
            _maxPolygonVertices = Math.Max(_maxPolygonVertices, polyStart[p + 1] - polyStart[p]);
            if (_island[p] >= 0) continue;
            _island[p] = _islandCount;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int i = polyStart[cur]; i < polyStart[cur + 1]; i++)
                {
                    int nb = neighbours[i];
                    if (nb >= 0 && _island[nb] < 0) { _island[nb] = _islandCount; stack.Push(nb); }
                }
            }
            _islandCount++;
        }
        InitSearch(polys);
    }

    // ----- polygon access (debug drawing, tests, tools) -----

    public int PolygonVertexCount(int polygon) => _polyStart[polygon + 1] - _polyStart[polygon];
    /// <summary>Index into <see cref="Vertices"/> of corner <paramref name="corner"/> of a polygon (counter-clockwise).</summary>
    public int PolygonVertex(int polygon, int corner) => _polyVerts[_polyStart[polygon] + corner];
    /// <summary>The polygon across edge <paramref name="edge"/> (corner edge to edge + 1), or -1 at a wall.</summary>
    public int Neighbour(int polygon, int edge) => _neighbours[_polyStart[polygon] + edge];
    public int IslandOf(int polygon) => _island[polygon];
    public Vector3 Centre(int polygon) => _centre[polygon];

    /// <summary>Height of the polygon's plane above (x, z).</summary>
    public float HeightAt(int polygon, float x, float z)
    {
        var pl = _plane[polygon];
        return (pl.W - pl.X * x - pl.Z * z) / pl.Y;
    }

    /// <summary>True when (x, z) lies inside the polygon's outline on the ground, within <paramref name="tolerance"/>.</summary>
    public bool ContainsXZ(int polygon, float x, float z, float tolerance = Tolerance)
    {
        int s = _polyStart[polygon], e = _polyStart[polygon + 1];
        for (int i = s; i < e; i++)
        {
            var n = _edgeNormal[i];
            if (n.X * x + n.Y * z - _edgeOffset[i] < -tolerance) return false;
        }
        return true;
    }

    // ----- nearest point -----

    /// <summary>
    /// Nearest point of this mesh to <paramref name="point"/>, when one lies within
    /// <paramref name="maxDistance"/>. Above a polygon the nearest point is straight below or
    /// above; beside the mesh it is the nearest point of the outline.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 nearest, out int polygon)
    {
        nearest = point;
        polygon = -1;
        if (!(maxDistance >= 0) || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        float r = MathF.Min(maxDistance, 1e6f);
        float best = r * r;
        int stamp = NextStamp();
        CellRange(point.X - r, point.Z - r, point.X + r, point.Z + r, out int x0, out int z0, out int x1, out int z1);
        if (point.X + r < BoundsMin.X || point.X - r > BoundsMax.X || point.Z + r < BoundsMin.Z || point.Z - r > BoundsMax.Z) return false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * _gridW + x;
                for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++)
                {
                    int p = _cellPolys[k];
                    if (_stamp[p] == stamp) continue;
                    _stamp[p] = stamp;
                    if (BoxDistanceSq(p, point) > best) continue;
                    var q = ClosestPoint(p, point);
                    float d = Vector3.DistanceSquared(q, point);
                    if (d <= best) { best = d; nearest = q; polygon = p; }
                }
            }
        return polygon >= 0;
    }

    /// <summary>Nearest point of one polygon to <paramref name="point"/> (vertical drop when above it).</summary>
    public Vector3 ClosestPoint(int polygon, Vector3 point)
    {
        if (ContainsXZ(polygon, point.X, point.Z, 0f))
            return new Vector3(point.X, HeightAt(polygon, point.X, point.Z), point.Z);
        int s = _polyStart[polygon], e = _polyStart[polygon + 1];
        var best = point;
        float bestD = float.MaxValue;
        for (int i = s; i < e; i++)
        {
            var a = _verts[_polyVerts[i]];
            var b = _verts[_polyVerts[i + 1 < e ? i + 1 : s]];
            var q = ClosestOnSegmentXZ(a, b, point);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    private float BoxDistanceSq(int p, Vector3 point)
    {
        var d = Vector3.Max(Vector3.Max(_boundsMin[p] - point, point - _boundsMax[p]), Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>Point of segment a-b nearest to p on the ground plane, with the segment's height there.</summary>
    internal static Vector3 ClosestOnSegmentXZ(Vector3 a, Vector3 b, Vector3 p)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = dx * dx + dz * dz;
        float t = len < 1e-12f ? 0f : ((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len;
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return a + (b - a) * t;
    }

    internal static float DistanceSqXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static float SegmentDistanceSqXZ(Vector3 a, Vector3 b, Vector3 p) => DistanceSqXZ(ClosestOnSegmentXZ(a, b, p), p);

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = ClampCell((minX - _gridX0) / _cellSize, _gridW);
        x1 = ClampCell((maxX - _gridX0) / _cellSize, _gridW);
        z0 = ClampCell((minZ - _gridZ0) / _cellSize, _gridH);
        z1 = ClampCell((maxZ - _gridZ0) / _cellSize, _gridH);
    }

    private static int ClampCell(float v, int count)
    {
        if (!(v > 0)) return 0;
        if (v >= count) return count - 1;
        return (int)v;
    }

    private int NextStamp()
    {
        if (++_stampId == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampId = 1;
        }
        return _stampId;
    }

    /// <summary>
    /// Edges on one line (a side split where neighbours meet it) cross the walk at the same moment;
    /// the one actually crossed is the one whose extent holds the crossing point. At a corner
    /// between a wall and an opening the wall wins, so a walk grazing a corner counts as blocked.
    /// </summary>
    private int ExitEdgeAt(int s, int e, Vector3 start, Vector3 end, float tExit, int candidate)
    {
        float px = start.X + (end.X - start.X) * tExit, pz = start.Z + (end.Z - start.Z) * tExit;
        int best = candidate;
        float bestOut = float.MaxValue;
        for (int i = s; i < e; i++)
        {
            var n = _edgeNormal[i];
            float s1 = n.X * end.X + n.Y * end.Z - _edgeOffset[i];
            if (s1 >= 0) continue;
            // Only edges on the crossing point's line (within tolerance) are candidates.
            if (MathF.Abs(n.X * px + n.Y * pz - _edgeOffset[i]) > Tolerance) continue;
            var a = _verts[_polyVerts[i]];
            var b = _verts[_polyVerts[i + 1 < e ? i + 1 : s]];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len = MathF.Sqrt(ex * ex + ez * ez);
            float u = ((px - a.X) * ex + (pz - a.Z) * ez) / len;
            float outside = u < 0 ? -u : u > len ? u - len : 0f;
            bool wall = _neighbours[i] < 0;
            if (outside < bestOut - Tolerance || (outside <= bestOut + Tolerance && wall && _neighbours[best] >= 0))
            {
                bestOut = outside;
                best = i;
            }
        }
        return best;
    }

    // ----- moving along the surface -----

    /// <summary>
    /// Moves from <paramref name="start"/> (on polygon <paramref name="startPolygon"/>) toward
    /// <paramref name="end"/> without leaving the mesh: when the end lies beyond a wall the result
    /// is the nearest point of that wall, so a mover slides along it instead of stopping dead.
    /// Only polygons near the move are visited; moves are expected to be short (one frame).
    /// </summary>
    public Vector3 MoveAlongSurface(int startPolygon, Vector3 start, Vector3 end, out int endPolygon) =>
        MoveAlongSurface(startPolygon, start, end, out endPolygon, out _);

    /// <inheritdoc cref="MoveAlongSurface(int, Vector3, Vector3, out int)"/>
    /// <param name="blocked">True when a wall cut the move short.</param>
    public Vector3 MoveAlongSurface(int startPolygon, Vector3 start, Vector3 end, out int endPolygon, out bool blocked)
    {
        var centre = (start + end) * 0.5f;
        float radius = MathF.Sqrt(DistanceSqXZ(start, end)) * 0.5f + Tolerance;
        float radiusSq = radius * radius;
        int stamp = NextStamp();
        int head = 0, tail = 0;
        _queue[tail++] = startPolygon;
        _stamp[startPolygon] = stamp;

        var bestPos = start;
        int bestPoly = startPolygon;
        float bestDist = float.MaxValue;
        bool inside = false;
        while (head < tail)
        {
            int cur = _queue[head++];
            if (ContainsXZ(cur, end.X, end.Z, 0f))
            {
                bestPoly = cur;
                bestPos = end;
                inside = true;
                break;
            }
            int s = _polyStart[cur], e = _polyStart[cur + 1];
            for (int i = s; i < e; i++)
            {
                var a = _verts[_polyVerts[i]];
                var b = _verts[_polyVerts[i + 1 < e ? i + 1 : s]];
                int nb = _neighbours[i];
                if (nb < 0)
                {
                    var q = ClosestOnSegmentXZ(a, b, end);
                    float d = DistanceSqXZ(q, end);
                    if (d < bestDist) { bestDist = d; bestPos = q; bestPoly = cur; }
                    continue;
                }
                if (_stamp[nb] == stamp) continue;
                if (SegmentDistanceSqXZ(a, b, centre) > radiusSq) continue;
                _stamp[nb] = stamp;
                if (tail < _queue.Length) _queue[tail++] = nb;
            }
        }
        endPolygon = bestPoly;
        blocked = !inside;
        if (!inside && bestDist == float.MaxValue)
        {
            // No wall near and the end is outside every visited polygon: stay inside the start polygon.
            bestPos = ClosestPoint(startPolygon, end);
        }
        bestPos.Y = HeightAt(bestPoly, bestPos.X, bestPos.Z);
        return bestPos;
    }

    // ----- raycast -----

    /// <summary>
    /// Walks the straight line from <paramref name="start"/> (on polygon <paramref name="startPolygon"/>)
    /// to <paramref name="end"/> over the mesh. Returns true when a wall stops it before the end;
    /// the hit then holds the wall point and its normal (pointing back into the mesh).
    /// </summary>
    public bool Raycast(int startPolygon, Vector3 start, Vector3 end, out NavHit hit) => Walk(startPolygon, start, end, null, out _, out hit);

    /// <summary>The straight walk behind <see cref="Raycast(int, Vector3, Vector3, out NavHit)"/>; optionally records the polygons crossed.</summary>
    private bool Walk(int startPolygon, Vector3 start, Vector3 end, int[]? visited, out int visitedCount, out NavHit hit)
    {
        int cur = startPolygon, prev = -1;
        visitedCount = 0;
        float dx = end.X - start.X, dz = end.Z - start.Z;
        float total = MathF.Sqrt(dx * dx + dz * dz);
        for (int guard = 0; guard <= PolygonCount; guard++)
        {
            if (visited != null && visitedCount < visited.Length) visited[visitedCount++] = cur;
            int s = _polyStart[cur], e = _polyStart[cur + 1];
            float tExit = float.MaxValue;
            int exitSlot = -1;
            for (int i = s; i < e; i++)
            {
                if (_neighbours[i] == prev && prev >= 0) continue;
                var n = _edgeNormal[i];
                float s1 = n.X * end.X + n.Y * end.Z - _edgeOffset[i];
                if (s1 >= 0) continue;
                float s0 = n.X * start.X + n.Y * start.Z - _edgeOffset[i];
                float t = s0 <= 0 ? 0 : s0 / (s0 - s1);
                if (t < tExit) { tExit = t; exitSlot = i; }
            }
            if (exitSlot < 0)
            {
                hit = new NavHit(new Vector3(end.X, HeightAt(cur, end.X, end.Z), end.Z), Vector3.Zero, total, cur, false);
                return false;
            }
            exitSlot = ExitEdgeAt(s, e, start, end, tExit, exitSlot);
            int nb = _neighbours[exitSlot];
            if (nb < 0)
            {
                var p = start + (end - start) * tExit;
                p.Y = HeightAt(cur, p.X, p.Z);
                var n = _edgeNormal[exitSlot];
                hit = new NavHit(p, new Vector3(n.X, 0, n.Y), total * tExit, cur, true);
                return true;
            }
            prev = cur;
            cur = nb;
        }
        hit = new NavHit(start, Vector3.Zero, 0, startPolygon, true);
        return true;
    }
}
