using System.Numerics;
using Velmor.ContentTool.Generate.Art;
using Velmor.ContentTool.Generate.Json;
using static Velmor.ContentTool.Generate.Levels.LevelKit;

namespace Velmor.ContentTool.Generate.Levels;

/// <summary>
/// World A, "world_yard": the courtyard of a shelled apartment block, 30 m wide. The player enters
/// from the south archway and works north over three covers (a planter wall, a brick pier, a
/// sandbag barricade); enemies come in through the broken north gate past a burnt-out bus and
/// hold six positions around a dry fountain, a kiosk, crates and a fallen wall. Tall facades with
/// dark windows and balconies close the yard on both sides; the air is dusty and warm.
/// </summary>
public static class YardLevel
{
    public const string Name = "world_yard";

    public static Node Build()
    {
        var root = LevelRoot(Name, "#68625A", "#B9AE9A", 35, 160, 42, 35, "#FFE6C4", 1.1f);

        var geo = root.Child("Geometry");
        Ground(geo);
        Facades(geo);
        Covers(geo);
        EnemySide(geo);
        Dressings(root.Child("Dressing"));

        Points(root);
        Destroyables(root);
        var loose = root.Child("FreeObjects");
        loose.Add(Props.FreeCrate("Crate_Free", V(-2.2f, 0.35f, 16.5f), -20));
        return root;
    }

    private static void Ground(Node g)
    {
        // Paved courtyard down the middle, worn grass beds under the facades.
        Solid(g, "Ground_Paving", "ground_concrete", "Concrete", V(0, -0.25f, 20), V(18, 0.5f, 64), floor: true);
        Solid(g, "Ground_Bed_L", "ground_dirt", "Grass", V(-12, -0.25f, 20), V(6, 0.5f, 64), floor: true);
        Solid(g, "Ground_Bed_R", "ground_dirt", "Grass", V(12, -0.25f, 20), V(6, 0.5f, 64), floor: true);
        // Kerbs between paving and beds (flush enough to walk over).
        Dressing(g, "Kerb_L", MeshLibrary.Box, "concrete_dark", V(-9.05f, 0.04f, 20), V(0.2f, 0.08f, 64));
        Dressing(g, "Kerb_R", MeshLibrary.Box, "concrete_dark", V(9.05f, 0.04f, 20), V(0.2f, 0.08f, 64));
        // Cracked slabs and a scorch where a shell landed.
        (float x, float z, float w, float d, float yaw)[] slabs = { (-3, 1, 1.6f, 1.2f, 12), (4.5f, 19, 2.0f, 1.4f, -25), (-6, 33, 1.4f, 1.8f, 40) };
        for (int i = 0; i < slabs.Length; i++)
            Dressing(g, $"Slab_{i}", MeshLibrary.Box, "concrete_dark", V(slabs[i].x, 0.004f, slabs[i].z), V(slabs[i].w, 0.008f, slabs[i].d), V(0, slabs[i].yaw, 0));
        Dressing(g, "Scorch", MeshLibrary.Box, "tyre", V(2.5f, 0.006f, 22), V(2.6f, 0.008f, 2.2f), V(0, 15, 0));
    }

