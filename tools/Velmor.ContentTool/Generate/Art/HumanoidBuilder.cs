using Velmor.Procedural;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmor.ContentTool.Generate.Json;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using static Velmor.Engine.Animation.Procedural.HumanoidSkeleton;

namespace Velmor.ContentTool.Generate.Art;

/// <summary>
/// Builds a humanoid template on the Bip001 rig: the bone nodes ("Root/Bip001/Bip001 Pelvis/..."),
/// the hand dummies that carry weapons, kinematic rigid bodies with colliders on the hit bones
/// (head sphere, chest box, pelvis and limbs), a trigger capsule on the root for blasts, the
/// navigation agent, the animator with its controller, a ragdoll, and one skinned renderer child
/// whose material has the hit-flash float.
/// </summary>
public static class HumanoidBuilder
{
    public const string RightDummy = "Weapon_Dummy_R";
    public const string LeftDummy = "Weapon_Dummy_L";

    /// <summary>Rigid-body bones: (bone, collider kind, centre, size or (radius, height), mass).</summary>
    private static readonly (string Bone, string Kind, Vector3 Center, Vector3 Size, float Mass)[] Bodies =
    {
        (Pelvis, "box", new(0, 0, 0), new(0.36f, 0.2f, 0.24f), 10f),
        (Spine2, "box", new(0, 0.02f, 0), new(0.44f, 0.3f, 0.28f), 12f),
        (Head, "sphere", new(0, 0.12f, 0.01f), new(0.14f, 0, 0), 4f),
        (LUpperArm, "capsule", new(0, -0.14f, 0), new(0.06f, 0.3f, 0), 2.5f),
        (RUpperArm, "capsule", new(0, -0.14f, 0), new(0.06f, 0.3f, 0), 2.5f),
        (LForearm, "capsule", new(0, -0.16f, 0), new(0.05f, 0.34f, 0), 2f),
        (RForearm, "capsule", new(0, -0.16f, 0), new(0.05f, 0.34f, 0), 2f),
        (LThigh, "capsule", new(0, -0.22f, 0), new(0.08f, 0.46f, 0), 6f),
        (RThigh, "capsule", new(0, -0.22f, 0), new(0.08f, 0.46f, 0), 6f),
        (LCalf, "capsule", new(0, -0.24f, 0.02f), new(0.065f, 0.5f, 0), 4f),
        (RCalf, "capsule", new(0, -0.24f, 0.02f), new(0.065f, 0.5f, 0), 4f),
    };

