/*
 * Turns a fixed table of bone rows into a scene hierarchy whose parts tests can look up by bone
 * name. Build is the way in: it puts a root at the feet point, walks the table in order, hangs a
 * node under its parent for each row, and adds a collider and a rigid body where the row asks for
 * them. Parts are recorded in the instance as they are made, and the lookup methods read from
 * those records. Ragdoll.Init comes last, when the whole hierarchy exists.
 */
using System.Numerics;
using Velmor.Engine.Physics;

namespace Velmor.Engine.Tests.Physics;

/// <summary>
/// Builds a small humanoid of primitives on a "Bip001"-named skeleton, standing with its feet at
/// the given position, facing +Z, arms out to the sides. Eleven bones carry kinematic rigid bodies
/// with colliders (pelvis, chest, head, upper arms, forearms, thighs, calves), the way a ragdoll
/// set-up does; hands and feet can carry extra colliders of their own. The head is a sphere on
/// the head layer, everything else is on the body layer.
/// </summary>
public sealed class TestHumanoid
{
    /// <summary>
    /// None marks a bone that is a bare joint. The two capsule values differ only in the axis the
    /// capsule lies along: X for the arms, Y for the legs.
    /// </summary>
    private enum Shape { None, Box, Sphere, CapsuleX, CapsuleY }

    /// <summary>
    /// Size is read by shape: the full edge lengths of a box, the radius in X for a sphere, radius
    /// in X and height in Y for a capsule. Local is the offset from the parent bone, Center the
    /// collider's offset from its own bone. A Mass of 0 means no rigid body; Extra rows get a
    /// collider only on request.
    /// </summary>
    private readonly record struct BoneSpec(string Name, string? Parent, Vector3 Local, Shape Shape, Vector3 Size, Vector3 Center, float Mass, bool Extra = false);

    // Side: the character's left is -X when it faces +Z.
    private static readonly BoneSpec[] Skeleton =
    {
        new BoneSpec("Bip001", null, new Vector3(0, 0.95f, 0), Shape.None, default, default, 0),
        new BoneSpec("Bip001 Pelvis", "Bip001", Vector3.Zero, Shape.Box, new Vector3(0.32f, 0.2f, 0.2f), Vector3.Zero, 12f),
        new BoneSpec("Bip001 Spine", "Bip001 Pelvis", new Vector3(0, 0.1f, 0), Shape.None, default, default, 0),
        new BoneSpec("Bip001 Spine1", "Bip001 Spine", new Vector3(0, 0.12f, 0), Shape.None, default, default, 0),
        new BoneSpec("Bip001 Spine2", "Bip001 Spine1", new Vector3(0, 0.12f, 0), Shape.Box, new Vector3(0.36f, 0.38f, 0.22f), new Vector3(0, 0.03f, 0), 16f),
        new BoneSpec("Bip001 Neck", "Bip001 Spine2", new Vector3(0, 0.24f, 0), Shape.None, default, default, 0),
        new BoneSpec("Bip001 Head", "Bip001 Neck", new Vector3(0, 0.08f, 0), Shape.Sphere, new Vector3(0.11f, 0, 0), new Vector3(0, 0.1f, 0), 4f),
        new BoneSpec("Bip001 L Clavicle", "Bip001 Spine2", new Vector3(-0.05f, 0.18f, 0), Shape.None, default, default, 0),
        new BoneSpec("Bip001 L UpperArm", "Bip001 L Clavicle", new Vector3(-0.15f, 0, 0), Shape.CapsuleX, new Vector3(0.05f, 0.28f, 0), new Vector3(-0.14f, 0, 0), 2.5f),
        new BoneSpec("Bip001 L Forearm", "Bip001 L UpperArm", new Vector3(-0.28f, 0, 0), Shape.CapsuleX, new Vector3(0.045f, 0.26f, 0), new Vector3(-0.13f, 0, 0), 1.5f),
        new BoneSpec("Bip001 L Hand", "Bip001 L Forearm", new Vector3(-0.26f, 0, 0), Shape.Sphere, new Vector3(0.05f, 0, 0), new Vector3(-0.05f, 0, 0), 0, true),
        new BoneSpec("Bip001 R Clavicle", "Bip001 Spine2", new Vector3(0.05f, 0.18f, 0), Shape.None, default, default, 0),
        new BoneSpec("Bip001 R UpperArm", "Bip001 R Clavicle", new Vector3(0.15f, 0, 0), Shape.CapsuleX, new Vector3(0.05f, 0.28f, 0), new Vector3(0.14f, 0, 0), 2.5f),
        new BoneSpec("Bip001 R Forearm", "Bip001 R UpperArm", new Vector3(0.28f, 0, 0), Shape.CapsuleX, new Vector3(0.045f, 0.26f, 0), new Vector3(0.13f, 0, 0), 1.5f),
        new BoneSpec("Bip001 R Hand", "Bip001 R Forearm", new Vector3(0.26f, 0, 0), Shape.Sphere, new Vector3(0.05f, 0, 0), new Vector3(0.05f, 0, 0), 0, true),
        new BoneSpec("Bip001 L Thigh", "Bip001 Pelvis", new Vector3(-0.1f, -0.06f, 0), Shape.CapsuleY, new Vector3(0.07f, 0.42f, 0), new Vector3(0, -0.21f, 0), 7f),
        new BoneSpec("Bip001 L Calf", "Bip001 L Thigh", new Vector3(0, -0.42f, 0), Shape.CapsuleY, new Vector3(0.055f, 0.4f, 0), new Vector3(0, -0.2f, 0), 4f),
        new BoneSpec("Bip001 L Foot", "Bip001 L Calf", new Vector3(0, -0.4f, 0), Shape.Box, new Vector3(0.1f, 0.06f, 0.22f), new Vector3(0, -0.04f, 0.05f), 0, true),
        new BoneSpec("Bip001 R Thigh", "Bip001 Pelvis", new Vector3(0.1f, -0.06f, 0), Shape.CapsuleY, new Vector3(0.07f, 0.42f, 0), new Vector3(0, -0.21f, 0), 7f),
        new BoneSpec("Bip001 R Calf", "Bip001 R Thigh", new Vector3(0, -0.42f, 0), Shape.CapsuleY, new Vector3(0.055f, 0.4f, 0), new Vector3(0, -0.2f, 0), 4f),
        new BoneSpec("Bip001 R Foot", "Bip001 R Calf", new Vector3(0, -0.4f, 0), Shape.Box, new Vector3(0.1f, 0.06f, 0.22f), new Vector3(0, -0.04f, 0.05f), 0, true),
    };

