using System.Numerics;

namespace Velmor.Engine.Navigation;

public sealed partial class NavMesh
{
    // A* scratch, one slot per polygon. A slot belongs to the current search when its stamp matches.
    private float[] _g = null!;
    private float[] _f = null!;
    private int[] _parent = null!;
    private Vector3[] _nodePos = null!;
    private int[] _nodeStamp = null!;
    private int[] _closedStamp = null!;
    private int _searchId;
    private int[] _heap = null!;
    private int[] _heapPos = null!;
    private int _heapCount;
    private Vector3[] _portalLeft = null!;
    private Vector3[] _portalRight = null!;
    private int[] _corridor = null!;

    private void InitSearch(int polys)
    {
        _g = new float[polys];
        _f = new float[polys];
        _parent = new int[polys];
        _nodePos = new Vector3[polys];
        _nodeStamp = new int[polys];
        _closedStamp = new int[polys];
        _heap = new int[polys];
        _heapPos = new int[polys];
        _portalLeft = new Vector3[polys + 1];
        _portalRight = new Vector3[polys + 1];
        _corridor = new int[polys];
    }

    /// <summary>
    /// Path from <paramref name="from"/> to <paramref name="to"/>, both first snapped to the mesh
    /// within <paramref name="sampleDistance"/>. False (and an invalid path) when either end is off
    /// the mesh or no route joins them.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, NavPath path, float sampleDistance = 1f)
    {
        path.Clear();
        if (!SamplePosition(from, sampleDistance, out var start, out int startPoly)
            || !SamplePosition(to, sampleDistance, out var end, out int endPoly))
        {
            path.Status = NavPathStatus.Invalid;
            return false;
        }
        return FindPath(startPoly, start, endPoly, end, path);
    }

    /// <summary>
    /// A* over polygons (nodes placed at the middle of the edge they were entered by), then the
    /// corridor is pulled tight with the funnel algorithm so the corners hug the walls.
    /// </summary>
    public bool FindPath(int startPolygon, Vector3 start, int endPolygon, Vector3 end, NavPath path)
    {
        path.Clear();
        if ((uint)startPolygon >= (uint)PolygonCount || (uint)endPolygon >= (uint)PolygonCount
            || _island[startPolygon] != _island[endPolygon])
        {
            path.Status = NavPathStatus.Invalid;
            return false;
        }

        int count;
        if (startPolygon == endPolygon)
        {
            _corridor[0] = startPolygon;
            count = 1;
        }
        else if (!Walk(startPolygon, start, end, _corridor, out count, out var hit) && hit.Polygon == endPolygon && count <= _corridor.Length)
        {
            // In plain sight: the straight line wins, and the polygons it crosses are the corridor.
            // (A* over edge midpoints may pick a staircase of polygons that bends the line.)
        }
        else
        {
            count = SearchCorridor(startPolygon, start, endPolygon, end);
            if (count == 0)
            {
                path.Status = NavPathStatus.Invalid;
                return false;
            }
        }

        var polys = path.PolygonBuffer(count);
        Array.Copy(_corridor, polys, count);
        StringPull(start, end, count, path);
        path.Mesh = this;
        path.Status = NavPathStatus.Complete;
        return true;
    }

