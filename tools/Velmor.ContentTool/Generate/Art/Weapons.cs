/*
 * Builds the node trees of eight weapons from the boxes, tubes and balls of Kit. Each builder
 * takes the same path: Root makes the root node with its physics and sound components, the Box and
 * Tube calls hang the visible parts on it, and Points adds the two marker nodes at the end.
 * Positions are local to the root, so moving a barrel means moving its "FirePoint" by hand as
 * well, because nothing computes one from the other. All gathers the finished trees for the
 * generator, which names each file after the root node.
 */
using System.Numerics;
using Velmor.ContentTool.Generate.Json;
using static Velmor.ContentTool.Generate.Art.Kit;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The weapon templates: the player's five, the soldiers' rifle and sniper rifle, the zombie's chainsaw. Each has its origin at the grip with the barrel along +Z, a
/// "FirePoint" at the muzzle and a "CartridgePoint" at the ejection port, and a box collider with a
/// kinematic rigid body so the weapon can be dropped; the rocket launcher carries its rocket on
/// "rocket_Dummy".
/// </summary>
public static class Weapons
{
    /// <summary>
    /// Each call builds new trees. The order has no effect on the output, since the generated set
    /// sorts by path, but root names must be unique because two equal names give the same path and
    /// the set throws on the second.
    /// </summary>
    public static IReadOnlyList<Node> All() => new[] { RifleM4(), SniperL115(), Shotgun870(), HeavyM60(), Rpg7(), MobRifleAk(), MobSniperSvd(), ZombieChainsaw() };

    /// <summary>
    /// The collider is passed in rather than measured from the parts, so it has to be adjusted by
    /// hand when a weapon grows. It is a rough fit: for RifleM4 it covers z from -0.25 to 0.55,
    /// while the barrel reaches 0.62.
    /// </summary>
    private static Node Root(string name, Vector3 colliderCenter, Vector3 colliderSize, float mass)
    {
        var n = new Node(name);
        n.With("BoxCollider", ("Center", J.V3(colliderCenter)), ("Size", J.V3(colliderSize)));
        // Kinematic and without gravity, so physics doesn't move the weapon until something
        // changes these values; the mass is stored now for that moment.
        n.With("RigidBody", ("Kinematic", true), ("UseGravity", false), ("Mass", J.N(mass)));
        // A carrier's weapon sounds (a soldier's shots, the saw's motor) play from the weapon itself.
        n.With("AudioSource");
        return n;
    }

    /// <summary>
    /// Both positions are in the root's space. The ejection node is also turned by 90 on its second
    /// angle, so its axes differ from those of the weapon, while "FirePoint" keeps the root's
    /// orientation.
    /// </summary>
    private static void Points(Node n, Vector3 muzzle, Vector3 ejection)
    {
        n.Add(new Node("FirePoint").At(muzzle));
        n.Add(new Node("CartridgePoint").At(ejection).Turn(0, 90, 0));
    }

    /// <summary>
    /// The muzzle point comes from the barrel: centred at z 0.53 with length 0.18 it ends at 0.53 +
    /// 0.09 = 0.62, and "FirePoint" sits 0.01 beyond that at the same height of 0.05. The other
    /// barrelled guns keep the same 0.01 gap.
    /// </summary>
    public static Node RifleM4()
    {
        var n = Root("rifle_m4", V(0, 0.03f, 0.15f), V(0.06f, 0.2f, 0.8f), 3.5f);
        Box(n, "receiver", "gun_black", V(0, 0.045f, 0.1f), V(0.05f, 0.085f, 0.36f));
        Box(n, "handguard", "gun_steel", V(0, 0.05f, 0.36f), V(0.055f, 0.06f, 0.2f));
        Tube(n, "barrel", "gun_black", V(0, 0.05f, 0.53f), 0.011f, 0.18f);
        Box(n, "stock", "gun_black", V(0, 0.03f, -0.17f), V(0.045f, 0.09f, 0.2f));
        Box(n, "magazine", "gun_steel", V(0, -0.05f, 0.14f), V(0.03f, 0.13f, 0.065f), V(12, 0, 0));
        Box(n, "grip", "gun_black", V(0, -0.04f, 0.0f), V(0.032f, 0.09f, 0.045f), V(-15, 0, 0));
        Box(n, "rail", "gun_black", V(0, 0.1f, 0.08f), V(0.03f, 0.025f, 0.16f));
        Points(n, V(0, 0.05f, 0.63f), V(0.03f, 0.06f, 0.12f));
        return n;
    }

