using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>Where text sits inside a label's rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text drawn in its rectangle. With <see cref="RichText"/> on, &lt;b&gt;, &lt;i&gt;,
/// &lt;color=#RRGGBB&gt; and &lt;size=N&gt; tags style parts of it (see <see cref="UI.RichText"/>).
/// Text overflows its rectangle rather than wrapping; "\n" breaks lines. The styled, placed runs
/// are recomputed only when the text, its style or its rectangle change.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 14f;
    public TextAlignment Alignment = TextAlignment.UpperLeft;
    public bool RichText = true;
    public bool Bold;
    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing = 1f;

    [NoClone] private TextRun[] _runs = new TextRun[4];
    [NoClone] private int _runCount;
    [NoClone] private int _lineCount;
    // What the runs were built from; a change of any of these rebuilds them.
    [NoClone] private string? _parsedText;
    [NoClone] private Color _parsedColor;
    [NoClone] private float _parsedSize, _parsedSpacing;
    [NoClone] private bool _parsedRich, _parsedBold, _placed;
    [NoClone] private Rect _placedRect;
    [NoClone] private float _placedScale;
    [NoClone] private TextAlignment _placedAlignment;
    [NoClone] private IFontMetrics? _placedMetrics;
    [NoClone] private Vector2 _textSize;

    /// <summary>The styled runs of the last layout, in reading order.</summary>
    public ReadOnlySpan<TextRun> Runs => new(_runs, 0, _runCount);
    public int LineCount => _lineCount;
    /// <summary>The characters of one run.</summary>
    public ReadOnlySpan<char> RunText(in TextRun run) => _parsedText.AsSpan(run.Start, run.Length);
    /// <summary>Size of the laid-out text block in screen pixels.</summary>
    public Vector2 TextPixelSize => _textSize;

    /// <summary>The text without its tags (allocates; for tests and tools).</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            var sb = new System.Text.StringBuilder();
            int line = 0;
            for (int i = 0; i < _runCount; i++)
            {
                while (_runs[i].Line > line) { sb.Append('\n'); line++; }
                sb.Append(_text.AsSpan(_runs[i].Start, _runs[i].Length));
            }
            return sb.ToString();
        }
    }

    private bool EnsureParsed()
    {
        if (ReferenceEquals(_parsedText, _text) && _parsedColor == Color && _parsedSize == FontSize && _parsedRich == RichText && _parsedBold == Bold)
            return false;
        _parsedText = _text;
        _parsedColor = Color;
        _parsedSize = FontSize;
        _parsedRich = RichText;
        _parsedBold = Bold;
        _runCount = UI.RichText.Parse(_text, Color, FontSize, Bold, RichText, ref _runs);
        _lineCount = _runCount == 0 ? 0 : _runs[_runCount - 1].Line + 1;
        return true;
    }

    /// <summary>Places the runs inside <paramref name="rect"/> (screen pixels) at <paramref name="scale"/> pixels per unit.</summary>
    internal void LayoutText(Rect rect, float scale, IFontMetrics metrics)
    {
        bool reparsed = EnsureParsed();
        if (!reparsed && _placed && _placedRect == rect && _placedScale == scale && _placedAlignment == Alignment
            && ReferenceEquals(_placedMetrics, metrics) && _parsedSpacing == LineSpacing)
            return;
        _placed = true;
        _placedRect = rect;
        _placedScale = scale;
        _placedAlignment = Alignment;
        _placedMetrics = metrics;
        _parsedSpacing = LineSpacing;

        var text = _text.AsSpan();
        float spacing = LineSpacing > 0 && float.IsFinite(LineSpacing) ? LineSpacing : 1f;
        // Measure every run and the height of every line.
        float blockHeight = 0, blockWidth = 0;
        for (int i = 0; i < _runCount;)
        {
            int line = _runs[i].Line;
            int j = i;
            float w = 0, h = 0;
            for (; j < _runCount && _runs[j].Line == line; j++)
            {
                ref var r = ref _runs[j];
                r.PixelSize = r.Size * scale;
                r.Width = metrics.MeasureWidth(text.Slice(r.Start, r.Length), r.PixelSize, r.Bold);
                w += r.Width;
                h = MathF.Max(h, metrics.LineHeight(r.PixelSize) * spacing);
            }
            blockHeight += h;
            blockWidth = MathF.Max(blockWidth, w);
            i = j;
        }
        _textSize = new Vector2(blockWidth, blockHeight);

        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + blockHeight * 0.5f,
            _ => rect.Y + blockHeight,
        };
        for (int i = 0; i < _runCount;)
        {
            int line = _runs[i].Line;
            int j = i;
            float w = 0, h = 0;
            for (; j < _runCount && _runs[j].Line == line; j++)
            {
                w += _runs[j].Width;
                h = MathF.Max(h, metrics.LineHeight(_runs[j].PixelSize) * spacing);
            }
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.XMax - w,
            };
            for (int k = i; k < j; k++)
            {
                ref var r = ref _runs[k];
                // Smaller runs sit on the line's bottom so mixed sizes share a baseline.
                float rh = metrics.LineHeight(r.PixelSize) * spacing;
                r.Position = new Vector2(x, top - (h - rh));
                x += r.Width;
            }
            top -= h;
            i = j;
        }
    }

    /// <summary>The size the text needs in canvas units, measured with <paramref name="metrics"/> (the monospace fallback when null).</summary>
    public Vector2 PreferredSize(IFontMetrics? metrics = null)
    {
        metrics ??= MonospaceFontMetrics.Default;
        EnsureParsed();
        float spacing = LineSpacing > 0 && float.IsFinite(LineSpacing) ? LineSpacing : 1f;
        float width = 0, height = 0;
        var text = _text.AsSpan();
        for (int i = 0; i < _runCount;)
        {
            int line = _runs[i].Line;
            float w = 0, h = 0;
            int j = i;
            for (; j < _runCount && _runs[j].Line == line; j++)
            {
                w += metrics.MeasureWidth(text.Slice(_runs[j].Start, _runs[j].Length), _runs[j].Size, _runs[j].Bold);
                h = MathF.Max(h, metrics.LineHeight(_runs[j].Size) * spacing);
            }
            width = MathF.Max(width, w);
            height += h;
            i = j;
        }
        return new Vector2(width, height);
    }
}
