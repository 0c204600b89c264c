using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>
/// What screen-space UI draws through: filled rectangles, sprites (whole, a part, or a triangle
/// fan for radial fills) and text, in screen pixels with the origin at the bottom left and y up.
/// Commands are drawn in the order they are given (later on top), after every camera. Text is
/// measured with <see cref="Metrics"/>, the same font metrics the backend draws with.
/// </summary>
public interface IUiDrawList
{
    IFontMetrics Metrics { get; }
    void Rect(Rect rect, Color color);
    /// <summary>A sprite stretched over the rectangle; a sprite without a texture (or none) draws a plain rectangle.</summary>
    void Sprite(Rect rect, Sprite? sprite, Color color);
    /// <summary>
    /// A part of a sprite stretched over the rectangle. <paramref name="part"/> is normalized within
    /// the sprite's region with y up (0,0 its bottom-left corner), as UI fills cut it.
    /// </summary>
    void Sprite(Rect rect, Sprite? sprite, Rect part, Color color);
    /// <summary>
    /// A triangle fan over the rectangle (first point the centre), points normalized within it with
    /// y up; each point takes the texture from the same place of the sprite's region.
    /// </summary>
    void Fan(Rect rect, Sprite? sprite, ReadOnlySpan<Vector2> points, Color color);
    /// <summary>One line of text aligned in the box; <paramref name="size"/> is the font size in pixels.</summary>
    void Text(string text, Rect box, float size, Color color, TextAlignment align = TextAlignment.MiddleLeft, bool bold = false);
    /// <summary>
    /// Characters <paramref name="start"/>..+<paramref name="length"/> of <paramref name="text"/>
    /// with their top-left corner at <paramref name="topLeft"/> (a label's laid-out run);
    /// <paramref name="width"/> is their measured width when known (negative: measure them).
    /// </summary>
    void Text(string text, int start, int length, Vector2 topLeft, float size, Color color, bool bold, float width = -1f);
    /// <summary>Width and line height in pixels of the text at this size.</summary>
    Vector2 MeasureText(string text, float size, bool bold = false);
}
