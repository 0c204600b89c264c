using System.Numerics;
using Velmor.ContentTool.Generate.Json;
using static Velmor.ContentTool.Generate.Art.Kit;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// Destroyable and loose props. A drum is tagged "Drum" with two children: one named like the drum
/// (intact, its hit collider on layer DestroyObject) and one named like the drum plus "_destroyed"
/// (inactive, with a rigid body the blast throws). A barricade is tagged "Barricade" with its hit
/// collider on itself. The loose crate is a dynamic body on layer FreeObject that shots push.
/// </summary>
public static class Props
{
    public const float DrumRadius = 0.3f, DrumHeight = 0.9f;

    public static Node Drum(string name, Vector3 position, float yaw = 0)
    {
        var n = new Node(name).WithTag("Drum").OnLayer("DestroyObject").At(position).Turn(0, yaw);
        n.With("NavMeshBox", ("Kind", "Obstacle"), ("Center", J.V3(0, DrumHeight / 2, 0)), ("Size", J.V3(DrumRadius * 2, DrumHeight, DrumRadius * 2)));
        var intact = new Node(name).WithTag("Metal").OnLayer("DestroyObject");
        intact.With("CapsuleCollider", ("Center", J.V3(0, DrumHeight / 2, 0)), ("Radius", J.N(DrumRadius)), ("Height", J.N(DrumHeight)));
        Cylinder(intact, "barrel", "drum_red", V(0, DrumHeight / 2, 0), DrumRadius, DrumHeight);
        Cylinder(intact, "band_low", "drum_band", V(0, DrumHeight * 0.3f, 0), DrumRadius + 0.01f, 0.05f);
        Cylinder(intact, "band_high", "drum_band", V(0, DrumHeight * 0.7f, 0), DrumRadius + 0.01f, 0.05f);
        Cylinder(intact, "lid", "metal_dark", V(0, DrumHeight, 0), DrumRadius - 0.02f, 0.02f);
        n.Add(intact);
        var broken = new Node(name + "_destroyed").Inactive();
        broken.With("BoxCollider", ("Center", J.V3(0, 0.3f, 0)), ("Size", J.V3(0.55f, 0.6f, 0.55f)));
        broken.With("RigidBody", ("Kinematic", true), ("UseGravity", false), ("Mass", 1));
        Cylinder(broken, "shell", "rust", V(0, 0.3f, 0), DrumRadius, 0.6f, V(0, 0, 12));
        Box(broken, "torn_lid", "metal_dark", V(0.1f, 0.62f, 0.05f), V(0.45f, 0.03f, 0.3f), V(25, 0, 30));
        n.Add(broken);
        return n;
    }

    /// <summary>A barricade of sandbags (<paramref name="sandbags"/>) or wooden planks, about 1 m high.</summary>
    public static Node Barricade(string name, Vector3 position, float yaw, float width, bool sandbags)
    {
        var n = new Node(name).WithTag("Barricade").OnLayer("DestroyObject").At(position).Turn(0, yaw);
        n.With("BoxCollider", ("Center", J.V3(0, 0.5f, 0)), ("Size", J.V3(width, 1.0f, 0.6f)));
        n.With("NavMeshBox", ("Kind", "Obstacle"), ("Center", J.V3(0, 0.5f, 0)), ("Size", J.V3(width, 1.0f, 0.6f)));
        if (sandbags)
        {
            int per = Math.Max(2, (int)MathF.Round(width / 0.55f));
            for (int row = 0; row < 3; row++)
                for (int i = 0; i < per - (row == 2 ? 1 : 0); i++)
                {
                    float x = -width / 2 + 0.28f + i * (width - 0.56f) / Math.Max(1, per - 1) + (row == 1 ? 0.12f : 0) + (row == 2 ? 0.25f : 0);
                    Ball(n, $"bag_{row}_{i}", "sandbag", V(x, 0.17f + row * 0.3f, 0), V(0.56f, 0.3f, 0.5f));
                }
        }
        else
        {
            Box(n, "post_L", "wood_dark", V(-width / 2 + 0.1f, 0.55f, 0), V(0.12f, 1.1f, 0.12f));
            Box(n, "post_R", "wood_dark", V(width / 2 - 0.1f, 0.55f, 0), V(0.12f, 1.1f, 0.12f));
            for (int i = 0; i < 4; i++) Box(n, $"plank_{i}", "wood", V(0, 0.2f + i * 0.24f, 0.07f), V(width, 0.18f, 0.05f), V(0, 0, i % 2 == 0 ? 3 : -2));
            Box(n, "brace", "wood_dark", V(0, 0.55f, 0.11f), V(0.12f, 1.3f, 0.04f), V(0, 0, 55));
        }
        return n;
    }

    /// <summary>A crate shots can push about.</summary>
    public static Node FreeCrate(string name, Vector3 position, float yaw)
    {
        var n = new Node(name).WithTag("Wood").OnLayer("FreeObject").At(position).Turn(0, yaw);
        n.With("BoxCollider", ("Size", J.V3(0.7f, 0.7f, 0.7f)));
        n.With("RigidBody", ("Mass", 15));
        Box(n, "box", "wood", V(0, 0, 0), V(0.7f, 0.7f, 0.7f));
        Box(n, "slat_a", "wood_dark", V(0, 0, 0.355f), V(0.72f, 0.1f, 0.02f), V(0, 0, 45));
        Box(n, "slat_b", "wood_dark", V(0, 0, -0.355f), V(0.72f, 0.1f, 0.02f), V(0, 0, -45));
        return n;
    }
}
