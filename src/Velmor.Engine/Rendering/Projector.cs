using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Projects its material along its forward axis onto the surface in front of it (target markers).
/// Drawn as a square quad of half size <see cref="OrthoSize"/> lying on that surface, which is
/// taken to be <see cref="Distance"/> ahead (markers are placed that far off the surface).
/// </summary>
public sealed class Projector : Renderer
{
    public float OrthoSize { get; set; } = 1f;
    public float AspectRatio { get; set; } = 1f;
    /// <summary>How far ahead of the projector the receiving surface is.</summary>
    public float Distance { get; set; } = 2f;
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Centre of the drawn quad, lifted a hair off the surface so it does not fight with it.</summary>
    public Vector3 SurfacePoint => Transform.Position + Transform.Forward * MathF.Max(0f, Distance - 0.01f);

    public override bool GetWorldSphere(out Vector3 center, out float radius)
    {
        center = SurfacePoint;
        radius = OrthoSize * MathF.Sqrt(1f + AspectRatio * AspectRatio);
        return true;
    }

    public override void Collect(CameraView view)
    {
        var mat = MaterialOrMissing;
        var c = SurfacePoint;
        var r = Transform.Right * (OrthoSize * AspectRatio);
        var u = Transform.Up * OrthoSize;
        view.AddQuad(new QuadDraw
        {
            P0 = c - r - u, P1 = c + r - u, P2 = c + r + u, P3 = c - r + u,
            Uv = new Vector4(0, 0, 1, 1), Color = mat.Color, Texture = mat.Texture, Blend = Blend,
        });
    }
}
