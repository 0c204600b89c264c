using System.Numerics;
using Velmor.ContentTool.Generate.Art;
using Velmor.ContentTool.Generate.Json;
using static Velmor.ContentTool.Generate.Levels.LevelKit;

namespace Velmor.ContentTool.Generate.Levels;

/// <summary>
/// World B, "world_depot": a ruined depot yard 36 m wide. The player enters at the south end and
/// works north along five covers (a low wall, sandbags, a brick pier, a container corner, a plank
/// barricade); enemies arrive from three starts at the north end and hold six positions among
/// drums, a wrecked van, sandbags, a pillar, crates and a broken wall. Brick walls close the yard,
/// gutted buildings stand behind them, and the air is hazy.
/// </summary>
public static class DepotLevel
{
    public const string Name = "world_depot";

    public static Node Build()
    {
        var root = LevelRoot(Name, "#5E636B", "#A4ACB0", 30, 150, 48, -30, "#FFF0DA", 1.05f);

        var geo = root.Child("Geometry");
        Ground(geo);
        Walls(geo);
        Buildings(geo);
        Covers(geo);
        EnemySide(geo);
        Dressings(root.Child("Dressing"));

        Points(root);
        Destroyables(root);
        var loose = root.Child("FreeObjects");
        loose.Add(Props.FreeCrate("Crate_Free", V(2.6f, 0.35f, 13.5f), 15));
        return root;
    }

    private static void Ground(Node g)
    {
        // Three strips of ground: cracked asphalt down the middle, packed dirt on both sides.
        Solid(g, "Ground_Asphalt", "ground_asphalt", "Concrete", V(0, -0.25f, 21), V(16, 0.5f, 66), floor: true);
        Solid(g, "Ground_Dirt_L", "ground_dirt", "Grass", V(-13, -0.25f, 21), V(10, 0.5f, 66), floor: true);
        Solid(g, "Ground_Dirt_R", "ground_dirt", "Grass", V(13, -0.25f, 21), V(10, 0.5f, 66), floor: true);
        // Painted lane marks (no collision, flush with the asphalt).
        for (int i = 0; i < 6; i++)
            Dressing(g, $"LaneMark_{i}", MeshLibrary.Box, "stripe_yellow", V(0, 0.005f, -6 + i * 10), V(0.25f, 0.01f, 3.5f));
    }

    private static void Walls(Node g)
    {
        // Broken brick walls round the yard: lower where they have crumbled.
        (float z0, float z1, float h)[] side = { (-12, 6, 3.2f), (6, 11, 1.3f), (11, 30, 3.6f), (30, 36, 2.0f), (36, 54, 3.0f) };
        foreach (var (z0, z1, h) in side)
        {
            Block(g, $"Wall_L_{z0}", "brick", "Concrete", V(-18.25f, 0, (z0 + z1) / 2), V(0.5f, h, z1 - z0));
            Block(g, $"Wall_R_{z0}", "brick_dark", "Concrete", V(18.25f, 0, (z0 + z1) / 2), V(0.5f, h, z1 - z0));
        }
        Block(g, "Wall_South", "brick_dark", "Concrete", V(0, 0, -12.25f), V(37, 3.0f, 0.5f));
        Block(g, "Wall_North_L", "brick", "Concrete", V(-10, 0, 54.25f), V(17, 3.4f, 0.5f));
        Block(g, "Wall_North_R", "brick", "Concrete", V(11, 0, 54.25f), V(15, 2.2f, 0.5f));
        Block(g, "Gate_North", "metal_dark", "Metal", V(1.5f, 0, 54.5f), V(4, 3.0f, 0.2f));
        // Wall caps and rubble where the brick broke.
        Block(g, "Rubble_L", "brick_dark", "Concrete", V(-17.2f, 0, 8.5f), V(1.6f, 0.5f, 3.2f), 12);
        Block(g, "Rubble_R", "brick", "Concrete", V(17.1f, 0, 33), V(1.8f, 0.6f, 4.2f), -10);
    }

