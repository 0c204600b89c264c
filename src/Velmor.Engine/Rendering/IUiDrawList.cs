using System.Numerics;

namespace Velmor.Engine.Rendering;

public enum TextAlign { Left, Center, Right }
public enum FontStyle { Regular, Bold }

/// <summary>
/// What the canvas UI draws through: filled rectangles, sprites and single-line text, in screen
/// pixels with the origin at the bottom left. Commands are drawn in the order they are given
/// (later on top), after every camera.
/// </summary>
public interface IUiDrawList
{
    void Rect(ScreenRect rect, Color color);
    /// <summary>A sprite stretched over the rectangle; a null sprite draws a plain rectangle.</summary>
    void Sprite(ScreenRect rect, Sprite? sprite, Color color);
    /// <summary>Text in the box: aligned horizontally, centred vertically; <paramref name="size"/> is the line height in pixels.</summary>
    void Text(string text, ScreenRect box, float size, Color color, TextAlign align = TextAlign.Left, FontStyle style = FontStyle.Regular);
    /// <summary>Size in pixels the text takes at this size (the backend's real font metrics when there is a window).</summary>
    Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular);
}
