/*
 * Supplies one mesh to the rendering of a camera view. GetWorldSphere moves the mesh's local
 * bounds into world space with the object's matrix, and Collect adds the draw; without a mesh the
 * former returns false and the latter adds nothing.
 */
using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>Draws one mesh with one material at its object's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override bool GetWorldSphere(out Vector3 center, out float radius)
    {
        var mesh = Mesh;
        if (mesh == null) { center = default; radius = 0; return false; }
        var m = Transform.WorldMatrix;
        center = Vector3.Transform(mesh.Bounds.Center, m);
        radius = mesh.Bounds.WorldRadius(m);
        return true;
    }

    public override void Collect(CameraView view)
    {
        var mesh = Mesh;
        if (mesh == null) return;
        view.AddMesh(mesh, MaterialOrMissing, Transform.WorldMatrix, SceneObject.Layer);
    }
}
