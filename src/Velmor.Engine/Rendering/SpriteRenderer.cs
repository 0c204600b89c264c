using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad: facing the camera (<see cref="Billboard"/>) or lying in its object's
/// XY plane with its face toward −Z (a decal whose object looks into the surface).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Billboard { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    private Vector2 HalfSize
    {
        get
        {
            var s = Sprite?.WorldSize ?? Vector2.One;
            return s * 0.5f;
        }
    }

    public override bool GetWorldSphere(out Vector3 center, out float radius)
    {
        center = Transform.Position;
        var scale = Transform.LossyScale;
        var h = HalfSize;
        radius = new Vector2(h.X * MathF.Abs(scale.X), h.Y * MathF.Abs(scale.Y)).Length();
        return true;
    }

    public override void Collect(CameraView view)
    {
        var tint = Color * (Material?.Color ?? Color.White);
        var tex = Sprite?.DrawTexture ?? Material?.Texture;
        var uv = Sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        var h = HalfSize;
        if (Billboard)
        {
            var scale = Transform.LossyScale;
            view.AddBillboard(Transform.Position, new Vector2(h.X * 2 * scale.X, h.Y * 2 * scale.Y), 0f, uv, tint, tex, Blend);
            return;
        }
        var m = Transform.WorldMatrix;
        // A viewer on the −Z side looking along +Z has +X on the right, so the image reads the right way round.
        view.AddQuad(new QuadDraw
        {
            P0 = Vector3.Transform(new Vector3(-h.X, -h.Y, 0), m),
            P1 = Vector3.Transform(new Vector3(h.X, -h.Y, 0), m),
            P2 = Vector3.Transform(new Vector3(h.X, h.Y, 0), m),
            P3 = Vector3.Transform(new Vector3(-h.X, h.Y, 0), m),
            Uv = uv, Color = tint, Texture = tex, Blend = Blend,
        });
    }
}