    private static void Facades(Node g)
    {
        // The apartment blocks left and right, the archway block behind the player, the gate wall ahead.
        Block(g, "Block_W", "plaster", "Concrete", V(-20, 0, 10), V(10, 14, 28));
        Block(g, "Block_W2", "plaster_blue", "Concrete", V(-20, 0, 38), V(10, 11, 28));
        Block(g, "Block_E", "plaster_blue", "Concrete", V(20, 0, 6), V(10, 12, 24));
        Block(g, "Block_E2", "plaster", "Concrete", V(20, 0, 34), V(10, 15, 32));
        Block(g, "Block_S_L", "brick", "Concrete", V(-9.5f, 0, -11), V(11, 10, 4));
        Block(g, "Block_S_R", "brick", "Concrete", V(9.5f, 0, -11), V(11, 10, 4));
        Block(g, "Arch_Top", "brick_dark", "Concrete", V(0, 4, -11), V(8, 6, 4));
        Block(g, "Arch_Back", "brick_dark", "Concrete", V(0, 0, -13.5f), V(8, 4, 1));
        Block(g, "GateWall_L", "brick", "Concrete", V(-10, 0, 52.25f), V(10, 3.2f, 0.5f));
        Block(g, "GateWall_R", "brick", "Concrete", V(10.5f, 0, 52.25f), V(9, 2.4f, 0.5f));
        Block(g, "GatePost_L", "concrete_dark", "Concrete", V(-4.6f, 0, 52.25f), V(0.8f, 3.6f, 0.8f));
        Block(g, "GatePost_R", "concrete_dark", "Concrete", V(5.6f, 0, 52.25f), V(0.8f, 3.6f, 0.8f));
        Block(g, "Gate_Leaf", "metal_dark", "Metal", V(-2.8f, 0, 53.4f), V(3.2f, 2.6f, 0.12f), 35);
        Block(g, "Block_N", "concrete_dark", "Concrete", V(0, 0, 62), V(40, 8, 12));
        // Shell damage: the tops of the blocks have fallen in unevenly.
        Block(g, "Block_W_Ruin", "plaster", "Concrete", V(-18, 14, 4), V(6, 2, 8));
        Block(g, "Block_E2_Ruin", "plaster", "Concrete", V(22, 15, 28), V(6, 1.6f, 10));
        Block(g, "Block_N_Ruin", "concrete", "Concrete", V(-8, 8, 62), V(10, 1.5f, 12));
        // Rubble at the foot of the facades.
        (float x, float z, float w, float h, float d, float yaw, string m)[] rubble =
        {
            (-13.6f, 6, 2.4f, 0.7f, 2.0f, 20, "plaster"), (13.8f, 16, 2.0f, 0.6f, 2.6f, -15, "plaster_blue"),
            (-13.4f, 44, 2.6f, 0.8f, 2.4f, 10, "brick"), (13.5f, 47, 2.2f, 0.6f, 1.8f, -30, "concrete_dark"),
        };
        for (int i = 0; i < rubble.Length; i++)
        {
            var r = rubble[i];
            Block(g, $"Rubble_{i}", r.m, "Concrete", V(r.x, 0, r.z), V(r.w, r.h, r.d), r.yaw);
            Block(g, $"Rubble_{i}_Chunk", "concrete_dark", "Concrete", V(r.x + 0.3f, r.h, r.z - 0.2f), V(r.w * 0.4f, r.h * 0.6f, r.d * 0.45f), r.yaw + 30);
        }
    }

    private static void Covers(Node g)
    {
        // The player's covers face north (+Z), toward the gate; a third is the barricade in "DestroyObj".
        Block(g, "Planter_Wall", "concrete", "Concrete", V(-3.8f, 0, 5.0f), V(2.8f, 1.1f, 0.6f));
        Dressing(g, "Planter_Soil", MeshLibrary.Box, "ground_dirt", V(-3.8f, 1.12f, 5.0f), V(2.6f, 0.04f, 0.4f));
        Block(g, "Pier", "brick", "Concrete", V(-0.6f, 0, 9.0f), V(2.0f, 2.7f, 0.6f));
        Block(g, "Pier_Cap", "concrete_dark", "Concrete", V(-0.6f, 2.7f, 9.0f), V(2.2f, 0.2f, 0.8f));
        // Scattered cover in the middle of the yard.
        Block(g, "Bench_L", "wood_dark", "Wood", V(-7.5f, 0, 15.5f), V(2.0f, 0.5f, 0.6f), 10);
        Block(g, "Bin_R", "metal", "Metal", V(7.8f, 0, 7.5f), V(1.2f, 1.3f, 0.9f), -8);
        Block(g, "Car_Body", "wreck_white", "Metal", V(8.2f, 0.2f, 19.0f), V(1.9f, 0.8f, 4.2f), 16);
        Block(g, "Car_Roof", "metal_dark", "Metal", V(8.1f, 1.0f, 18.7f), V(1.6f, 0.55f, 2.1f), 16);
    }