    public SceneObject Root { get; }
    public Ragdoll Ragdoll { get; }
    public IReadOnlyDictionary<string, Transform> Bones => _bones;
    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Holds every bone of the table, also those without a collider. The two lists below follow
    /// table order, so the pelvis comes first in both.
    /// </summary>
    private readonly Dictionary<string, Transform> _bones = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();

    /// <summary>
    /// Private because the collections are still empty here; Build fills them before handing the
    /// instance out.
    /// </summary>
    private TestHumanoid(SceneObject root, Ragdoll ragdoll) { Root = root; Ragdoll = ragdoll; }

    /// <summary>
    /// Needs the full name, such as "Bip001 L Calf"; an unknown name throws KeyNotFoundException.
    /// </summary>
    public Transform Bone(string name) => _bones[name];
    /// <summary>
    /// Ask only for bones that were given a collider: the ! silences the compiler and checks
    /// nothing, so "Bip001 Spine" has none to return.
    /// </summary>
    public Collider ColliderOf(string bone) => _bones[bone].SceneObject.Get<Collider>()!;
    /// <summary>
    /// Hands and feet have mass 0, so they have no body even when their colliders were built.
    /// </summary>
    public RigidBody BodyOf(string bone) => _bones[bone].SceneObject.Get<RigidBody>()!;

    /// <param name="feet">World point between the feet.</param>
    /// <param name="handsAndFeet">Adds colliders on hands and feet (fifteen bone colliders in all).</param>
    public static TestHumanoid Build(Vector3 feet, string name = "Humanoid", string bodyLayer = "Body", string headLayer = "Head", bool handsAndFeet = false)
    {
        // The soles land exactly at the given height: 0.95 - 0.06 - 0.42 - 0.4 puts a foot bone at
        // 0.07, and its box, centred 0.04 lower and 0.06 high, reaches down to 0.
        var root = new SceneObject(name);
        root.Transform.Position = feet;
        var ragdoll = root.Add<Ragdoll>();
        var h = new TestHumanoid(root, ragdoll);
        int body = Layers.IndexOf(bodyLayer), head = Layers.IndexOf(headLayer);
        foreach (var b in Skeleton)
        {
            // A parent's row must stand above its children's in the table, or this lookup throws.
            // The one row without a parent hangs on the root.
            var parent = b.Parent == null ? root.Transform : h._bones[b.Parent];
            var node = new SceneObject(b.Name, parent);
            node.Transform.LocalPosition = b.Local;
            h._bones[b.Name] = node.Transform;
            // Skips after the bone is registered, so hands and feet can be found by name even when
            // they carry no collider.
            if (b.Shape == Shape.None || (b.Extra && !handsAndFeet)) continue;
            node.Layer = b.Name == "Bip001 Head" ? head : body;
            // The last arm takes both capsule shapes; None has already been skipped above.
            Collider c = b.Shape switch
            {
                Shape.Box => node.Add<BoxCollider>(),
                Shape.Sphere => node.Add<SphereCollider>(),
                _ => node.Add<CapsuleCollider>(),
            };
            switch (c)
            {
                case BoxCollider box: box.Size = b.Size; break;
                case SphereCollider s: s.Radius = b.Size.X; break;
                case CapsuleCollider cap:
                    cap.Radius = b.Size.X; cap.Height = b.Size.Y;
                    cap.Direction = b.Shape == Shape.CapsuleX ? CapsuleDirection.X : CapsuleDirection.Y;
                    break;
            }
            // Limb centres sit halfway to the next joint: the upper arm is 0.28 long, so its
            // centre is 0.14 out.
            c.Center = b.Center;
            h._colliders.Add(c);
            if (b.Mass > 0)
            {
                var rb = node.Add<RigidBody>();
                // Kinematic without gravity, so the figure keeps its pose instead of falling while
                // a test runs.
                rb.Kinematic = true;
                rb.UseGravity = false;
                rb.Mass = b.Mass;
                h._bodies.Add(rb);
            }
        }
        // Must follow the loop: the component was added to the root before any bone or body
        // existed.
        ragdoll.Init();
        return h;
    }
}