    private static void Buildings(Node g)
    {
        // Gutted buildings behind the walls give the skyline; nothing walks there.
        Block(g, "Building_W", "plaster", "Concrete", V(-25, 0, 14), V(12, 11, 26));
        Block(g, "Building_W2", "concrete_dark", "Concrete", V(-24, 0, 42), V(10, 7.5f, 18));
        Block(g, "Building_E", "brick", "Concrete", V(25, 0, 8), V(12, 9, 22));
        Block(g, "Building_E2", "plaster", "Concrete", V(26, 0, 38), V(14, 13, 24));
        Block(g, "Warehouse_N", "metal", "Metal", V(0, 0, 64), V(34, 9, 14));
        Block(g, "Warehouse_Roof", "rust", "Metal", V(0, 9, 64), V(35, 0.6f, 15));
        // Broken roof lines: the tops have fallen in unevenly.
        Block(g, "Building_W_Ruin", "plaster", "Concrete", V(-21.5f, 11, 8), V(5, 2.2f, 9));
        Block(g, "Building_W_Ruin2", "concrete_dark", "Concrete", V(-26, 11, 22), V(6, 1.2f, 6));
        Block(g, "Building_E2_Ruin", "plaster", "Concrete", V(22, 13, 30), V(6, 2.5f, 8));
        Block(g, "Building_E_Ruin", "brick_dark", "Concrete", V(27, 9, 2), V(6, 1.5f, 7));
        // Dark window openings on the facades facing the yard.
        for (int i = 0; i < 4; i++)
        {
            Dressing(g, $"Window_W_{i}", MeshLibrary.Box, "glass_dark", V(-18.98f, 5.5f, 4 + i * 6), V(0.05f, 2, 2.2f));
            Dressing(g, $"Window_E_{i}", MeshLibrary.Box, "glass_dark", V(18.98f, 7.5f, 30 + i * 5), V(0.05f, 2.2f, 2));
            Dressing(g, $"Window_N_{i}", MeshLibrary.Box, "glass_dark", V(-12 + i * 8, 5.5f, 56.98f), V(3, 1.6f, 0.05f));
        }
    }

    private static void Covers(Node g)
    {
        // The player's five covers (two more are barricades in "DestroyObj").
        Block(g, "Cover_LowWall", "concrete", "Concrete", V(-4.3f, 0, 3.2f), V(2.6f, 1.1f, 0.45f));
        Block(g, "Cover_Pier", "brick", "Concrete", V(-7.9f, 0, 17.1f), V(2.0f, 2.7f, 0.6f));
        Block(g, "Container", "wreck_blue", "Metal", V(8.3f, 0, 24.9f), V(6.0f, 2.6f, 2.4f));
        Block(g, "Container_Ribs", "rust", "Metal", V(8.3f, 2.6f, 24.9f), V(6.05f, 0.08f, 2.45f));
        Block(g, "Crates_Cover", "wood", "Wood", V(0.2f, 0, 32.3f), V(1.2f, 1.1f, 1.1f), 8);
        // Scattered cover in the middle of the yard.
        Block(g, "Barrier_1", "concrete", "Concrete", V(-11, 0, 10.5f), V(2.4f, 0.9f, 0.6f), 20);
        Block(g, "Barrier_2", "concrete", "Concrete", V(12, 0, 15.5f), V(2.4f, 0.9f, 0.6f), -15);
        Block(g, "Sandbags_Mid", "sandbag", "Bag", V(-1, 0, 20.5f), V(2.6f, 0.8f, 0.7f));
        Block(g, "Pallets", "wood_dark", "Wood", V(13.5f, 0, 4), V(1.6f, 0.6f, 1.2f), 30);
    }

    private static void EnemySide(Node g)
    {
        Block(g, "Van_Body", "wreck_white", "Metal", V(8.6f, 0.25f, 40), V(4.4f, 1.5f, 2.0f), 18);
        Block(g, "Van_Cab", "wreck_white", "Metal", V(10.7f, 0.25f, 40.7f), V(1.4f, 1.1f, 1.9f), 18);
        Block(g, "Sandbags_North", "sandbag", "Bag", V(0, 0, 36.4f), V(3.2f, 1.0f, 0.8f));
        Block(g, "Pillar", "concrete_dark", "Concrete", V(-13.6f, 0, 32.2f), V(1.0f, 3.2f, 1.0f));
        Block(g, "Crates_North", "wood", "Wood", V(13, 0, 32.7f), V(2.2f, 0.95f, 1.1f), -6);
        Block(g, "Crate_Top", "wood_dark", "Wood", V(12.6f, 0.95f, 32.7f), V(0.9f, 0.8f, 0.9f), 12);
        Block(g, "Ruin_Wall", "brick", "Concrete", V(-4.8f, 0, 43.8f), V(2.6f, 2.4f, 0.5f), 5);
        Block(g, "Ruin_Wall_Top", "brick_dark", "Concrete", V(-5.6f, 2.4f, 43.8f), V(1.0f, 0.6f, 0.5f), 5);
        Clutter(g);
    }

