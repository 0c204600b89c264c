using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>One mesh to draw with one material at one world placement (row-vector matrix).</summary>
public struct MeshDraw
{
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    /// <summary>Distance along the camera's forward axis, for ordering transparent draws.</summary>
    public float Depth;
    /// <summary>Object layer, kept for passes that filter again (silhouettes, overrides).</summary>
    public int Layer;
}