    public static Node Build(HumanoidLook look, MeshLibrary meshes)
    {
        string headLayer = look.IsPlayer ? "P_Head" : "Head";
        string bodyLayer = look.IsPlayer ? "P_Body" : "Body";
        var root = new Node(look.Name).OnLayer(look.IsPlayer ? "Player" : "Mob");
        root.With("NavAgent", ("Speed", J.N(look.AgentSpeed)), ("AngularSpeed", 720), ("Acceleration", 30),
            ("StoppingDistance", J.N(look.StoppingDistance)), ("PlacementDistance", 1.5));
        root.With("Animator", ("Controller", J.Asset(look.Controller)));
        root.With("Ragdoll", ("Animator", J.Ref(".", "Animator")));
        // Walks go through a navigation mover: the player's from cover to cover, the enemies' for their AI.
        root.With(look.IsPlayer ? "PlayerNavMove" : "AINavMeshMove");
        // An enemy's voice plays on its own source, so it follows the body and can be stopped.
        if (!look.IsPlayer) root.With("AudioSource");
        // Blasts find the actor by its root: a trigger so it never holds up the ragdoll or blocks shots.
        root.With("CapsuleCollider", ("IsTrigger", true), ("Center", J.V3(0, 0.9f, 0)), ("Radius", 0.35), ("Height", 1.8));

        // The rig.
        var nodes = new Dictionary<string, Node>();
        foreach (var (path, pos) in HumanoidSkeleton.Bones)
        {
            int slash = path.LastIndexOf('/');
            var node = new Node(path[(slash + 1)..]).At(pos);
            if (slash < 0) root.Add(node); else nodes[path[..slash]].Add(node);
            nodes[path] = node;
        }
        // Weapon dummies: turned so that in the standing aim pose the weapon's +Z (its barrel) points
        // where the character faces and its +Y up, whatever the arm's angles in that clip.
        nodes[RHand].Add(new Node(RightDummy).At(0, -0.07f, 0.02f).Rotated(Quaternion.Inverse(BoneRotation(HumanoidClips.Aim(stand: true, left: false), RHand))));
        nodes[LHand].Add(new Node(LeftDummy).At(0, -0.07f, 0.02f).Rotated(Quaternion.Inverse(BoneRotation(HumanoidClips.Aim(stand: true, left: true), LHand))));

        foreach (var (bone, kind, center, size, mass) in Bodies)
        {
            var n = nodes[bone];
            n.OnLayer(bone == Head ? headLayer : bodyLayer);
            n.With("RigidBody", ("Kinematic", true), ("UseGravity", false), ("Mass", J.N(mass)));
            switch (kind)
            {
                case "box": n.With("BoxCollider", ("Center", J.V3(center)), ("Size", J.V3(size))); break;
                case "sphere": n.With("SphereCollider", ("Center", J.V3(center)), ("Radius", J.N(size.X))); break;
                default: n.With("CapsuleCollider", ("Center", J.V3(center)), ("Radius", J.N(size.X)), ("Height", J.N(size.Y))); break;
            }
        }

        // The body: one skinned renderer child, every part a palette-coloured primitive on its bone.
        var parts = new JsonArray();
        foreach (var p in look.Parts)
        {
            var part = new JsonObject
            {
                ["Bone"] = J.Ref(p.Bone),
                ["Mesh"] = J.Asset(meshes.Char(p.Shape, p.Colour)),
                ["LocalPosition"] = J.V3(p.Position),
            };
            if (p.Euler != Vector3.Zero) part["LocalRotation"] = J.V3(p.Euler);
            part["LocalScale"] = J.V3(p.Size);
            parts.Add(part);
        }
        root.Add(new Node("mesh_body").With("SkinnedMeshRenderer", ("Material", J.Asset("Material/Char/" + look.Name)), ("Parts", parts)));

        foreach (var a in look.Attachments)
        {
            var n = new Node(a.Name).At(a.Position).Sized(a.Size);
            if (a.Euler != Vector3.Zero) n.Turn(a.Euler.X, a.Euler.Y, a.Euler.Z);
            n.With("MeshRenderer", ("Mesh", J.Asset(a.Mesh)), ("Material", J.Asset(a.Material)), ("CastShadows", false));
            nodes[a.Bone].Add(n);
        }
        foreach (var m in look.Mounts ?? Array.Empty<Mount>())
        {
            var n = new Node(m.Name).At(m.Position);
            if (m.Euler != Vector3.Zero) n.Turn(m.Euler.X, m.Euler.Y, m.Euler.Z);
            nodes[m.Bone].Add(n);
        }
        return root;
    }

    /// <summary>The model-space rotation of a bone at the start of a clip (bones the clip leaves alone keep their bind rotation, none).</summary>
    public static Quaternion BoneRotation(AnimClip clip, string bonePath)
    {
        var q = Quaternion.Identity;
        var parts = bonePath.Split('/');
        for (int i = 1; i <= parts.Length; i++)
        {
            var path = string.Join('/', parts, 0, i);
            var curve = clip.FindCurve(path, AnimChannel.Rotation);
            if (curve != null) q = q * curve.SampleRotation(0f);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>The material file of a character: the palette texture, white, with the hit-flash float.</summary>
    public static string MaterialFile() => JsonText.Write(new JsonObject
    {
        ["shader"] = "Velmor/Lit", ["color"] = "#FFFFFF", ["texture"] = CharacterPalette.TexturePath,
        ["floats"] = new JsonObject { ["_SHLightingScale"] = 1 },
    });
}
