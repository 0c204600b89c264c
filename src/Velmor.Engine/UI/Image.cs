using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Drawn whole; the fill amount is ignored.</summary>
    None,
    /// <summary>Fills from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A full turn around the centre starting at the bottom (0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A sprite (or a plain coloured rectangle without one) drawn in its rectangle.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>What to draw; none draws the rectangle in <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>Where the fill starts (see <see cref="UI.FillMethod"/>).</summary>
    public int FillOrigin;
    /// <summary>Direction of radial fills, as seen on the screen.</summary>
    public bool FillClockwise = true;
    /// <summary>Keeps the sprite's aspect ratio, fitting it inside the rectangle around the pivot.</summary>
    public bool PreserveAspect;

    /// <summary>Visible fraction, 0..1 (values outside are clamped; not-a-number is ignored).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { if (!float.IsNaN(value)) _fillAmount = MathX.Clamp01(value); }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var r = UiRect;
        if (Sprite == null || r == null) return;
        var px = Sprite.PixelRect;
        if (px.Width <= 0 || px.Height <= 0) return;
        r.SetSize(new Vector2(px.Width, px.Height));
    }

    /// <summary>The rectangle the sprite covers inside <paramref name="rect"/> (aspect kept when asked).</summary>
    public Rect DrawnRect(Rect rect, Vector2 pivot)
    {
        if (!PreserveAspect || Sprite == null || rect.Width <= 0 || rect.Height <= 0) return rect;
        var px = Sprite.PixelRect;
        if (px.Width <= 0 || px.Height <= 0) return rect;
        float spriteAspect = px.Width / px.Height;
        float rectAspect = rect.Width / rect.Height;
        if (spriteAspect > rectAspect)
        {
            float h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }
}
