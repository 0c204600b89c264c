using System.Numerics;

namespace Velmor.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>How far from the mesh the ends of <see cref="CalculatePath"/> and <see cref="Raycast(Vector3, Vector3, out NavHit)"/> may lie.</summary>
    public const float DefaultSampleDistance = 1f;

    private static NavigationSystem? System => Engine.Current?.FindSystem<NavigationSystem>();

    /// <summary>Whether any navigation mesh is registered (a world without a navigation surface has none).</summary>
    public static bool HasAny => System is { } sys && sys.Meshes.Count > 0;

    /// <summary>
    /// Nearest point of any registered mesh within <paramref name="maxDistance"/> of
    /// <paramref name="point"/>. False (and <paramref name="nearest"/> = the point) when none is that close.
    /// </summary>
    public static bool NearestPoint(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        var sys = System;
        if (sys != null && sys.SamplePosition(point, maxDistance, out nearest, out _, out _)) return true;
        nearest = point;
        return false;
    }

    /// <summary>
    /// Path over the registered meshes between two points (each snapped within
    /// <paramref name="sampleDistance"/>). Meshes of different surfaces are not joined, so both
    /// ends must lie on the same one.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path, float sampleDistance = DefaultSampleDistance)
    {
        path.Clear();
        var sys = System;
        if (sys == null || !sys.SamplePosition(from, sampleDistance, out var start, out var mesh, out int startPoly)
            || !mesh!.SamplePosition(to, sampleDistance, out var end, out int endPoly))
        {
            path.Status = NavPathStatus.Invalid;
            return false;
        }
        return mesh.FindPath(startPoly, start, endPoly, end, path);
    }

    /// <summary>
    /// Walks the straight line between two points over the registered meshes. True when a wall
    /// (or the end of the mesh) stops it first; <paramref name="hit"/> tells where.
    /// </summary>
    public static bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        var sys = System;
        if (sys == null || !sys.SamplePosition(from, DefaultSampleDistance, out var start, out var mesh, out int poly))
        {
            hit = new NavHit(from, Vector3.Zero, 0, -1, true);
            return true;
        }
        return mesh!.Raycast(poly, start, to, out hit);
    }
}