    public static Node SniperL115()
    {
        var n = Root("sniper_l115", V(0, 0.03f, 0.2f), V(0.06f, 0.2f, 1.1f), 6.5f);
        Box(n, "body", "gun_olive", V(0, 0.04f, 0.12f), V(0.055f, 0.08f, 0.5f));
        Tube(n, "barrel", "gun_black", V(0, 0.05f, 0.58f), 0.013f, 0.46f);
        Box(n, "stock", "gun_olive", V(0, 0.02f, -0.22f), V(0.045f, 0.12f, 0.26f));
        Tube(n, "scope", "gun_black", V(0, 0.12f, 0.1f), 0.022f, 0.3f);
        // Bridges body and scope: it spans y 0.08 to 0.11, from the body's top face at 0.08 to
        // just inside the scope, whose underside is at 0.12 - 0.022 = 0.098.
        Box(n, "scope_mount", "gun_steel", V(0, 0.095f, 0.1f), V(0.02f, 0.03f, 0.12f));
        Box(n, "magazine", "gun_black", V(0, -0.04f, 0.14f), V(0.03f, 0.07f, 0.07f));
        Box(n, "grip", "gun_olive", V(0, -0.04f, 0.0f), V(0.032f, 0.09f, 0.045f), V(-15, 0, 0));
        Box(n, "bipod", "gun_black", V(0, -0.02f, 0.5f), V(0.08f, 0.02f, 0.02f));
        Points(n, V(0, 0.05f, 0.82f), V(0.03f, 0.06f, 0.14f));
        return n;
    }

    public static Node Shotgun870()
    {
        var n = Root("shotgun_870", V(0, 0.03f, 0.15f), V(0.06f, 0.2f, 0.9f), 3.6f);
        Box(n, "receiver", "gun_black", V(0, 0.045f, 0.08f), V(0.05f, 0.08f, 0.24f));
        // The barrel sits at y 0.065, higher than on the other guns, to leave room for the tube
        // below it; the muzzle point further down uses the same 0.065.
        Tube(n, "barrel", "gun_steel", V(0, 0.065f, 0.42f), 0.014f, 0.46f);
        Tube(n, "tube", "gun_black", V(0, 0.03f, 0.36f), 0.013f, 0.34f);
        // Shares its centre with the tube and is thicker than it, so the tube runs through the
        // pump and shows at both ends.
        Box(n, "pump", "gun_wood", V(0, 0.03f, 0.36f), V(0.045f, 0.045f, 0.15f));
        Box(n, "stock", "gun_wood", V(0, 0.02f, -0.2f), V(0.045f, 0.1f, 0.28f), V(-5, 0, 0));
        Box(n, "grip", "gun_wood", V(0, -0.035f, -0.02f), V(0.035f, 0.08f, 0.05f), V(-20, 0, 0));
        Points(n, V(0, 0.065f, 0.66f), V(0.03f, 0.06f, 0.1f));
        return n;
    }

    public static Node HeavyM60()
    {
        var n = Root("heavy_m60", V(0, 0.03f, 0.2f), V(0.1f, 0.24f, 1.1f), 10.5f);
        Box(n, "receiver", "gun_black", V(0, 0.05f, 0.1f), V(0.07f, 0.1f, 0.44f));
        Box(n, "cover", "gun_steel", V(0, 0.105f, 0.06f), V(0.065f, 0.02f, 0.24f));
        Tube(n, "barrel", "gun_black", V(0, 0.05f, 0.55f), 0.017f, 0.5f);
        Box(n, "carry", "gun_steel", V(0, 0.1f, 0.38f), V(0.02f, 0.04f, 0.1f));
        Box(n, "stock", "gun_olive", V(0, 0.03f, -0.2f), V(0.05f, 0.11f, 0.24f));
        // Hangs on the -X side, overlapping the receiver by 0.005 so no gap shows, and opposite
        // the ejection point at x 0.045. It reaches x -0.11, outside the collider's half width of
        // 0.05.
        Box(n, "ammo_box", "gun_olive", V(-0.07f, -0.03f, 0.12f), V(0.08f, 0.1f, 0.12f));
        Box(n, "grip", "gun_black", V(0, -0.04f, 0.0f), V(0.034f, 0.09f, 0.045f), V(-15, 0, 0));
        Box(n, "bipod", "gun_black", V(0, -0.0f, 0.62f), V(0.1f, 0.02f, 0.02f));
        Points(n, V(0, 0.05f, 0.81f), V(0.045f, 0.07f, 0.12f));
        return n;
    }

