namespace Velmor.Engine.Rendering;

public enum UiCommandKind { Rect, Sprite, Text }

/// <summary>One recorded UI drawing command.</summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public ScreenRect Rect;
    public Color Color;
    public Sprite? Sprite;
    public string? Text;
    public float Size;
    public TextAlign Align;
    public FontStyle Style;
}
