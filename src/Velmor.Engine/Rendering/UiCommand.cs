using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

public enum UiCommandKind { Rect, Sprite, Fan, Text }

/// <summary>
/// One recorded UI drawing command, in screen pixels (origin bottom-left, y up).
/// Sprite: <see cref="Part"/> of the sprite's region (normalized, y up) over <see cref="Rect"/>.
/// Fan: points <see cref="Start"/>..+<see cref="Length"/> of the list's fan points, normalized in <see cref="Rect"/>.
/// Text: characters <see cref="Start"/>..+<see cref="Length"/> of <see cref="Text"/>, top-left
/// corner at <see cref="Position"/>, <see cref="Size"/> pixels; <see cref="Rect"/> is the measured box.
/// </summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    public Rect Rect;
    public Color Color;
    public Sprite? Sprite;
    public Rect Part;
    public string? Text;
    public int Start;
    public int Length;
    public Vector2 Position;
    public float Size;
    public bool Bold;
}
