using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>
/// A named region of a texture. <see cref="Texture"/> is the backend's texture asset (opaque to the
/// UI model); <see cref="Rect"/> is the region in texture pixels; <see cref="Pivot"/> is normalized
/// within that region. A sprite without a texture draws as a plain coloured rectangle.
/// </summary>
public sealed record Sprite(string Name, object? Texture, Rect Rect, Vector2 Pivot)
{
    public Sprite(string name, object? texture, Rect rect) : this(name, texture, rect, new Vector2(0.5f, 0.5f)) { }
    public float Aspect => Rect.Height <= 0 ? 1f : Rect.Width / Rect.Height;
}
