using System.Text.Json.Nodes;
using Velmor.ContentTool.Generate.Json;
using Velmor.Engine.Animation;
using static Velmor.ContentTool.Generate.Art.Kit;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// The missile turret that the turret zombie (704) carries on its back, in the resource folder as
/// "missile_turret": a strap plate, and a launcher pod on a hinge ("pod") holding four tubes with
/// a missile each ("Missile_1" … "Missile_4", launched in that order). Its own controller
/// ("Anim/missile_turret") is driven by the integers "StateID" (2304 salvo, 4096 reload, 0 rest)
/// and "ReloadValue"; the salvo clip sends "missile_fire" once per missile, the reload clip
/// "missile_reload" when the pod is down and fresh missiles go in.
/// </summary>
public static class TurretArt
{
    public const string Name = "missile_turret";
    public const string Controller = "Anim/missile_turret";
    public const string Pod = "pod";
    public const int Missiles = 4;

    // The pod's hinge angle: lying back along the spine at rest, raised nearly upright to fire.
    private const float Rest = -70f, Raised = -10f;

    public static Node Template()
    {
        var root = new Node(Name);
        root.With("Animator", ("Controller", J.Asset(Controller)));
        root.With("MissileTurret");
        Box(root, "plate", "gun_black", V(0, 0, 0.02f), V(0.3f, 0.3f, 0.04f));
        Box(root, "hinge", "gun_steel", V(0, 0.02f, -0.06f), V(0.26f, 0.05f, 0.06f));
        var pod = new Node(Pod).At(0, 0.02f, -0.08f).Turn(Rest, 0);
        root.Add(pod);
        Box(pod, "pod_box", "gun_olive", V(0, 0.17f, -0.05f), V(0.3f, 0.34f, 0.2f));
        Box(pod, "pod_stripe", "stripe_yellow", V(0, 0.3f, 0.052f), V(0.3f, 0.03f, 0.005f));
        for (int i = 0; i < Missiles; i++)
        {
            float x = i % 2 == 0 ? -0.07f : 0.07f, z = i < 2 ? -0.01f : -0.09f;
            var tube = new Node($"tube_{i + 1}").At(x, 0.18f, z);
            pod.Add(tube);
            Cylinder(tube, "rim", "gun_black", V(0, 0.15f, 0), 0.04f, 0.04f);
            var missile = Cylinder(tube, $"Missile_{i + 1}", "rocket_green", V(0, 0.08f, 0), 0.028f, 0.3f);
            // The warhead rides on the missile (a child, so it flies with it); the scale undoes the body's.
            Shape(missile, "warhead", MeshLibrary.Sphere, "drum_red", V(0, 1.05f, 0), V(1.1f, 0.35f, 1.1f));
        }
        return root;
    }

    private static float Ease(float p) => p <= 0f ? 0f : p >= 1f ? 1f : p * p * (3f - 2f * p);

    /// <summary>The hinge angle of a salvo at phase p: up in the first sixth, a kick back after each launch.</summary>
    private static readonly float[] LaunchPhases = { 0.25f, 0.38f, 0.51f, 0.64f };

    public static IReadOnlyList<AnimClip> Clips()
    {
        var idle = new ClipMaker("turret_idle", 2f, loop: true, keys: 8)
            .Rot(Pod, p => V(Rest + 1.5f * MathF.Sin(MathF.Tau * p), 0, 0))
            .Build();
        var salvo = new ClipMaker("turret_salvo", 1.8f, loop: false, keys: 36);
        salvo.Rot(Pod, p =>
        {
            float a = Rest + (Raised - Rest) * Ease(p / 0.18f);
            foreach (var l in LaunchPhases) if (p >= l && p < l + 0.06f) a -= 6f * MathF.Sin(MathF.PI * (p - l) / 0.06f);
            return V(a, 0, 0);
        });
        foreach (var l in LaunchPhases) salvo.Event(l, "missile_fire");
        var reload = new ClipMaker("turret_reload", 1.6f, loop: false, keys: 16)
            .Rot(Pod, p => V(Raised + (Rest - Raised) * Ease(p / 0.3f), 0, 0))
            .Event(0.6f, "missile_reload")
            .Build();
        return new[] { idle, salvo.Build(), reload };
    }

    public static string ControllerText()
    {
        JsonObject State(string name, string clip, bool loop) => new() { ["name"] = name, ["clip"] = "Anim/" + clip, ["loop"] = loop };
        JsonObject When(int value, string to) => new()
        {
            ["to"] = to, ["duration"] = 0.1,
            ["conditions"] = J.Arr(new JsonObject { ["param"] = "StateID", ["op"] = "==", ["value"] = value }),
        };
        var doc = new JsonObject
        {
            ["parameters"] = J.Arr(new JsonObject { ["name"] = "StateID", ["type"] = "int" }, new JsonObject { ["name"] = "ReloadValue", ["type"] = "int" }),
            ["layers"] = J.Arr(new JsonObject
            {
                ["name"] = AnimationSet.BaseLayer, ["defaultState"] = "rest",
                ["states"] = J.Arr(State("rest", "turret_idle", true), State("salvo", "turret_salvo", false), State("reload", "turret_reload", false)),
                ["anyState"] = J.Arr(When(2304, "salvo"), When(4096, "reload"), When(0, "rest")),
            }),
        };
        return JsonText.Write(doc);
    }
}
