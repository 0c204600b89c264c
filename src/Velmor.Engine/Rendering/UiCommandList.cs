/*
 * Turns UI drawing calls into a flat list of commands kept in call order. Each drawing call
 * appends at most one command; fan points go to a second shared buffer, which the command refers
 * to by start and length. Text is measured with Metrics while recording, so Metrics must be set
 * before text is drawn. Clear empties both buffers together, since fan commands index into the
 * points.
 */
using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>Records UI commands for one frame; the backend replays them in order. Recording allocates nothing once grown.</summary>
public sealed class UiCommandList : IUiDrawList
{
    private static readonly Rect Whole = new(0, 0, 1, 1);
    private readonly DrawBuffer<UiCommand> _commands = new(256);
    private readonly DrawBuffer<Vector2> _fanPoints = new(64);

    public IFontMetrics Metrics { get; set; } = MonospaceFontMetrics.Default;
    public DrawBuffer<UiCommand> Commands => _commands;
    /// <summary>Points of every fan command (see <see cref="UiCommand.Start"/>).</summary>
    public DrawBuffer<Vector2> FanPoints => _fanPoints;
    public int Count => _commands.Count;

    public void Clear()
    {
        // Drop references so destroyed sprites and texts are not kept alive by old commands.
        var items = _commands.Items;
        // Must run before the buffer is cleared, because the loop needs the old Count.
        for (int i = 0; i < _commands.Count; i++) { items[i].Sprite = null; items[i].Text = null; }
        _commands.Clear();
        _fanPoints.Clear();
    }

    public void Rect(Rect rect, Color color) =>
        _commands.Add(new UiCommand { Kind = UiCommandKind.Rect, Rect = rect, Color = color, Part = Whole });

    public void Sprite(Rect rect, Sprite? sprite, Color color) => Sprite(rect, sprite, Whole, color);

    public void Sprite(Rect rect, Sprite? sprite, Rect part, Color color)
    {
        // Without a texture the whole rect is filled with the colour and the part is ignored.
        if (sprite?.Texture == null) { Rect(rect, color); return; }
        _commands.Add(new UiCommand { Kind = UiCommandKind.Sprite, Rect = rect, Sprite = sprite, Part = part, Color = color });
    }

    public void Fan(Rect rect, Sprite? sprite, ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        // Index of this fan's first point in the shared buffer: after one fan of 5 points, the
        // next starts at 5.
        int start = _fanPoints.Count;
        for (int i = 0; i < points.Length; i++) _fanPoints.Add(points[i]);
        _commands.Add(new UiCommand
        {
            Kind = UiCommandKind.Fan, Rect = rect, Sprite = sprite?.Texture == null ? null : sprite, Part = Whole,
            Start = start, Length = points.Length, Color = color,
        });
    }

    public void Text(string text, Rect box, float size, Color color, TextAlignment align = TextAlignment.MiddleLeft, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        float w = Metrics.MeasureWidth(text, size, bold), h = Metrics.LineHeight(size);
        // Alignment values run in rows of three from the top left: 5 gives column 2 and row 1,
        // right-aligned at mid height.
        int col = (int)align % 3, row = (int)align / 3;
        float x = col switch { 0 => box.X, 1 => box.X + (box.Width - w) * 0.5f, _ => box.XMax - w };
        // With y up this is the text's upper edge: box.Y 10, height 40 and line height 20 give 40
        // in the middle row, leaving 10 above and below.
        float top = row switch { 0 => box.YMax, 1 => box.Y + (box.Height + h) * 0.5f, _ => box.Y + h };
        Add(text, 0, text.Length, new Vector2(x, top), size, color, bold, w, h);
    }

    public void Text(string text, int start, int length, Vector2 topLeft, float size, Color color, bool bold, float width = -1f)
    {
        if (string.IsNullOrEmpty(text) || length <= 0) return;
        // The casts turn negative values into huge ones, so one comparison covers both ends;
        // comparing with the remaining length avoids overflow in start + length.
        if ((uint)start > (uint)text.Length || (uint)length > (uint)(text.Length - start))
            throw new ArgumentOutOfRangeException(nameof(length), $"Characters {start}..{start + length} are outside the text's {text.Length}");
        // A negative width means the caller has not measured the range.
        float w = width >= 0 ? width : Metrics.MeasureWidth(text.AsSpan(start, length), size, bold), h = Metrics.LineHeight(size);
        Add(text, start, length, topLeft, size, color, bold, w, h);
    }

    private void Add(string text, int start, int length, Vector2 topLeft, float size, Color color, bool bold, float w, float h) =>
        _commands.Add(new UiCommand
        {
            Kind = UiCommandKind.Text, Rect = new Rect(topLeft.X, topLeft.Y - h, w, h), Text = text, Start = start, Length = length,
            Position = topLeft, Size = size, Color = color, Bold = bold,
        });

    public Vector2 MeasureText(string text, float size, bool bold = false) =>
        new(Metrics.MeasureWidth(text ?? "", size, bold), Metrics.LineHeight(size));
}