    private static void EnemySide(Node g)
    {
        // The dry fountain in the middle: a low round rim with a broken column.
        var rim = Solid(g, "Fountain_Rim", "concrete", "Concrete", V(0, 0.4f, 27.5f), V(4.4f, 0.4f, 4.4f));
        rim.Components.Clear();
        rim.With("MeshRenderer", ("Mesh", J.Asset(MeshLibrary.Cylinder)), ("Material", J.Asset("Material/concrete")));
        rim.With("CapsuleCollider", ("Radius", 0.5), ("Height", 2));
        rim.With("NavMeshBox", ("Kind", "Obstacle"));
        Kit.Cylinder(g, "Fountain_Basin", "concrete_dark", V(0, 0.81f, 27.5f), 1.9f, 0.02f);
        Block(g, "Fountain_Column", "concrete_dark", "Concrete", V(0, 0.8f, 27.5f), V(0.6f, 1.6f, 0.6f), 20);
        // The burnt bus across the east side of the gate.
        Block(g, "Bus_Body", "rust", "Metal", V(9.5f, 0.35f, 33.5f), V(9.0f, 2.5f, 2.6f), -4);
        Block(g, "Bus_Roof", "metal_dark", "Metal", V(9.4f, 2.85f, 33.5f), V(8.4f, 0.15f, 2.3f), -4);
        Block(g, "Kiosk", "wreck_blue", "Metal", V(-12f, 0, 31.8f), V(1.6f, 2.6f, 1.2f));
        Block(g, "Kiosk_Roof", "metal_dark", "Metal", V(-12f, 2.6f, 31.8f), V(2.0f, 0.15f, 1.6f));
        Block(g, "Planter_North", "concrete", "Concrete", V(-7.0f, 0, 25.2f), V(2.6f, 1.0f, 0.6f));
        Block(g, "Crates_North", "wood", "Wood", V(11.5f, 0, 24.3f), V(2.2f, 1.0f, 1.1f), -6);
        Block(g, "Crate_Top", "wood_dark", "Wood", V(11.1f, 1.0f, 24.3f), V(0.9f, 0.8f, 0.9f), 12);
        Block(g, "Fallen_Wall", "brick", "Concrete", V(-3.8f, 0, 37.2f), V(2.8f, 2.4f, 0.5f), -4);
        Block(g, "Fallen_Wall_Top", "brick_dark", "Concrete", V(-4.6f, 2.4f, 37.2f), V(1.1f, 0.5f, 0.5f), -4);
        Block(g, "Sandbags_Gate", "sandbag", "Bag", V(1.8f, 0, 44.5f), V(3.0f, 0.9f, 0.8f));
    }

