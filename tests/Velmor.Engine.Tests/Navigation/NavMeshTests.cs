/*
 * Checks how navigation meshes are built and how they answer nearest point, path and ray queries.
 * Some tests go through a NavMeshSurface and the static NavMesh methods, which need a HeadlessHost
 * created first. Others call NavMesh.Build or NavMeshBoxBuilder directly, without a host, and read
 * faults from the error list they pass in. A surface takes its polygons as one index list split by
 * -1, whereas Build takes an array per polygon, and ToLists turns the first form into the second.
 */
using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Navigation;
using Xunit;

namespace Velmor.Engine.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// Reach is a straight distance in space, not a limit per axis: the corner case is 0.15 off on
    /// both x and z, yet sqrt(0.045) = 0.212 exceeds 0.2 and is refused.
    /// </summary>
    [Theory]
    // On the floor, straight below or above within reach.
    [InlineData(2f, 0.15f, 2f, 0.2f, true, 2f, 0f, 2f)]
    [InlineData(2f, -0.19f, 2f, 0.2f, true, 2f, 0f, 2f)]
    // Just beside the outline: snapped onto the edge.
    [InlineData(-0.1f, 0f, 2f, 0.2f, true, 0f, 0f, 2f)]
    // Too high, too far aside, or beside a corner beyond reach: refused, the point is given back.
    [InlineData(2f, 0.3f, 2f, 0.2f, false, 2f, 0.3f, 2f)]
    [InlineData(-0.25f, 0f, 2f, 0.2f, false, -0.25f, 0f, 2f)]
    [InlineData(-0.15f, 0f, -0.15f, 0.2f, false, -0.15f, 0f, -0.15f)]
    public void Nearest_point_snaps_within_reach_and_refuses_beyond(float px, float py, float pz, float reach, bool found, float qx, float qy, float qz)
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.IslandVertices, NavFixtures.IslandPolygons);

        bool ok = NavMesh.NearestPoint(new Vector3(px, py, pz), reach, out var q);

        Assert.Equal(found, ok);
        Assert.Equal(new Vector3(qx, qy, qz), q, new VectorComparer(1e-4f));
    }

    [Fact]
    public void Nearest_point_follows_a_ramp_and_nothing_is_found_without_a_mesh()
    {
        using var host = new HeadlessHost();
        Assert.False(NavMesh.NearestPoint(Vector3.Zero, 100f, out _));

        // A 4 m ramp rising 2 m along +Z.
        NavFixtures.Surface(new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 4), new Vector3(0, 2, 4) }, new[] { 0, 1, 2, 3 });
        // The slope is 2 / 4 = 0.5, so the ramp is 1 high at z = 2 and 1.5 high at z = 3. The
        // point is moved straight down to it; the closest point in space would have y = 1.02.
        Assert.True(NavMesh.NearestPoint(new Vector3(1, 1.1f, 2), 0.2f, out var q));
        Assert.Equal(1f, q.Y, 3);
        Assert.True(NavMesh.NearestPoint(new Vector3(1, 1.6f, 3), 0.2f, out q));
        Assert.Equal(1.5f, q.Y, 3);
    }

    /// <summary>
    /// An entry holds a description, the vertices, the indices and the exact message expected. A
    /// mesh here may have one fault alone, because the test also expects a summary that counts 1.
    /// 'Level/Floor' is the object path that NavFixtures.Surface gives by default.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], string> BrokenMeshes() => new()
    {
        {
            "edge shared by three polygons",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), new Vector3(0.5f, 0, -1), new Vector3(0.5f, 0, 2) },
            new[] { 0, 1, 2, 3, -1, 0, 4, 1, -1, 1, 0, 5 },
            "NavMesh 'Level/Floor' - polygon 2 - edge 0-1 is already used by polygon 0 in the same direction (overlapping polygons, or an edge shared by more than two)"
        },
        {
            "corner of a neighbour inside an open edge",
            new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 1), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 2), new Vector3(0, 0, 2) },
            new[] { 0, 1, 2, 3, -1, 3, 4, 5, 6 },
            "NavMesh 'Level/Floor' - polygon 0 - vertex 4 lies on its edge 2-3 without being a corner of it (split the edge there so the neighbours link)"
        },
        {
            "non-convex polygon",
            new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(1, 0, 0.5f), new Vector3(2, 0, 2), new Vector3(0, 0, 2) },
            new[] { 0, 1, 2, 3, 4 },
            "NavMesh 'Level/Floor' - polygon 0 - is not convex (vertex 3 lies outside its edge 1-2)"
        },
        {
            "degenerate polygon",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) },
            new[] { 0, 1, 2 },
            "NavMesh 'Level/Floor' - polygon 0 - is degenerate (no area on the ground)"
        },
        {
            "vertex index out of range",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) },
            new[] { 0, 1, 7 },
            "NavMesh 'Level/Floor' - polygon 0 - vertex index 7 is out of range (the mesh has 3 vertices)"
        },
        {
            "two corners only",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1) },
            new[] { 0, 1, 2, -1, 0, 2 },
            "NavMesh 'Level/Floor' - polygon 1 - has 2 vertices, needs at least 3"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void Broken_mesh_is_refused_with_an_error_naming_the_polygon(string what, Vector3[] vertices, int[] polygons, string error)
    {
        using var host = new HeadlessHost();
        var surface = NavFixtures.Surface(vertices, polygons);
        host.Step();

        Assert.True(surface.Mesh == null, what);
        Assert.Contains(error, host.Log.Texts(LogLevel.Error));
        Assert.Contains("NavMeshSurface - Build - 'Level/Floor' refused (1 fault(s))", host.Log.Texts(LogLevel.Error));
        // One bad polygon refuses the whole mesh: in the case with two corners polygon 0 is sound,
        // yet its own vertex is not found.
        Assert.False(NavMesh.NearestPoint(vertices[0], 1f, out _));
    }

    [Fact]
    public void Separately_numbered_vertices_at_one_place_link_and_either_winding_is_accepted()
    {
        var errors = new List<string>();
        // The second square repeats the shared corners under new numbers and winds the other way.
        var mesh = NavMesh.Build("m", new[]
        {
            new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1),
            new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 1), new Vector3(1, 0, 1),
        }, new[] { new[] { 0, 1, 2, 3 }, new[] { 7, 6, 5, 4 } }, errors);

        // Vertices 4 and 7 repeat the places of 1 and 2, so linking has to go by position. One
        // island means the squares are joined, and the path across x = 1 is straight, with just
        // its two ends as corners.
        Assert.Empty(errors);
        Assert.NotNull(mesh);
        Assert.Equal(1, mesh!.IslandCount);
        var path = new NavPath();
        Assert.True(mesh.FindPath(new Vector3(0.2f, 0, 0.5f), new Vector3(1.8f, 0, 0.5f), path));
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void Path_around_the_hole_of_a_U_hugs_its_corners()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);
        var path = new NavPath();

        Assert.True(NavMesh.CalculatePath(new Vector3(1.5f, 0, 8), new Vector3(7.5f, 0, 8), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new[] { new Vector3(1.5f, 0, 8), new Vector3(3, 0, 3), new Vector3(6, 0, 3), new Vector3(7.5f, 0, 8) }, path.Corners.ToArray());
        // Polygon 1 is the left arm, 0, 2 and 3 are the bottom from left to right, and 4 is the
        // right arm.
        Assert.Equal(new[] { 1, 0, 2, 3, 4 }, path.Polygons.ToArray());
    }

    [Fact]
    public void Path_across_an_open_grid_is_one_straight_line()
    {
        var (verts, polys) = NavFixtures.Grid(8);
        var surfaceLike = ToLists(polys);
        var errors = new List<string>();
        var mesh = NavMesh.Build("grid", verts, surfaceLike, errors)!;
        var path = new NavPath();

        Assert.True(mesh.FindPath(new Vector3(0.5f, 0, 0.2f), new Vector3(7.5f, 0, 7.9f), path));

        // The two ends are the only corners although the line crosses many quads. Its length is
        // sqrt(7² + 7.7²) = 10.41.
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(Vector3.Distance(new Vector3(0.5f, 0, 0.2f), new Vector3(7.5f, 0, 7.9f)), path.Length, 3);
    }

    [Fact]
    public void Ray_over_the_mesh_stops_at_the_first_wall()
    {
        using var host = new HeadlessHost();
        NavFixtures.Surface(NavFixtures.UVertices, NavFixtures.UPolygons);

        // True means blocked. The ray meets the hole at x = 3, after 3 - 1.5 = 1.5 m, and the
        // normal points back to where it came from.
        Assert.True(NavMesh.Raycast(new Vector3(1.5f, 0, 8), new Vector3(7.5f, 0, 8), out var hit));
        Assert.Equal(new Vector3(3, 0, 8), hit.Position, new VectorComparer(1e-4f));
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal, new VectorComparer(1e-4f));
        Assert.Equal(1.5f, hit.Distance, 3);

        // Along the bottom of the U, through three polygons, nothing is in the way.
        Assert.False(NavMesh.Raycast(new Vector3(1.5f, 0, 1.5f), new Vector3(7.5f, 0, 1.5f), out hit));
        Assert.Equal(new Vector3(7.5f, 0, 1.5f), hit.Position, new VectorComparer(1e-4f));
    }

    [Fact]
    public void Ray_and_path_respect_the_wall_part_of_a_split_edge()
    {
        // A 4 x 2 floor whose top side is split at (2, 2): the right half opens onto a room above,
        // the left half is a wall. Both halves lie on one line, so a ray crosses them "at once".
        var errors = new List<string>();
        // Polygon 0 names vertex 3 as a corner although it lies within a straight side, because
        // the build refuses a vertex on an edge that is not split there. Edge 2-3 is shared with
        // polygon 1, while edge 3-4 has no neighbour and is the wall.
        var mesh = NavMesh.Build("split", new[]
        {
            new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 2), new Vector3(2, 0, 2), new Vector3(0, 0, 2),
            new Vector3(4, 0, 4), new Vector3(2, 0, 4),
        }, new[] { new[] { 0, 1, 2, 3, 4 }, new[] { 3, 2, 5, 6 } }, errors)!;
        Assert.Empty(errors);
        Assert.True(mesh.SamplePosition(new Vector3(0.5f, 0, 1), 0.01f, out var start, out int poly));

        Assert.True(mesh.Raycast(poly, start, new Vector3(0.5f, 0, 3), out var hit));
        Assert.Equal(new Vector3(0.5f, 0, 2), hit.Position, new VectorComparer(1e-4f));
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal, new VectorComparer(1e-4f));

        var path = new NavPath();
        // The straight line from (0.5, 1) to (3, 3.5) would cross z = 2 at x = 1.5, in the wall
        // half, so the path has to bend at the split (2, 2).
        Assert.True(mesh.FindPath(start, new Vector3(3, 0, 3.5f), path));
        Assert.Equal(new[] { start, new Vector3(2, 0, 2), new Vector3(3, 0, 3.5f) }, path.Corners.ToArray());
    }

    [Fact]
    public void Box_derived_mesh_leads_around_an_obstacle_with_clearance()
    {
        using var host = new HeadlessHost();
        var level = new SceneObject("Yard", null, active: false);
        var surface = level.Add<NavMeshSurface>();
        surface.AgentRadius = 0.5f;
        AddBox(level, "Ground", NavMeshBoxKind.Floor, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        AddBox(level, "Crate", NavMeshBoxKind.Obstacle, new Vector3(0, 1, 0), new Vector3(8, 2, 4));
        // A beam high above head height blocks nothing.
        AddBox(level, "Beam", NavMeshBoxKind.Obstacle, new Vector3(0, 4, -6), new Vector3(20, 0.5f, 1));
        level.SetActive(true);

        Assert.NotNull(surface.Mesh);
        Assert.Empty(surface.BuildErrors);
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -8), new Vector3(0, 0, 8), path));

        // The crate spans x -4..4, z -2..2; grown by the radius, the path must pass outside x ±4.5.
        var corners = path.Corners;
        Assert.True(corners.Length >= 4, $"expected a detour, got {corners.Length} corners");
        // The rectangle is 1 cm smaller on each side than the grown crate, so a path that hugs the
        // grown edge passes.
        for (int i = 1; i < corners.Length; i++)
            Assert.False(SegmentCrossesRect(corners[i - 1], corners[i], -4.49f, -2.49f, 4.49f, 2.49f), $"segment {i} cuts the crate");
        // The straight way is 16 m. Passing the grown corners at z = -2.5 and 2.5 takes 2 * 7.11 +
        // 5 = 19.2 m.
        Assert.InRange(path.Length, 16f, 22f);
        Assert.True(NavMesh.NearestPoint(new Vector3(0, 0, -6), 0.01f, out _)); // under the beam
        Assert.False(NavMesh.NearestPoint(new Vector3(0, 0, 0), 1.5f, out _)); // on the crate's ground
    }

    [Fact]
    public void Boxes_that_leave_no_ground_are_refused_with_errors()
    {
        var builder = new NavMeshBoxBuilder();
        var errors = new List<string>();
        Assert.Null(builder.Build("empty", errors));
        Assert.Equal("NavMesh 'empty' - has no floor boxes", errors.Single());

        builder.AddFloor(new Vector3(0, -1, 0), new Vector3(4, 0, 4));
        builder.AddObstacle(new Vector3(-1, 0, -1), new Vector3(5, 2, 5));
        // Single wants exactly one entry, so the message of the last build has to be removed
        // before the next.
        errors.Clear();
        Assert.Null(builder.Build("covered", errors));
        Assert.Equal("NavMesh 'covered' - the obstacles leave no walkable ground", errors.Single());

        // Drops the boxes of the last case, so the inverted floor is numbered 0 in the message.
        builder.Clear();
        builder.AddFloor(new Vector3(4, 0, 0), new Vector3(0, 1, 4));
        errors.Clear();
        Assert.Null(builder.Build("inverted", errors));
        Assert.StartsWith("NavMesh 'inverted' - floor box 0 has bounds", errors.Single());
    }

    private static void AddBox(SceneObject parent, string name, NavMeshBoxKind kind, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = position;
        var box = obj.Add<NavMeshBox>();
        box.Kind = kind;
        box.Size = size;
    }

    /// <summary>
    /// Checks 201 evenly spaced points, ends included, and ignores height. The bounds are strict,
    /// so a point on the border counts as outside. On a 7 m segment the points are 3.5 cm apart.
    /// </summary>
    private static bool SegmentCrossesRect(Vector3 a, Vector3 b, float minX, float minZ, float maxX, float maxZ)
    {
        // Sample densely: enough for a test, and obviously right.
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(a, b, i / 200f);
            if (p.X > minX && p.X < maxX && p.Z > minZ && p.Z < maxZ) return true;
        }
        return false;
    }

    /// <summary>
    /// Cuts the list at the -1 entries: 0, 1, 2, -1, 0, 2 gives {0, 1, 2} and {0, 2}. The last run
    /// has no separator after it, so it is added after the loop.
    /// </summary>
    private static int[][] ToLists(int[] separated)
    {
        var result = new List<int[]>();
        var cur = new List<int>();
        foreach (int i in separated)
        {
            if (i == -1) { result.Add(cur.ToArray()); cur.Clear(); }
            else cur.Add(i);
        }
        if (cur.Count > 0) result.Add(cur.ToArray());
        return result.ToArray();
    }
}

internal sealed class VectorComparer : IEqualityComparer<Vector3>
{
    private readonly float _tolerance;
    public VectorComparer(float tolerance) => _tolerance = tolerance;
    /// <summary>
    /// The tolerance bounds the distance in space and not the offset per axis. A distance equal to
    /// it still passes.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash, and two near ones can differ in every
    /// component, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
