using Velmor.ContentTool.Generate.Json;
using static Velmor.ContentTool.Generate.Art.Kit;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The bullet templates on layer "Bullet", each with a sphere collider whose radius is the
/// BulletTable row's blast radius (the game sets it again when it fires): the rocket "k200", the
/// hand grenade "k201_Dummy" (its body is the child "core"), the basic bomb "bomb" and the acid
/// missile "acid" (a kinematic body, so it reports what it touches).
/// </summary>
public static class Bullets
{
    public static IReadOnlyList<Node> All() => new[] { Rocket(), Grenade(), Bomb(), Acid() };

    public static Node Rocket()
    {
        var n = new Node("k200").OnLayer("Bullet");
        n.With("SphereCollider", ("IsTrigger", true), ("Radius", 4.0));
        Tube(n, "body", "rocket_green", V(0, 0, -0.1f), 0.025f, 0.4f);
        Ball(n, "warhead", "rocket_green", V(0, 0, 0.16f), V(0.085f, 0.085f, 0.18f));
        Ball(n, "tip", "rocket_tip", V(0, 0, 0.26f), V(0.03f, 0.03f, 0.06f));
        for (int i = 0; i < 4; i++) Box(n, $"fin_{i}", "gun_steel", V(0, 0, -0.28f), V(0.14f, 0.005f, 0.08f), V(0, 0, 45 + 90 * i));
        return n;
    }

    public static Node Grenade()
    {
        var n = new Node("k201_Dummy").OnLayer("Bullet");
        var core = new Node("core").OnLayer("Bullet");
        core.With("SphereCollider", ("IsTrigger", true), ("Radius", 5.0));
        Ball(core, "shell", "grenade_olive", V(0, 0, 0), V(0.07f, 0.09f, 0.07f));
        Box(core, "lever", "gun_steel", V(0.02f, 0.045f, 0), V(0.015f, 0.03f, 0.05f));
        Cylinder(core, "fuse", "gun_steel", V(0, 0.05f, 0), 0.012f, 0.02f);
        n.Add(core);
        return n;
    }

    public static Node Bomb()
    {
        var n = new Node("bomb").OnLayer("Bullet");
        n.With("SphereCollider", ("IsTrigger", true), ("Radius", 4.0));
        Ball(n, "charge", "bomb_black", V(0, 0.05f, 0), V(0.1f, 0.1f, 0.1f));
        return n;
    }

    public static Node Acid()
    {
        var n = new Node("acid").OnLayer("Bullet");
        n.With("SphereCollider", ("Radius", 1.0));
        n.With("RigidBody", ("Kinematic", true), ("UseGravity", false), ("Mass", 0.5));
        Shape(n, "blob", MeshLibrary.Sphere, "acid_glow", V(0, 0, 0), V(0.22f, 0.2f, 0.28f), shadows: false);
        var drip = new Node("drip").Turn(-90, 0, 0);
        drip.With("ParticleSystem", ("Material", J.Asset("Material/FX/acid")), ("Loop", true), ("EmissionRate", 30), ("StartLifetime", J.V2(0.3f, 0.6f)),
            ("StartSpeed", J.V2(0.2f, 0.6f)), ("StartSize", J.V2(0.06f, 0.12f)), ("StartColor", "#B8F040E0"), ("EndColor", "#5A8A2000"),
            ("GravityModifier", 0.6), ("ConeAngle", 40), ("ShapeRadius", 0.05));
        n.Add(drip);
        return n;
    }
}
