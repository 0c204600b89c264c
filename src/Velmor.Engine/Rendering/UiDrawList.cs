/*
 * Records rectangles, sprites and text as commands in call order until Clear empties the list.
 * Text keeps its whole box, alignment and style in the command and is not measured while
 * recording, so placing it is left to whoever reads Commands. Metrics serves only MeasureText,
 * which records nothing.
 */
using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>Records UI commands for one frame; the backend replays them in order.</summary>
public sealed class UiDrawList : IUiDrawList
{
    private readonly DrawBuffer<UiCommand> _commands = new(256);

    public IFontMetrics Metrics { get; set; } = EstimatedFontMetrics.Instance;
    public DrawBuffer<UiCommand> Commands => _commands;
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Rect(ScreenRect rect, Color color) =>
        _commands.Add(new UiCommand { Kind = UiCommandKind.Rect, Rect = rect, Color = color });

    /// <summary>
    /// Only a null sprite becomes a plain rectangle; one without a texture is still recorded as a
    /// sprite.
    /// </summary>
    public void Sprite(ScreenRect rect, Sprite? sprite, Color color) =>
        _commands.Add(new UiCommand { Kind = sprite == null ? UiCommandKind.Rect : UiCommandKind.Sprite, Rect = rect, Sprite = sprite, Color = color });

    public void Text(string text, ScreenRect box, float size, Color color, TextAlign align = TextAlign.Left, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text)) return;
        _commands.Add(new UiCommand { Kind = UiCommandKind.Text, Rect = box, Text = text, Size = size, Color = color, Align = align, Style = style });
    }

    public Vector2 MeasureText(string text, float size, FontStyle style = FontStyle.Regular) => Metrics.Measure(text, size, style);
}