    /// <summary>The wreckage along the walls: broken inner walls, a burnt car, stacked containers, rubble, barrels and pallets.</summary>
    private static void Clutter(Node g)
    {
        // Stumps of an inner wall that once split the yard, left and right of the lanes.
        Block(g, "InnerWall_W", "brick", "Concrete", V(-15.2f, 0, 27.5f), V(5.5f, 1.9f, 0.45f));
        Block(g, "InnerWall_W_Top", "brick_dark", "Concrete", V(-16.4f, 1.9f, 27.5f), V(2.4f, 0.7f, 0.45f));
        Block(g, "InnerWall_E", "brick_dark", "Concrete", V(15.6f, 0, 21.5f), V(4.6f, 1.5f, 0.45f));
        // A burnt-out car on the west dirt.
        Block(g, "Car_Body", "rust", "Metal", V(-13.4f, 0.2f, 19.5f), V(1.9f, 0.8f, 4.2f), -12);
        Block(g, "Car_Roof", "metal_dark", "Metal", V(-13.5f, 1.0f, 19.2f), V(1.6f, 0.55f, 2.1f), -12);
        // Two containers stacked by the east wall.
        Block(g, "Container_E1", "rust", "Metal", V(15.6f, 0, 45.5f), V(2.4f, 2.6f, 6.0f));
        Block(g, "Container_E2", "wreck_blue", "Metal", V(15.4f, 2.6f, 46.0f), V(2.4f, 2.6f, 6.0f), 4);
        // Rubble heaps against the walls and in the corners.
        (float x, float z, float w, float h, float d, float yaw, string m)[] rubble =
        {
            (-16.6f, -9.5f, 2.6f, 0.7f, 2.0f, 25, "concrete_dark"), (16.4f, -8.0f, 2.2f, 0.5f, 2.6f, -15, "brick_dark"),
            (-16.8f, 48.5f, 2.4f, 0.8f, 3.0f, 10, "brick"), (5.5f, 52.6f, 3.0f, 0.6f, 1.6f, -8, "concrete_dark"),
            (16.7f, 10.5f, 1.8f, 0.9f, 1.8f, 40, "concrete"), (-12.0f, 44.0f, 1.4f, 0.5f, 1.2f, 30, "brick_dark"),
        };
        for (int i = 0; i < rubble.Length; i++)
        {
            var r = rubble[i];
            Block(g, $"Rubble_{i}", r.m, "Concrete", V(r.x, 0, r.z), V(r.w, r.h, r.d), r.yaw);
            Block(g, $"Rubble_{i}_Chunk", r.m == "brick" ? "brick_dark" : "brick", "Concrete", V(r.x + 0.4f, r.h, r.z - 0.3f), V(r.w * 0.45f, r.h * 0.6f, r.d * 0.4f), r.yaw + 35);
        }
        // Rusty barrels (solid, not explosive) and pallet stacks along the walls.
        (float x, float z)[] barrels = { (-17.2f, 13.5f), (-16.5f, 14.1f), (17.1f, 27.5f), (16.6f, 28.4f), (-3.5f, 52.8f) };
        for (int i = 0; i < barrels.Length; i++)
        {
            var b = Solid(g, $"Barrel_{i}", "rust", "Metal", V(barrels[i].x, 0.45f, barrels[i].z), V(0.6f, 0.45f, 0.6f));
            b.Components.Clear();
            b.With("MeshRenderer", ("Mesh", J.Asset(MeshLibrary.Cylinder)), ("Material", J.Asset("Material/rust")));
            b.With("CapsuleCollider", ("Radius", 0.5), ("Height", 2));
            b.With("NavMeshBox", ("Kind", "Obstacle"));
        }
        Block(g, "Pallets_N", "wood", "Wood", V(9.5f, 0, 52.3f), V(1.6f, 0.8f, 1.2f), 5);
        Block(g, "Pallets_N2", "wood_dark", "Wood", V(9.6f, 0.8f, 52.2f), V(1.4f, 0.45f, 1.1f), -10);
        Block(g, "Crates_S", "wood", "Wood", V(-14.8f, 0, -2.5f), V(1.2f, 1.2f, 1.2f), 15);
        Block(g, "Crates_S2", "wood_dark", "Wood", V(-13.7f, 0, -3.1f), V(0.9f, 0.9f, 0.9f), -20);
        Block(g, "Tarp_Pile", "tarp", "Bag", V(14.8f, 0, 38.5f), V(2.2f, 1.0f, 1.8f), 12);
    }

