using System.Numerics;

namespace Velmor.Engine.Navigation;

/// <summary>What a path query produced.</summary>
public enum NavPathStatus
{
    /// <summary>No query ran yet, or the path was cleared.</summary>
    None,
    /// <summary>The path leads all the way to the goal.</summary>
    Complete,
    /// <summary>The ends are off the mesh or no route joins them.</summary>
    Invalid,
}

/// <summary>
/// A caller-owned path buffer: the corridor of polygons crossed and the corners of the shortest
/// line through it (start and goal included). Buffers grow on demand and are then reused, so a
/// path kept by its owner costs no allocation per query.
/// </summary>
public sealed class NavPath
{
    // Sized for a long walk across a level from the start (about 650 bytes a path), so that an
    // agent's first unusually long path in the middle of a fight does not grow them.
    private Vector3[] _corners = new Vector3[32];
    private int[] _polygons = new int[64];

    public NavPathStatus Status { get; internal set; }
    /// <summary>The mesh the path lies on (null when there is no path).</summary>
    public NavMesh? Mesh { get; internal set; }
    public int CornerCount { get; private set; }
    public int PolygonCount { get; private set; }
    /// <summary>Corners from the start to the goal.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);
    /// <summary>Polygons crossed, from the start polygon to the goal polygon.</summary>
    public ReadOnlySpan<int> Polygons => _polygons.AsSpan(0, PolygonCount);
    public Vector3 Start => CornerCount > 0 ? _corners[0] : Vector3.Zero;
    public Vector3 End => CornerCount > 0 ? _corners[CornerCount - 1] : Vector3.Zero;

    /// <summary>Length of the corner line.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < CornerCount; i++) len += Vector3.Distance(_corners[i - 1], _corners[i]);
            return len;
        }
    }

    /// <summary>Copies as many corners as fit into <paramref name="into"/>; returns the number copied.</summary>
    public int CopyCorners(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, CornerCount);
        _corners.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public void Clear()
    {
        CornerCount = 0;
        PolygonCount = 0;
        Status = NavPathStatus.None;
        Mesh = null;
    }

    internal int[] PolygonBuffer(int count)
    {
        if (_polygons.Length < count) _polygons = new int[Math.Max(count, _polygons.Length * 2)];
        PolygonCount = count;
        return _polygons;
    }

    internal void AddCorner(Vector3 corner)
    {
        if (CornerCount > 0 && NavMesh.DistanceSqXZ(_corners[CornerCount - 1], corner) < 1e-8f
            && MathF.Abs(_corners[CornerCount - 1].Y - corner.Y) < NavMesh.WeldDistance) return;
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }

    internal void SetLastCorner(Vector3 corner)
    {
        if (CornerCount > 0) _corners[CornerCount - 1] = corner;
    }

    /// <summary>Copies another path into this one (buffers reused).</summary>
    public void CopyFrom(NavPath other)
    {
        Clear();
        var polys = PolygonBuffer(other.PolygonCount);
        other.Polygons.CopyTo(polys);
        for (int i = 0; i < other.CornerCount; i++)
        {
            if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
            _corners[CornerCount++] = other._corners[i];
        }
        Status = other.Status;
        Mesh = other.Mesh;
    }
}
