using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// A textured, coloured quad in world space (sprites, particles, tracer lines, projected decals).
/// Corners go bottom-left, bottom-right, top-right, top-left as seen from the front.
/// </summary>
public struct QuadDraw
{
    public Vector3 P0, P1, P2, P3;
    /// <summary>Texture coordinates u0, v0, u1, v1 with v measured from the top of the image.</summary>
    public Vector4 Uv;
    public Color Color;
    public Texture? Texture;
    public BlendMode Blend;
    public float Depth;
    /// <summary>Drawn over whatever the depth buffer holds (a panel in front of the whole view).</summary>
    public bool NoDepthTest;
}
