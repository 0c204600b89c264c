using System.Numerics;
using Velmor.Engine.Navigation;

namespace Velmor.Engine.Tests.Navigation;

/// <summary>Small meshes for the navigation tests, built as a level would carry them.</summary>
internal static class NavFixtures
{
    /// <summary>
    /// A U around a 3 x 6 hole (x 3..6, z 3..9): two arms joined along the bottom (z 0..3).
    /// Walking from one arm's top to the other's must go down and around the hole.
    /// </summary>
    public static readonly Vector3[] UVertices =
    {
        new(0, 0, 0), new(3, 0, 0), new(6, 0, 0), new(9, 0, 0),
        new(0, 0, 3), new(3, 0, 3), new(6, 0, 3), new(9, 0, 3),
        new(0, 0, 9), new(3, 0, 9), new(6, 0, 9), new(9, 0, 9),
    };

    public static readonly int[] UPolygons = { 0, 1, 5, 4, -1, 4, 5, 9, 8, -1, 1, 2, 6, 5, -1, 2, 3, 7, 6, -1, 6, 7, 11, 10 };

    /// <summary>Two 4 x 4 squares 2 m apart: no path joins them.</summary>
    public static readonly Vector3[] IslandVertices =
    {
        new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(0, 0, 4),
        new(6, 0, 0), new(10, 0, 0), new(10, 0, 4), new(6, 0, 4),
    };

    public static readonly int[] IslandPolygons = { 0, 1, 2, 3, -1, 4, 5, 6, 7 };

    public static NavMeshSurface Surface(Vector3[] vertices, int[] polygons, string name = "Floor")
    {
        var level = SceneObject.FindByName("Level") ?? new SceneObject("Level");
        var obj = new SceneObject(name, level.Transform, active: false);
        var surface = obj.Add<NavMeshSurface>();
        surface.Vertices = vertices;
        surface.Polygons = polygons;
        obj.SetActive(true);
        return surface;
    }

    public static NavAgent Agent(Vector3 position, float stoppingDistance = 0f, string name = "Walker")
    {
        var obj = new SceneObject(name, null, active: false);
        obj.Transform.Position = position;
        var agent = obj.Add<NavAgent>();
        agent.StoppingDistance = stoppingDistance;
        obj.SetActive(true);
        return agent;
    }

    /// <summary>An n x n grid of 1 m quads from the origin, all linked.</summary>
    public static (Vector3[] Vertices, int[] Polygons) Grid(int n)
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) verts[z * (n + 1) + x] = new Vector3(x, 0, z);
        var polys = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                if (polys.Count > 0) polys.Add(-1);
                int a = z * (n + 1) + x;
                polys.AddRange(new[] { a, a + 1, a + n + 2, a + n + 1 });
            }
        return (verts, polys.ToArray());
    }
}