    private static void Dressings(Node d)
    {
        // Van wheels and glass, lamp posts along the walls (out of the walking lanes).
        for (int i = 0; i < 4; i++)
        {
            float x = i < 2 ? -1.5f : 1.5f, z = i % 2 == 0 ? -1.05f : 1.05f;
            var w = Vector3.Transform(new Vector3(x, 0, z), Velmor.Engine.MathX.Euler(0, 18, 0));
            Kit.Cylinder(d, $"Van_Wheel_{i}", "tyre", V(8.6f + w.X, 0.35f, 40 + w.Z), 0.35f, 0.22f, V(0, 18, 90));
        }
        Dressing(d, "Van_Glass", MeshLibrary.Box, "glass_dark", V(11.05f, 1.15f, 40.8f), V(0.8f, 0.5f, 1.7f), V(0, 18, 0));
        foreach (var (x, z) in new[] { (-17.3f, 2f), (17.3f, 20f), (-17.3f, 40f) })
        {
            Kit.Cylinder(d, $"Lamp_{z}", "metal_dark", V(x, 2.5f, z), 0.08f, 5f);
            Dressing(d, $"Lamp_Head_{z}", MeshLibrary.Box, "lamp_warm", V(x + (x < 0 ? 0.4f : -0.4f), 5.0f, z), V(0.6f, 0.12f, 0.3f));
        }
        // Puddles and scorch marks on the asphalt (flush, no collision).
        (float x, float z, float w, float dd, float yaw)[] wet = { (-2.5f, 6.5f, 2.2f, 1.4f, 20), (3.2f, 27.5f, 1.6f, 2.4f, -30), (-5.5f, 38.5f, 2.8f, 1.2f, 10) };
        for (int i = 0; i < wet.Length; i++)
            Dressing(d, $"Puddle_{i}", MeshLibrary.Box, "glass_dark", V(wet[i].x, 0.004f, wet[i].z), V(wet[i].w, 0.008f, wet[i].dd), V(0, wet[i].yaw, 0));
        Dressing(d, "Scorch_0", MeshLibrary.Box, "tyre", V(6.0f, 0.006f, 16.0f), V(2.4f, 0.008f, 2.0f), V(0, 35, 0));
        Dressing(d, "Tarp", MeshLibrary.Box, "tarp", V(8.3f, 2.72f, 24.9f), V(3.0f, 0.06f, 2.5f), V(0, 0, -6));
    }

    private static void Points(Node root)
    {
        var pwp = root.Child("PlayerWaypoints");
        // Covers face north (+Z) toward the enemy; melee boxes sit on the open side, range boxes ~12 m out.
        WayPoint(pwp, "Player", 1, V(-4.0f, 0, 2.2f), 0, "sitdown", "right", V(2.3f, 0, 0.6f), V(1, 0, 12));
        WayPoint(pwp, "Player", 2, V(5.0f, 0, 9.2f), 0, "sitdown", "left", V(-2.3f, 0, 0.6f), V(-1, 0, 12));
        WayPoint(pwp, "Player", 3, V(-7.3f, 0, 16.1f), 0, "standup", "right", V(2.0f, 0, 0.4f), V(2, 0, 12));
        WayPoint(pwp, "Player", 4, V(6.0f, 0, 22.6f), 0, "standup", "left", V(-2.0f, 0, 0.6f), V(-2, 0, 12));
        WayPoint(pwp, "Player", 5, V(-2.4f, 0, 31.2f), 0, "sitdown", "left", V(-2.4f, 0, -0.3f), V(1, 0, 11));

        var pst = root.Child("PlayerStartPos");
        Start(pst, "PlayerStart_1", V(0, 0, -7), 0, "PlayerWaypoints/Player_WP_1");

        var mst = root.Child("MobStartPos");
        Start(mst, "MobStart_1", V(-12, 0, 50), 180, null);
        Start(mst, "MobStart_2", V(0, 0, 51), 180, null);
        Start(mst, "MobStart_3", V(12, 0, 50), 180, null);

        var mwp = root.Child("MobWaypoints");
        // Mob positions face south (toward the player).
        WayPoint(mwp, "Mob", 1, V(-9.6f, 0, 39.6f), 180, "sitdown", "right", null, null);
        WayPoint(mwp, "Mob", 2, V(8.2f, 0, 42.8f), 180, "standup", "left", null, null);
        WayPoint(mwp, "Mob", 3, V(0.2f, 0, 37.8f), 180, "sitdown", "left", null, null);
        WayPoint(mwp, "Mob", 4, V(-13.2f, 0, 33.6f), 180, "standup", "right", null, null);
        WayPoint(mwp, "Mob", 5, V(12.8f, 0, 34.2f), 180, "sitdown", "right", null, null);
        WayPoint(mwp, "Mob", 6, V(-4.2f, 0, 45.0f), 180, "standup", "left", null, null);
    }

    private static void Destroyables(Node root)
    {
        var d = root.Child("DestroyObj");
        // Two drums side by side (one sets off the other) and one alone by the container.
        d.Add(Props.Drum("Drum_1", V(-8.8f, 0, 37.7f)));
        d.Add(Props.Drum("Drum_2", V(-8.1f, 0, 38.0f), 30));
        d.Add(Props.Drum("Drum_3", V(11.9f, 0, 28.0f)));
        var group = new Node("Barricades").WithTag("Barricade");
        group.Add(Props.Barricade("Barricade_1", V(5.2f, 0, 10.35f), 0, 2.6f, sandbags: true));
        group.Add(Props.Barricade("Barricade_2", V(-2.1f, 0, 32.35f), 0, 2.4f, sandbags: false));
        d.Add(group);
    }
}
