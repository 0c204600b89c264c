using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>A named region of a texture, sized in world units by <see cref="PixelsPerUnit"/>.</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture? Texture { get; set; }
    /// <summary>Region in texture pixels (x, y from the top left, width, height); zero size means the whole texture.</summary>
    public Vector4 Rect { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;

    public Sprite(string name, Texture? texture = null, Vector4 rect = default)
    {
        Name = name; Texture = texture; Rect = rect;
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1) with v measured from the top.</summary>
    public Vector4 Uv
    {
        get
        {
            var t = Texture;
            if (t == null || t.Width == 0 || t.Height == 0 || Rect.Z <= 0 || Rect.W <= 0) return new Vector4(0, 0, 1, 1);
            return new Vector4(Rect.X / t.Width, Rect.Y / t.Height, (Rect.X + Rect.Z) / t.Width, (Rect.Y + Rect.W) / t.Height);
        }
    }

    /// <summary>World size of the sprite at scale 1 (1×1 when the size is not known yet).</summary>
    public Vector2 WorldSize
    {
        get
        {
            float w = Rect.Z > 0 ? Rect.Z : Texture?.Width ?? 0;
            float h = Rect.W > 0 ? Rect.W : Texture?.Height ?? 0;
            if (w <= 0 || h <= 0 || PixelsPerUnit <= 0) return Vector2.One;
            return new Vector2(w / PixelsPerUnit, h / PixelsPerUnit);
        }
    }

    public override string ToString() => Name;
}
