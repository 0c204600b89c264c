using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// A rigid mesh carried by one bone, placed by an offset in the bone's space. A plain data record
/// ([Serializable]), so a copy of a template gets its own parts pointing at the copy's bones.
/// </summary>
[Serializable]
public sealed class SkinnedPart
{
    public Transform? Bone { get; set; }
    public Mesh? Mesh { get; set; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Matrix4x4 Offset => Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
}
