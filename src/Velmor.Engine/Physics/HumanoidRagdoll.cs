using System.Numerics;
using Velmor.Engine.Animation.Procedural;

namespace Velmor.Engine.Physics;

/// <summary>
/// Puts hit colliders, rigid bodies and a <see cref="Ragdoll"/> on a humanoid built by
/// <see cref="HumanoidSkeleton"/>: fifteen bone colliders (a box on the pelvis and the chest, a
/// sphere head, capsule limbs, sphere hands and box feet) and eleven kinematic bodies (hands
/// ride the forearms' bodies, feet the calves'), sized to the rig's bind pose: about 1.85 m tall,
/// 70 kg. The head is on the head layer, everything else on the body layer. Used by test scenes,
/// benchmarks and demos that need a character of primitives that animates, is hit and falls.
/// </summary>
public static class HumanoidRagdoll
{
    public enum BoneShape { Box, Sphere, Capsule }

    /// <summary>One bone collider: rig path, shape, size (box edges; radius in X; capsule radius and full height), local centre, body mass (0: no body).</summary>
    public readonly record struct Bone(string Path, BoneShape Shape, Vector3 Size, Vector3 Center, float Mass);

    public static IReadOnlyList<Bone> Bones { get; } = new Bone[]
    {
        new(HumanoidSkeleton.Pelvis, BoneShape.Box, new Vector3(0.30f, 0.24f, 0.20f), new Vector3(0, 0.04f, 0), 12f),
        new(HumanoidSkeleton.Spine1, BoneShape.Box, new Vector3(0.36f, 0.34f, 0.22f), new Vector3(0, 0.15f, 0), 16f),
        new(HumanoidSkeleton.Head, BoneShape.Sphere, new Vector3(0.11f, 0, 0), new Vector3(0, 0.09f, 0), 4f),
        new(HumanoidSkeleton.LUpperArm, BoneShape.Capsule, new Vector3(0.05f, 0.30f, 0), new Vector3(0, -0.14f, 0), 2.5f),
        new(HumanoidSkeleton.LForearm, BoneShape.Capsule, new Vector3(0.045f, 0.28f, 0), new Vector3(0, -0.13f, 0), 1.5f),
        new(HumanoidSkeleton.LHand, BoneShape.Sphere, new Vector3(0.05f, 0, 0), new Vector3(0, -0.06f, 0), 0f),
        new(HumanoidSkeleton.RUpperArm, BoneShape.Capsule, new Vector3(0.05f, 0.30f, 0), new Vector3(0, -0.14f, 0), 2.5f),
        new(HumanoidSkeleton.RForearm, BoneShape.Capsule, new Vector3(0.045f, 0.28f, 0), new Vector3(0, -0.13f, 0), 1.5f),
        new(HumanoidSkeleton.RHand, BoneShape.Sphere, new Vector3(0.05f, 0, 0), new Vector3(0, -0.06f, 0), 0f),
        new(HumanoidSkeleton.LThigh, BoneShape.Capsule, new Vector3(0.075f, 0.47f, 0), new Vector3(0, -0.225f, 0), 7f),
        new(HumanoidSkeleton.LCalf, BoneShape.Capsule, new Vector3(0.06f, 0.45f, 0), new Vector3(0, -0.22f, 0), 4f),
        new(HumanoidSkeleton.LFoot, BoneShape.Box, new Vector3(0.10f, 0.07f, 0.24f), new Vector3(0, -0.015f, 0.06f), 0f),
        new(HumanoidSkeleton.RThigh, BoneShape.Capsule, new Vector3(0.075f, 0.47f, 0), new Vector3(0, -0.225f, 0), 7f),
        new(HumanoidSkeleton.RCalf, BoneShape.Capsule, new Vector3(0.06f, 0.45f, 0), new Vector3(0, -0.22f, 0), 4f),
        new(HumanoidSkeleton.RFoot, BoneShape.Box, new Vector3(0.10f, 0.07f, 0.24f), new Vector3(0, -0.015f, 0.06f), 0f),
    };

    /// <summary>
    /// Adds the colliders and bodies to the rig below <paramref name="model"/> (built with
    /// <see cref="HumanoidSkeleton.Build"/>) and a ragdoll on the model that switches
    /// <paramref name="animator"/> off when it falls. The head's collider goes on the layer named
    /// <paramref name="headLayer"/>, every other bone's on <paramref name="bodyLayer"/> (the
    /// project's layers). Returns the ragdoll, ready (bodies kinematic).
    /// </summary>
    public static Ragdoll Build(SceneObject model, Behaviour? animator, string bodyLayer, string headLayer)
    {
        int body = Layers.IndexOf(bodyLayer), head = Layers.IndexOf(headLayer);
        if (body < 0) throw new ArgumentException($"Unknown layer '{bodyLayer}'", nameof(bodyLayer));
        if (head < 0) throw new ArgumentException($"Unknown layer '{headLayer}'", nameof(headLayer));
        foreach (var b in Bones)
        {
            var node = model.Transform.Find(b.Path)
                ?? throw new InvalidOperationException($"HumanoidRagdoll - '{model.Name}' has no bone '{b.Path}'; build the rig with HumanoidSkeleton.Build first");
            var obj = node.SceneObject;
            obj.Layer = b.Path == HumanoidSkeleton.Head ? head : body;
            switch (b.Shape)
            {
                case BoneShape.Box:
                    var box = obj.Add<BoxCollider>();
                    box.Size = b.Size;
                    box.Center = b.Center;
                    break;
                case BoneShape.Sphere:
                    var sphere = obj.Add<SphereCollider>();
                    sphere.Radius = b.Size.X;
                    sphere.Center = b.Center;
                    break;
                default:
                    var capsule = obj.Add<CapsuleCollider>();
                    capsule.Radius = b.Size.X;
                    capsule.Height = b.Size.Y;
                    capsule.Direction = CapsuleDirection.Y;
                    capsule.Center = b.Center;
                    break;
            }
            if (b.Mass <= 0f) continue;
            var rb = obj.Add<RigidBody>();
            rb.Kinematic = true;
            rb.UseGravity = false;
            rb.Mass = b.Mass;
        }
        var ragdoll = model.Add<Ragdoll>();
        ragdoll.Animator = animator;
        ragdoll.Init();
        return ragdoll;
    }
}
