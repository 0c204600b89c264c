using System.Numerics;

namespace Velmor.Engine.Navigation;

/// <summary>
/// Derives a navigation mesh from axis-aligned boxes: the tops of floor boxes are walkable, minus
/// the ground covered by obstacle boxes grown by the agent radius. The box edges cut the ground
/// into a grid of (unevenly sized) cells, walkable cells of one height are merged into rectangles,
/// and each rectangle gets the corners of its neighbours on its sides so that shared edges match.
///
/// Limits, fine for stages built of boxes: where floors overlap the highest top wins; floors of
/// different heights are not linked (author a ramp as polygons); floor outlines are not shrunk
/// by the radius, so walls belong in the obstacle list.
/// </summary>
public sealed class NavMeshBoxBuilder
{
    /// <summary>Obstacles are grown by this much on the ground plane.</summary>
    public float AgentRadius = 0.3f;
    /// <summary>An obstacle blocks a floor only when it reaches below this height above it.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Obstacles whose top is at most this far above a floor are walked over.</summary>
    public float StepHeight = 0.05f;

    private readonly List<(Vector3 Min, Vector3 Max)> _floors = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _obstacles = new();

    public int FloorCount => _floors.Count;
    public int ObstacleCount => _obstacles.Count;

    public void AddFloor(Vector3 min, Vector3 max) => _floors.Add((min, max));
    public void AddObstacle(Vector3 min, Vector3 max) => _obstacles.Add((min, max));

    public void AddBox(NavMeshBoxKind kind, Vector3 min, Vector3 max)
    {
        if (kind == NavMeshBoxKind.Floor) AddFloor(min, max); else AddObstacle(min, max);
    }

    public void Clear()
    {
        _floors.Clear();
        _obstacles.Clear();
    }

    /// <summary>Builds the mesh; null with lines in <paramref name="errors"/> when the boxes are bad or leave nothing walkable.</summary>
    public NavMesh? Build(string name, List<string> errors)
    {
        int errorsBefore = errors.Count;
        string prefix = $"NavMesh '{name}'";
        if (_floors.Count == 0) { errors.Add($"{prefix} - has no floor boxes"); return null; }
        CheckBoxes(prefix, "floor", _floors, errors);
        CheckBoxes(prefix, "obstacle", _obstacles, errors);
        if (!(AgentRadius >= 0) || !(AgentHeight > 0)) errors.Add($"{prefix} - agent radius {AgentRadius} / height {AgentHeight} must be >= 0 / > 0");
        if (errors.Count > errorsBefore) return null;

        var fmin = new Vector3(float.MaxValue);
        var fmax = new Vector3(float.MinValue);
        foreach (var f in _floors) { fmin = Vector3.Min(fmin, f.Min); fmax = Vector3.Max(fmax, f.Max); }

        var xsList = new List<float>();
        var zsList = new List<float>();
        foreach (var f in _floors) { xsList.Add(f.Min.X); xsList.Add(f.Max.X); zsList.Add(f.Min.Z); zsList.Add(f.Max.Z); }
        foreach (var o in _obstacles)
        {
            xsList.Add(Math.Clamp(o.Min.X - AgentRadius, fmin.X, fmax.X));
            xsList.Add(Math.Clamp(o.Max.X + AgentRadius, fmin.X, fmax.X));
            zsList.Add(Math.Clamp(o.Min.Z - AgentRadius, fmin.Z, fmax.Z));
            zsList.Add(Math.Clamp(o.Max.Z + AgentRadius, fmin.Z, fmax.Z));
        }
        var xs = Coordinates(xsList);
        var zs = Coordinates(zsList);
        int nx = xs.Length - 1, nz = zs.Length - 1;
        if (nx < 1 || nz < 1) { errors.Add($"{prefix} - the floor boxes have no area on the ground"); return null; }

        // Height of the walkable top of every cell (NaN: no floor).
        var height = new float[nx * nz];
        Array.Fill(height, float.NaN);
        foreach (var f in _floors)
        {
            int i0 = Nearest(xs, f.Min.X), i1 = Nearest(xs, f.Max.X);
            int j0 = Nearest(zs, f.Min.Z), j1 = Nearest(zs, f.Max.Z);
            for (int j = j0; j < j1; j++)
                for (int i = i0; i < i1; i++)
                {
                    ref float h = ref height[j * nx + i];
                    if (float.IsNaN(h) || f.Max.Y > h) h = f.Max.Y;
                }
        }
        var blocked = new bool[nx * nz];
        foreach (var o in _obstacles)
        {
            int i0 = Nearest(xs, Math.Clamp(o.Min.X - AgentRadius, fmin.X, fmax.X)), i1 = Nearest(xs, Math.Clamp(o.Max.X + AgentRadius, fmin.X, fmax.X));
            int j0 = Nearest(zs, Math.Clamp(o.Min.Z - AgentRadius, fmin.Z, fmax.Z)), j1 = Nearest(zs, Math.Clamp(o.Max.Z + AgentRadius, fmin.Z, fmax.Z));
            for (int j = j0; j < j1; j++)
                for (int i = i0; i < i1; i++)
                {
                    float h = height[j * nx + i];
                    if (float.IsNaN(h)) continue;
                    if (o.Min.Y < h + AgentHeight && o.Max.Y > h + StepHeight) blocked[j * nx + i] = true;
                }
        }

        // Merge walkable cells of one height into rectangles, row by row.
        var key = new int[nx * nz];
        for (int c = 0; c < key.Length; c++) key[c] = float.IsNaN(height[c]) || blocked[c] ? int.MinValue : (int)MathF.Round(height[c] * 1000f);
        var taken = new bool[nx * nz];
        var rects = new List<(int I0, int J0, int I1, int J1, int Key, float H)>();
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int c = j * nx + i;
                if (taken[c] || key[c] == int.MinValue) continue;
                int k = key[c];
                int i1 = i + 1;
                while (i1 < nx && !taken[j * nx + i1] && key[j * nx + i1] == k) i1++;
                int j1 = j + 1;
                while (j1 < nz && RowFree(key, taken, nx, j1, i, i1, k)) j1++;
                for (int jj = j; jj < j1; jj++)
                    for (int ii = i; ii < i1; ii++) taken[jj * nx + ii] = true;
                rects.Add((i, j, i1, j1, k, height[c]));
            }
        if (rects.Count == 0) { errors.Add($"{prefix} - the obstacles leave no walkable ground"); return null; }