    /// <summary>Runs A*; leaves the corridor (start first) in <see cref="_corridor"/> and returns its length (0: none).</summary>
    private int SearchCorridor(int startPoly, Vector3 start, int endPoly, Vector3 end)
    {
        if (++_searchId == int.MaxValue)
        {
            Array.Clear(_nodeStamp);
            Array.Clear(_closedStamp);
            _searchId = 1;
        }
        int id = _searchId;
        _heapCount = 0;
        _nodeStamp[startPoly] = id;
        _g[startPoly] = 0;
        _f[startPoly] = Vector3.Distance(start, end);
        _parent[startPoly] = -1;
        _nodePos[startPoly] = start;
        HeapPush(startPoly);

        bool found = false;
        while (_heapCount > 0)
        {
            int cur = HeapPop();
            _closedStamp[cur] = id;
            if (cur == endPoly) { found = true; break; }
            var curPos = _nodePos[cur];
            float curG = _g[cur];
            int s = _polyStart[cur], e = _polyStart[cur + 1];
            for (int i = s; i < e; i++)
            {
                int nb = _neighbours[i];
                if (nb < 0 || nb == _parent[cur]) continue;
                var mid = (_verts[_polyVerts[i]] + _verts[_polyVerts[i + 1 < e ? i + 1 : s]]) * 0.5f;
                float g = curG + Vector3.Distance(curPos, mid);
                float h = Vector3.Distance(mid, end);
                if (nb == endPoly) { g += h; h = 0; }
                if (_nodeStamp[nb] != id)
                {
                    _nodeStamp[nb] = id;
                    _g[nb] = g;
                    _f[nb] = g + h;
                    _parent[nb] = cur;
                    _nodePos[nb] = mid;
                    HeapPush(nb);
                }
                else if (g < _g[nb] - 1e-6f)
                {
                    _g[nb] = g;
                    _f[nb] = g + h;
                    _parent[nb] = cur;
                    _nodePos[nb] = mid;
                    if (_closedStamp[nb] == id)
                    {
                        // Node positions depend on the entry edge, so a better way in can reopen a node.
                        _closedStamp[nb] = 0;
                        HeapPush(nb);
                    }
                    else HeapUp(_heapPos[nb]);
                }
            }
        }
        if (!found) return 0;

        int len = 0;
        for (int p = endPoly; p >= 0; p = _parent[p])
        {
            if (len >= _corridor.Length) return 0; // a parent loop cannot happen; refuse rather than spin
            _corridor[len++] = p;
        }
        Array.Reverse(_corridor, 0, len);
        return len;
    }

    /// <summary>Funnel ("string pulling") over the portals of the corridor.</summary>
    private void StringPull(Vector3 start, Vector3 end, int corridorLength, NavPath path)
    {
        int portals = 0;
        _portalLeft[portals] = start;
        _portalRight[portals] = start;
        portals++;
        for (int k = 0; k + 1 < corridorLength; k++)
        {
            int from = _corridor[k], to = _corridor[k + 1];
            int s = _polyStart[from], e = _polyStart[from + 1];
            for (int i = s; i < e; i++)
            {
                if (_neighbours[i] != to) continue;
                // Walking out of a counter-clockwise polygon through edge a->b, b is on the left.
                _portalRight[portals] = _verts[_polyVerts[i]];
                _portalLeft[portals] = _verts[_polyVerts[i + 1 < e ? i + 1 : s]];
                portals++;
                break;
            }
        }
        _portalLeft[portals] = end;
        _portalRight[portals] = end;
        portals++;

        path.AddCorner(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < portals; i++)
        {
            var pl = _portalLeft[i];
            var pr = _portalRight[i];

            // Right side: tighten when the new point is inside the funnel.
            if (Cross(apex, right, pr) >= 0f)
            {
                if (SameXZ(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left one: the left point is a corner.
                    path.AddCorner(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross(apex, left, pl) <= 0f)
            {
                if (SameXZ(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    path.AddCorner(right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.AddCorner(end);
        // The goal is always the last corner, at its own height, even when it merged with a corner.
        path.SetLastCorner(end);
    }

    /// <summary>Cross product of (b - a) and (c - a) on the ground: positive when c is left of a->b.</summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static bool SameXZ(Vector3 a, Vector3 b) => DistanceSqXZ(a, b) < 1e-10f;

    // ----- binary heap on _f with positions, for decrease-key -----

    private void HeapPush(int node)
    {
        int i = _heapCount++;
        _heap[i] = node;
        _heapPos[node] = i;
        HeapUp(i);
    }

    private int HeapPop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapPos[last] = 0;
            HeapDown(0);
        }
        return top;
    }

    private void HeapUp(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pn = _heap[parent];
            if (_f[pn] <= f) break;
            _heap[i] = pn;
            _heapPos[pn] = i;
            i = parent;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }

    private void HeapDown(int i)
    {
        int node = _heap[i];
        float f = _f[node];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int c = r < _heapCount && _f[_heap[r]] < _f[_heap[l]] ? r : l;
            if (_f[_heap[c]] >= f) break;
            _heap[i] = _heap[c];
            _heapPos[_heap[i]] = i;
            i = c;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }
}