    public static Node Rpg7()
    {
        var n = Root("rpg7", V(0, 0.05f, 0.15f), V(0.12f, 0.16f, 1.0f), 7f);
        Tube(n, "tube", "rocket_green", V(0, 0.06f, 0.12f), 0.03f, 0.95f);
        Tube(n, "blast_cone", "gun_steel", V(0, 0.06f, -0.38f), 0.045f, 0.1f);
        Box(n, "heat_guard", "gun_wood", V(0, 0.06f, 0.08f), V(0.075f, 0.075f, 0.24f));
        Box(n, "grip", "gun_black", V(0, -0.04f, 0.0f), V(0.034f, 0.1f, 0.045f), V(-10, 0, 0));
        Box(n, "grip2", "gun_black", V(0, -0.03f, 0.22f), V(0.03f, 0.08f, 0.04f));
        Box(n, "sight", "gun_black", V(0.03f, 0.11f, 0.25f), V(0.02f, 0.04f, 0.05f));
        // The rocket's parts hang on a node of their own, so they can be found, hidden or moved
        // together without touching the launcher. Their positions are relative to this node: the
        // tip at z 0.22 lies at 0.82 from the grip.
        var rocket = new Node("rocket_Dummy").At(0, 0.06f, 0.6f);
        n.Add(rocket);
        Tube(rocket, "warhead_neck", "rocket_green", V(0, 0, 0.03f), 0.025f, 0.08f);
        Ball(rocket, "warhead", "rocket_green", V(0, 0, 0.13f), V(0.085f, 0.085f, 0.16f));
        Ball(rocket, "tip", "rocket_tip", V(0, 0, 0.22f), V(0.03f, 0.03f, 0.06f));
        // "FirePoint" coincides with the rocket's node, so the two should be moved together. The
        // second point lies at the rear, inside the blast cone that spans z -0.43 to -0.33, not at
        // the side as on the guns.
        Points(n, V(0, 0.06f, 0.6f), V(0, 0.06f, -0.42f));
        return n;
    }

    public static Node MobRifleAk()
    {
        var n = Root("mob_rifle_ak", V(0, 0.03f, 0.15f), V(0.06f, 0.2f, 0.85f), 3.6f);
        Box(n, "receiver", "gun_steel", V(0, 0.045f, 0.1f), V(0.05f, 0.08f, 0.34f));
        Box(n, "handguard", "gun_wood", V(0, 0.04f, 0.34f), V(0.05f, 0.055f, 0.18f));
        // Starts at z 0.41, inside the handguard that ends at 0.43, so no gap shows between them.
        Tube(n, "barrel", "gun_black", V(0, 0.05f, 0.52f), 0.011f, 0.22f);
        Box(n, "stock", "gun_wood", V(0, 0.02f, -0.18f), V(0.04f, 0.09f, 0.24f), V(-6, 0, 0));
        Box(n, "magazine", "gun_steel", V(0, -0.06f, 0.16f), V(0.03f, 0.15f, 0.06f), V(25, 0, 0));
        Box(n, "grip", "gun_wood", V(0, -0.04f, 0.0f), V(0.032f, 0.09f, 0.045f), V(-15, 0, 0));
        Points(n, V(0, 0.05f, 0.64f), V(0.03f, 0.06f, 0.12f));
        return n;
    }

    public static Node MobSniperSvd()
    {
        // The longest collider of the set, 1.15, covering z from -0.355 to 0.795; the last bit of
        // the barrel, up to 0.81, stays outside.
        var n = Root("mob_sniper_svd", V(0, 0.03f, 0.22f), V(0.06f, 0.2f, 1.15f), 4.5f);
        Box(n, "receiver", "gun_steel", V(0, 0.045f, 0.1f), V(0.05f, 0.08f, 0.36f));
        Box(n, "handguard", "gun_wood", V(0, 0.045f, 0.38f), V(0.05f, 0.055f, 0.24f));
        Tube(n, "barrel", "gun_black", V(0, 0.05f, 0.66f), 0.011f, 0.3f);
        Box(n, "stock", "gun_wood", V(0, 0.02f, -0.2f), V(0.04f, 0.1f, 0.26f), V(-6, 0, 0));
        Box(n, "magazine", "gun_steel", V(0, -0.05f, 0.14f), V(0.03f, 0.1f, 0.06f), V(12, 0, 0));
        Box(n, "grip", "gun_wood", V(0, -0.04f, 0.0f), V(0.032f, 0.09f, 0.045f), V(-15, 0, 0));
        Tube(n, "scope", "gun_black", V(0, 0.11f, 0.12f), 0.02f, 0.2f);
        Points(n, V(0, 0.05f, 0.82f), V(0.03f, 0.06f, 0.12f));
        return n;
    }

    /// <summary>The chainsaw zombie's saw: motor block at the grip, the bar and its chain ahead; "FirePoint" at the bar's tip.</summary>
    public static Node ZombieChainsaw()
    {
        var n = Root("zombie_chainsaw", V(0, 0.02f, 0.25f), V(0.12f, 0.2f, 0.8f), 6f);
        Box(n, "motor", "drum_red", V(0, 0.03f, 0.0f), V(0.12f, 0.16f, 0.24f));
        Box(n, "handle", "gun_black", V(0, 0.13f, 0.02f), V(0.03f, 0.04f, 0.2f));
        Box(n, "bar", "gun_steel", V(0, 0.02f, 0.38f), V(0.02f, 0.08f, 0.52f));
        // Slightly wider and higher than the bar but 0.02 shorter, so it encloses the bar and
        // leaves 0.01 of steel showing at each end without coinciding faces.
        Box(n, "chain", "gun_black", V(0, 0.02f, 0.38f), V(0.025f, 0.095f, 0.5f));
        // The bar ends at 0.38 + 0.26 = 0.64, and here the point lies exactly on that tip, with no
        // gap ahead of it.
        Points(n, V(0, 0.02f, 0.64f), V(0.07f, 0.05f, 0.0f));
        return n;
    }
}