        // Corners of every rectangle become vertices; each rectangle also takes the corners of its
        // neighbours that lie on its sides, so neighbours share whole edges.
        var vertexOf = new Dictionary<(int, int, int), int>();
        var verts = new List<Vector3>();
        foreach (var r in rects)
        {
            Vertex(r.I0, r.J0, r); Vertex(r.I1, r.J0, r); Vertex(r.I1, r.J1, r); Vertex(r.I0, r.J1, r);
        }
        var counts = new int[rects.Count];
        var indices = new List<int>(rects.Count * 6);
        for (int p = 0; p < rects.Count; p++)
        {
            var r = rects[p];
            int before = indices.Count;
            for (int i = r.I0; i < r.I1; i++) Corner(i, r.J0, r.Key);
            for (int j = r.J0; j < r.J1; j++) Corner(r.I1, j, r.Key);
            for (int i = r.I1; i > r.I0; i--) Corner(i, r.J1, r.Key);
            for (int j = r.J1; j > r.J0; j--) Corner(r.I0, j, r.Key);
            counts[p] = indices.Count - before;
        }
        return NavMesh.Build(name, verts.ToArray(), counts, indices.ToArray(), errors);

        void Vertex(int i, int j, (int I0, int J0, int I1, int J1, int Key, float H) r)
        {
            if (vertexOf.ContainsKey((i, j, r.Key))) return;
            vertexOf[(i, j, r.Key)] = verts.Count;
            verts.Add(new Vector3(xs[i], r.H, zs[j]));
        }

        // The rectangle's own corners are always present; other grid points only where a neighbour has a corner.
        void Corner(int i, int j, int k)
        {
            if (vertexOf.TryGetValue((i, j, k), out int v)) indices.Add(v);
        }
    }

    private static bool RowFree(int[] key, bool[] taken, int nx, int j, int i0, int i1, int k)
    {
        for (int i = i0; i < i1; i++)
            if (taken[j * nx + i] || key[j * nx + i] != k) return false;
        return true;
    }

    private static void CheckBoxes(string prefix, string what, List<(Vector3 Min, Vector3 Max)> boxes, List<string> errors)
    {
        for (int b = 0; b < boxes.Count; b++)
        {
            var (mn, mx) = boxes[b];
            bool finite = float.IsFinite(mn.X) && float.IsFinite(mn.Y) && float.IsFinite(mn.Z) && float.IsFinite(mx.X) && float.IsFinite(mx.Y) && float.IsFinite(mx.Z);
            if (!finite || mn.X > mx.X || mn.Y > mx.Y || mn.Z > mx.Z)
                errors.Add($"{prefix} - {what} box {b} has bounds {mn} .. {mx} (min must not exceed max)");
        }
    }

    /// <summary>Sorted cut coordinates with near-duplicates merged (no sliver cells).</summary>
    private static float[] Coordinates(List<float> values)
    {
        values.Sort();
        var result = new List<float>(values.Count);
        foreach (var v in values)
            if (result.Count == 0 || v - result[^1] > NavMesh.WeldDistance * 2f) result.Add(v);
        return result.ToArray();
    }

    private static int Nearest(float[] sorted, float v)
    {
        int i = Array.BinarySearch(sorted, v);
        if (i >= 0) return i;
        i = ~i;
        if (i == 0) return 0;
        if (i >= sorted.Length) return sorted.Length - 1;
        return v - sorted[i - 1] <= sorted[i] - v ? i - 1 : i;
    }
}