    private static void Dressings(Node d)
    {
        // Dark windows and balconies on the facades facing the yard.
        for (int floor = 0; floor < 4; floor++)
            for (int i = 0; i < 4; i++)
            {
                float y = 2.2f + floor * 2.8f;
                Dressing(d, $"Window_W_{floor}_{i}", MeshLibrary.Box, "glass_dark", V(-14.98f, y, -1 + i * 6.5f), V(0.05f, 1.5f, 1.6f));
                Dressing(d, $"Window_E_{floor}_{i}", MeshLibrary.Box, "glass_dark", V(14.98f, y, 22 + i * 7), V(0.05f, 1.5f, 1.6f));
            }
        for (int i = 0; i < 3; i++)
        {
            Dressing(d, $"Balcony_W_{i}", MeshLibrary.Box, "concrete_dark", V(-14.4f, 4.6f + i * 2.8f, 31 + i * 5), V(1.2f, 0.15f, 2.6f));
            Dressing(d, $"Balcony_Rail_W_{i}", MeshLibrary.Box, "metal_dark", V(-13.85f, 5.1f + i * 2.8f, 31 + i * 5), V(0.05f, 0.9f, 2.6f));
            Dressing(d, $"Balcony_E_{i}", MeshLibrary.Box, "concrete_dark", V(14.4f, 4.0f + i * 2.8f, 2 + i * 5), V(1.2f, 0.15f, 2.6f));
        }
        // Withered trees in the grass beds, laundry posts, lamp posts (all off the walking lanes).
        foreach (var (x, z) in new[] { (-12.5f, 12f), (12.5f, 28f), (-12.5f, 40f) })
        {
            Kit.Cylinder(d, $"Tree_{z}", "wood_dark", V(x, 1.4f, z), 0.16f, 2.8f);
            Kit.Ball(d, $"Tree_Crown_{z}", "foliage", V(x, 3.3f, z), V(2.2f, 1.8f, 2.2f));
        }
        Kit.Cylinder(d, "Laundry_Post_A", "metal_dark", V(-13, 1.1f, 20), 0.05f, 2.2f);
        Kit.Cylinder(d, "Laundry_Post_B", "metal_dark", V(-13, 1.1f, 25), 0.05f, 2.2f);
        Dressing(d, "Laundry_Sheet", MeshLibrary.Box, "tarp", V(-13, 1.6f, 22.5f), V(0.02f, 0.8f, 1.4f));
        foreach (var (x, z) in new[] { (-8.8f, 0f), (8.8f, 12f), (-8.8f, 24f), (8.8f, 42f) })
        {
            Kit.Cylinder(d, $"Lamp_{z}", "metal_dark", V(x, 2.2f, z), 0.07f, 4.4f);
            Dressing(d, $"Lamp_Head_{z}", MeshLibrary.Box, "lamp_warm", V(x + (x < 0 ? 0.35f : -0.35f), 4.4f, z), V(0.5f, 0.12f, 0.25f));
        }
        // Bus windows and wheels.
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(new Vector3(i < 2 ? -3.2f : 3.2f, 0, i % 2 == 0 ? -1.3f : 1.3f), Velmor.Engine.MathX.Euler(0, -4, 0));
            Kit.Cylinder(d, $"Bus_Wheel_{i}", "tyre", V(9.5f + w.X, 0.45f, 33.5f + w.Z), 0.45f, 0.3f, V(0, -4, 90));
        }
        Dressing(d, "Bus_Windows", MeshLibrary.Box, "glass_dark", V(9.5f, 2.0f, 33.5f), V(8.2f, 0.7f, 2.62f), V(0, -4, 0));
    }

    private static void Points(Node root)
    {
        var pwp = root.Child("PlayerWaypoints");
        // Melee boxes sit on the open side of each cover, range boxes about 12 m out toward the gate.
        WayPoint(pwp, "Player", 1, V(-3.5f, 0, 4.0f), 0, "sitdown", "right", V(2.4f, 0, 0.6f), V(1, 0, 12));
        WayPoint(pwp, "Player", 2, V(0, 0, 8.0f), 0, "standup", "right", V(2.0f, 0, 0.5f), V(0, 0, 12));
        WayPoint(pwp, "Player", 3, V(4.5f, 0, 13.5f), 0, "sitdown", "left", V(-2.4f, 0, 0.6f), V(-2, 0, 11));

        var pst = root.Child("PlayerStartPos");
        Start(pst, "PlayerStart_1", V(0, 0, -2), 0, "PlayerWaypoints/Player_WP_1");

        var mst = root.Child("MobStartPos");
        Start(mst, "MobStart_1", V(-8, 0, 47), 180, null);
        Start(mst, "MobStart_2", V(0.5f, 0, 49), 180, null);
        Start(mst, "MobStart_3", V(8, 0, 47), 180, null);

        var mwp = root.Child("MobWaypoints");
        // Mob positions face south (toward the player), each behind a cover on its south side.
        WayPoint(mwp, "Mob", 1, V(-7.0f, 0, 26.4f), 180, "sitdown", "left", null, null);
        WayPoint(mwp, "Mob", 2, V(0.0f, 0, 30.4f), 180, "sitdown", "right", null, null);
        WayPoint(mwp, "Mob", 3, V(5.6f, 0, 35.6f), 180, "standup", "right", null, null);
        WayPoint(mwp, "Mob", 4, V(-12.0f, 0, 33.2f), 180, "standup", "left", null, null);
        WayPoint(mwp, "Mob", 5, V(11.5f, 0, 25.6f), 180, "sitdown", "right", null, null);
        WayPoint(mwp, "Mob", 6, V(-3.6f, 0, 38.5f), 180, "standup", "left", null, null);
    }

    private static void Destroyables(Node root)
    {
        var d = root.Child("DestroyObj");
        // One drum by the planter where enemies crouch, one by the bus.
        d.Add(Props.Drum("drum_1", V(-5.6f, 0, 26.0f)));
        d.Add(Props.Drum("drum_2", V(4.6f, 0, 33.0f), 25));
        var group = new Node("barricades").WithTag("Barricade");
        group.Add(Props.Barricade("barricade_1", V(4.4f, 0, 14.6f), 0, 2.6f, sandbags: true));
        group.Add(Props.Barricade("barricade_2", V(-6.8f, 0, 10.5f), 15, 2.2f, sandbags: false));
        d.Add(group);
    }
}
