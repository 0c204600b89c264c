using System.Numerics;
using Velmor.ContentTool.Generate.Art;
using Velmor.ContentTool.Generate.Json;

namespace Velmor.ContentTool.Generate.Levels;

/// <summary>Pieces of levels: solid boxes of world geometry, waypoints with their attack volumes, start positions.</summary>
public static class LevelKit
{
    /// <summary>
    /// A box of world geometry on layer "col" with a surface tag: drawn, collided with, and part of
    /// the navigation mesh (its top is ground for <paramref name="floor"/>, otherwise it blocks).
    /// <paramref name="center"/> is the box centre.
    /// </summary>
    public static Node Solid(Node parent, string name, string material, string tag, Vector3 center, Vector3 size, float yaw = 0, bool floor = false, bool nav = true)
    {
        var n = new Node(name).WithTag(tag).OnLayer("col").At(center).Sized(size);
        if (yaw != 0) n.Turn(0, yaw);
        n.With("MeshRenderer", ("Mesh", J.Asset(MeshLibrary.Box)), ("Material", J.Asset("Material/" + material)));
        n.With("BoxCollider");
        if (nav) n.With("NavMeshBox", ("Kind", floor ? "Floor" : "Obstacle"));
        parent.Add(n);
        return n;
    }

    /// <summary>
    /// A level's root: named like the level, carrying the navigation surface (agents 0.3 m wide,
    /// 1.8 m tall), the ambient light, fog and sky colour (one colour, so the fog melts into the
    /// sky), and a sun turned by <paramref name="sunPitch"/> and <paramref name="sunYaw"/>.
    /// </summary>
    public static Node LevelRoot(string name, string ambient, string sky, float fogStart, float fogEnd,
        float sunPitch, float sunYaw, string sunColor, float sunIntensity)
    {
        var root = new Node(name);
        root.With("NavMeshSurface", ("AgentRadius", 0.3), ("AgentHeight", 1.8));
        root.With("SceneEnvironment", ("Ambient", ambient), ("Fog", true), ("FogColor", sky), ("FogStart", fogStart), ("FogEnd", fogEnd), ("SkyColor", sky));
        var sun = new Node("Sun").Turn(sunPitch, sunYaw, 0);
        sun.With("Light", ("Color", sunColor), ("Intensity", sunIntensity));
        root.Add(sun);
        return root;
    }

    /// <summary>A solid standing on the ground: <paramref name="foot"/> is the centre of its footprint at y = 0.</summary>
    public static Node Block(Node parent, string name, string material, string tag, Vector3 foot, Vector3 size, float yaw = 0) =>
        Solid(parent, name, material, tag, foot + new Vector3(0, size.Y / 2, 0), size, yaw);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Decoration without collision (it must not stand where actors walk).</summary>
    public static Node Dressing(Node parent, string name, string mesh, string material, Vector3 center, Vector3 size, Vector3 euler = default)
    {
        var n = Kit.Shape(parent, name, mesh, material, center, size, euler);
        return n;
    }

    /// <summary>
    /// A waypoint named in its final form ("Player_WP_3"), facing <paramref name="yaw"/>, with its
    /// melee volume (wholly within 2.3 m, on open ground) and range volume (within 15 m) as trigger boxes on
    /// layer "Waypoint".
    /// </summary>
    public static Node WayPoint(Node parent, string type, int number, Vector3 position, float yaw, string pos, string dir,
        Vector3? meleeOffset, Vector3? rangeOffset, string floor = "OneStair")
    {
        var n = new Node($"{type}_WP_{number}").At(position).Turn(0, yaw);
        var fields = new List<(string, System.Text.Json.Nodes.JsonNode?)>
        {
            ("PosType", pos), ("WayPointType", type), ("WayPointDir", dir), ("FloorState", floor),
            ("LimitedAngle_Hori", 60), ("LimitedAngle_Vert", 25),
        };
        if (meleeOffset is { } m)
        {
            var box = new Node("melee").OnLayer("Waypoint").At(WithinMeleeReach(m));
            box.With("BoxCollider", ("IsTrigger", true), ("Center", J.V3(0, 0.5f, 0)), ("Size", J.V3(1.2f, 1f, 1.2f)));
            n.Add(box);
            fields.Add(("melee", J.Ref(box.PathFromRootAfter(parent))));
        }
        if (rangeOffset is { } r)
        {
            var box = new Node("range").OnLayer("Waypoint").At(r);
            box.With("BoxCollider", ("IsTrigger", true), ("Center", J.V3(0, 0.5f, 0)), ("Size", J.V3(3f, 1f, 2f)));
            n.Add(box);
            fields.Add(("range", J.Ref(box.PathFromRootAfter(parent))));
        }
        n.With("WayPoint", fields.ToArray());
        parent.Add(n);
        return n;
    }

    /// <summary>How far from its waypoint's node any point of a melee box may lie: a zombie's reach (2.5) less its arrival slack (0.2).</summary>
    public const float MeleeBoxReach = 2.3f;
    private const float MeleeBoxHalf = 0.6f;

    // A zombie sent to the far side of its box must still be within reach: the box is pulled toward
    // the node along its own direction until its whole footprint lies within MeleeBoxReach.
    private static Vector3 WithinMeleeReach(Vector3 offset)
    {
        var flat = new Vector2(offset.X, offset.Z);
        float max = MeleeBoxReach - MeleeBoxHalf * MathF.Sqrt(2f);
        if (flat.Length() <= max) return offset;
        flat = flat / flat.Length() * max;
        return new Vector3(flat.X, offset.Y, flat.Y);
    }

    public static Node Start(Node parent, string name, Vector3 position, float yaw, string? waypointPath)
    {
        var n = new Node(name).At(position).Turn(0, yaw);
        if (waypointPath != null) n.With("StartPos", ("_spawnType", "run"), ("_waypointTransform", J.Ref(waypointPath)));
        else n.With("StartPos", ("_spawnType", "run"));
        parent.Add(n);
        return n;
    }

    /// <summary>
    /// The reference path of a node that is being built under <paramref name="parent"/> (already
    /// attached to the level root), computed before the node itself is attached.
    /// </summary>
    private static string PathFromRootAfter(this Node node, Node parent)
    {
        var head = parent.PathFromRoot();
        var tail = new List<string>();
        for (var n = node; n != null; n = n.Parent) tail.Add(n.Name);
        tail.Reverse();
        return (head == "." ? "" : head + "/") + string.Join('/', tail);
    }
}
