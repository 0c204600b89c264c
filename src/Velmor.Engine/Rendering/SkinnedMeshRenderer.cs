/*
 * Draws a body as a list of rigid meshes, each placed by its own bone. AddPart fills the list;
 * GetWorldSphere and Collect walk it afresh on each call and take placements from PartMatrix, so
 * bone movement needs no cached state refreshed. Both skip parts without a mesh.
 */
using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// A character body drawn as rigid parts that follow their bones (no vertex blending). All parts
/// share <see cref="Renderer.Material"/>, so one float change (the hit flash) lights the whole body.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public List<SkinnedPart> Parts { get; set; } = new();

    public SkinnedPart AddPart(Transform bone, Mesh mesh, Vector3 localPosition, Quaternion? localRotation = null, Vector3? localScale = null)
    {
        var p = new SkinnedPart { Bone = bone, Mesh = mesh, LocalPosition = localPosition, LocalRotation = localRotation ?? Quaternion.Identity, LocalScale = localScale ?? Vector3.One };
        Parts.Add(p);
        return p;
    }

    /// <summary>
    /// The part's offset applies first, then the bone's world matrix; a part with no bone follows
    /// this renderer's own transform.
    /// </summary>
    private Matrix4x4 PartMatrix(SkinnedPart p) => p.Offset * (p.Bone ?? Transform).WorldMatrix;

    public override bool GetWorldSphere(out Vector3 center, out float radius)
    {
        bool any = false;
        Vector3 min = default, max = default;
        float pad = 0;
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            if (p.Mesh == null) continue;
            var m = PartMatrix(p);
            var c = Vector3.Transform(p.Mesh.Bounds.Center, m);
            float r = p.Mesh.Bounds.WorldRadius(m);
            if (!any) { min = c; max = c; pad = r; any = true; }
            else { min = Vector3.Min(min, c); max = Vector3.Max(max, c); pad = MathF.Max(pad, r); }
        }
        // The sphere surrounds the box of part centres, padded by the largest part radius: centres
        // (0,0,0) and (0,2,0) with radii 0.5 and 0.3 give centre (0,1,0) and radius 1 + 0.5 = 1.5.
        center = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f + pad;
        return any;
    }

    public override void Collect(CameraView view)
    {
        var mat = MaterialOrMissing;
        int layer = SceneObject.Layer;
        for (int i = 0; i < Parts.Count; i++)
        {
            var p = Parts[i];
            if (p.Mesh == null) continue;
            view.AddMesh(p.Mesh, mat, PartMatrix(p), layer);
        }
    }
}
