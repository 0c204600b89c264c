using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>
/// A piece of a label's text drawn in one style on one line. <see cref="Start"/> and
/// <see cref="Length"/> index the label's <see cref="Label.Text"/>. The placement fields are
/// filled by layout: <see cref="Position"/> is the top-left corner of the run in screen pixels
/// (origin bottom-left, y up, so the run extends downward from it), <see cref="PixelSize"/> the
/// font size in pixels and <see cref="Width"/> the measured width in pixels.
/// </summary>
public struct TextRun
{
    public int Start;
    public int Length;
    public Color Color;
    /// <summary>Font size in canvas units.</summary>
    public float Size;
    public bool Bold;
    public bool Italic;
    /// <summary>Line number, from 0.</summary>
    public int Line;

    public Vector2 Position;
    public float PixelSize;
    public float Width;

    public TextRun(int start, int length, Color color, float size, bool bold, bool italic, int line)
    {
        Start = start; Length = length; Color = color; Size = size; Bold = bold; Italic = italic; Line = line;
        Position = default; PixelSize = 0; Width = 0;
    }
}
