using System.Numerics;
using Velmor.Engine.Rendering;

namespace Velmor.Engine.UI;

/// <summary>
/// A named region of a texture: the one sprite asset of the engine, drawn by UI images and by
/// sprite renderers in the world. <see cref="Texture"/> is a <see cref="Rendering.Texture"/> or a
/// <see cref="Content.TextureFile"/> loaded from content (see <see cref="DrawTexture"/>); a sprite
/// without one draws as a plain coloured rectangle. <see cref="Rect"/> is the region in texture
/// pixels, x from the left and y from the top of the image (the row order of image files); a
/// region without a size means the whole texture. <see cref="Pivot"/> is normalized within the region.
/// </summary>
public sealed record Sprite(string Name, object? Texture, Rect Rect, Vector2 Pivot)
{
    public Sprite(string name, object? texture, Rect rect) : this(name, texture, rect, new Vector2(0.5f, 0.5f)) { }

    /// <summary>A sprite covering the whole of <paramref name="texture"/> (none: a plain rectangle).</summary>
    public Sprite(string name, object? texture = null) : this(name, texture, default, new Vector2(0.5f, 0.5f)) { }

    /// <summary>Texture pixels per world unit when a sprite renderer draws it in the world.</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>The texture the renderer draws and the backend uploads, resolved from <see cref="Texture"/>.</summary>
    public Texture? DrawTexture => Rendering.Texture.From(Texture);

    /// <summary>The region in texture pixels, <see cref="Rect"/> or the whole texture when that has no size (empty when neither is known).</summary>
    public Rect PixelRect
    {
        get
        {
            if (Rect.Width > 0 && Rect.Height > 0) return Rect;
            var t = DrawTexture;
            return t == null ? default : new Rect(0, 0, t.Width, t.Height);
        }
    }

    /// <summary>Width over height of the region (1 when its size is not known).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width <= 0 || r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1) of the region, v measured from the top of the image.</summary>
    public Vector4 Uv => UvOf(new Rect(0, 0, 1, 1));

    /// <summary>
    /// Texture coordinates (u0, v0, u1, v1, v from the top) of a part of the region given normalized
    /// within it with y up (0,0 its bottom-left corner, 1,1 its top-right), as UI fills cut it.
    /// </summary>
    public Vector4 UvOf(Rect part)
    {
        var t = DrawTexture;
        var r = PixelRect;
        if (t == null || t.Width <= 0 || t.Height <= 0 || r.Width <= 0 || r.Height <= 0)
            return new Vector4(part.X, 1 - part.YMax, part.XMax, 1 - part.Y);
        float x0 = r.X + part.X * r.Width, x1 = r.X + part.XMax * r.Width;
        float y0 = r.Y + (1 - part.YMax) * r.Height, y1 = r.Y + (1 - part.Y) * r.Height;
        return new Vector4(x0 / t.Width, y0 / t.Height, x1 / t.Width, y1 / t.Height);
    }

    /// <summary>World size of the sprite at scale 1 (1×1 when the size is not known yet).</summary>
    public Vector2 WorldSize
    {
        get
        {
            var r = PixelRect;
            if (r.Width <= 0 || r.Height <= 0 || PixelsPerUnit <= 0) return Vector2.One;
            return new Vector2(r.Width / PixelsPerUnit, r.Height / PixelsPerUnit);
        }
    }

    public override string ToString() => Name;
}
