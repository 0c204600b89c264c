using System.Numerics;

namespace Velmor.Engine.Animation.Procedural;

/// <summary>
/// The humanoid rig every generated clip animates: bone paths below the model object and their
/// bind pose (metres, identity rotations, +X right so the character's left is -X, facing +Z).
/// The model object holds "Root"; the hips node "Root/Bip001" stands 1 m above the ground.
/// </summary>
public static class HumanoidSkeleton
{
    public const string Root = "Root";
    public const string Hips = Root + "/Bip001";
    public const string Pelvis = Hips + "/Bip001 Pelvis";
    public const string Spine = Pelvis + "/Bip001 Spine";
    public const string Spine1 = Spine + "/Bip001 Spine1";
    public const string Spine2 = Spine1 + "/Bip001 Spine2";
    public const string Neck = Spine2 + "/Bip001 Neck";
    public const string Head = Neck + "/Bip001 Head";
    public const string LClavicle = Spine2 + "/Bip001 L Clavicle";
    public const string LUpperArm = LClavicle + "/Bip001 L UpperArm";
    public const string LForearm = LUpperArm + "/Bip001 L Forearm";
    public const string LHand = LForearm + "/Bip001 L Hand";
    public const string RClavicle = Spine2 + "/Bip001 R Clavicle";
    public const string RUpperArm = RClavicle + "/Bip001 R UpperArm";
    public const string RForearm = RUpperArm + "/Bip001 R Forearm";
    public const string RHand = RForearm + "/Bip001 R Hand";
    public const string LThigh = Pelvis + "/Bip001 L Thigh";
    public const string LCalf = LThigh + "/Bip001 L Calf";
    public const string LFoot = LCalf + "/Bip001 L Foot";
    public const string RThigh = Pelvis + "/Bip001 R Thigh";
    public const string RCalf = RThigh + "/Bip001 R Calf";
    public const string RFoot = RCalf + "/Bip001 R Foot";

    /// <summary>The mask of an upper-body layer: the spine and everything above it (arms, neck, head).</summary>
    public const string UpperBodyMask = Spine;

    /// <summary>Height of the hips node above the model origin in the bind pose.</summary>
    public const float HipsHeight = 1.0f;

    /// <summary>Every bone, parents before children, with its bind-pose local position.</summary>
    public static IReadOnlyList<(string Path, Vector3 LocalPosition)> Bones { get; } = new (string, Vector3)[]
    {
        (Root, Vector3.Zero),
        (Hips, new Vector3(0, HipsHeight, 0)),
        (Pelvis, Vector3.Zero),
        (Spine, new Vector3(0, 0.10f, 0)),
        (Spine1, new Vector3(0, 0.15f, 0)),
        (Spine2, new Vector3(0, 0.15f, 0)),
        (Neck, new Vector3(0, 0.15f, 0)),
        (Head, new Vector3(0, 0.10f, 0)),
        (LClavicle, new Vector3(-0.05f, 0.12f, 0)),
        (LUpperArm, new Vector3(-0.15f, 0, 0)),
        (LForearm, new Vector3(0, -0.28f, 0)),
        (LHand, new Vector3(0, -0.26f, 0)),
        (RClavicle, new Vector3(0.05f, 0.12f, 0)),
        (RUpperArm, new Vector3(0.15f, 0, 0)),
        (RForearm, new Vector3(0, -0.28f, 0)),
        (RHand, new Vector3(0, -0.26f, 0)),
        (LThigh, new Vector3(-0.10f, -0.05f, 0)),
        (LCalf, new Vector3(0, -0.45f, 0)),
        (LFoot, new Vector3(0, -0.45f, 0)),
        (RThigh, new Vector3(0.10f, -0.05f, 0)),
        (RCalf, new Vector3(0, -0.45f, 0)),
        (RFoot, new Vector3(0, -0.45f, 0)),
    };

    /// <summary>Bind-pose local position of a bone, or null for a path that is not part of the rig.</summary>
    public static Vector3? BindPosition(string path)
    {
        foreach (var (p, pos) in Bones) if (p == path) return pos;
        return null;
    }

    /// <summary>Builds the rig's nodes below <paramref name="model"/> in the bind pose and returns the "Root" node.</summary>
    public static Transform Build(SceneObject model)
    {
        foreach (var (path, pos) in Bones)
        {
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? model.Transform : model.Transform.Find(path[..slash])!;
            var node = new SceneObject(path[(slash + 1)..], parent);
            node.Transform.LocalPosition = pos;
        }
        return model.Transform.Find(Root)!;
    }
}
