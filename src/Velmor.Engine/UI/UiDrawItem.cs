namespace Velmor.Engine.UI;

/// <summary>What a <see cref="UiDrawItem"/> draws.</summary>
public enum UiDrawKind { Image, Label }

/// <summary>
/// One graphic to draw, in screen pixels (origin bottom-left, y up). Images: draw
/// <see cref="Sprite"/> (or a plain rectangle without one) in <see cref="Color"/>; for no fill and
/// the linear fills draw the part <see cref="VisibleRect"/> with the sprite part <see cref="Uv"/>
/// (normalized within the sprite's rectangle); for <see cref="FillMethod.Radial360"/> use
/// <see cref="ImageFill.Radial"/> over <see cref="Rect"/>. Labels: draw each run of
/// <see cref="Label"/>'s <see cref="UI.Label.Runs"/> in the run's colour times <see cref="Tint"/>.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Graphic Graphic;
    /// <summary>Order of the canvas the item belongs to.</summary>
    public int CanvasOrder;
    /// <summary>The element's drawn rectangle (images: after keeping the sprite's aspect).</summary>
    public Rect Rect;
    /// <summary>The graphic's colour with the control tint and the inherited group alpha applied.</summary>
    public Color Color;
    /// <summary>Control tint times the inherited group alpha (what label runs are multiplied by).</summary>
    public Color Tint;
    /// <summary>Pixels per canvas unit at this element.</summary>
    public float Scale;
    public Sprite? Sprite;
    public FillMethod Fill;
    public int FillOrigin;
    public float FillAmount;
    public bool FillClockwise;
    public Rect VisibleRect;
    public Rect Uv;

    public readonly Image? Image => Graphic as Image;
    public readonly Label? Label => Graphic as Label;
}
