using System.Globalization;

namespace Velmor.Engine.UI;

/// <summary>
/// Splits label text into styled runs. Understands &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;
/// (also #RRGGBBAA, a few colour names and quoted values) and &lt;size=N&gt;, each closed by its
/// end tag; tags nest. A colour tag's alpha is multiplied by the label's alpha. A tag that is not understood, or an end tag that closes nothing, stays in
/// the text as written. Line breaks start new lines. Parsing reuses the caller's run buffer.
/// </summary>
public static class RichText
{
    private const int MaxDepth = 32;

    /// <summary>
    /// Parses <paramref name="text"/> into <paramref name="runs"/> (grown when too small) and
    /// returns the number of runs. With <paramref name="rich"/> false tags are plain text.
    /// </summary>
    public static int Parse(string text, Color color, float size, bool bold, bool rich, ref TextRun[] runs)
    {
        Span<Color> colors = stackalloc Color[MaxDepth];
        Span<float> sizes = stackalloc float[MaxDepth];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0, italicDepth = 0;
        int count = 0, line = 0;
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Emit(ref runs, ref count, runStart, i, Current(colors, colorDepth, color), Current(sizes, sizeDepth, size), bold || boldDepth > 0, italicDepth > 0, line);
                line++;
                i++;
                runStart = i;
                continue;
            }
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
            {
                Emit(ref runs, ref count, runStart, i, Current(colors, colorDepth, color), Current(sizes, sizeDepth, size), bold || boldDepth > 0, italicDepth > 0, line);
                i++;
                runStart = i + 1;
                continue;
            }
            if (rich && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    var curColor = Current(colors, colorDepth, color);
                    var curSize = Current(sizes, sizeDepth, size);
                    bool curBold = bold || boldDepth > 0, curItalic = italicDepth > 0;
                    if (TryApplyTag(tag, color.A, colors, ref colorDepth, sizes, ref sizeDepth, ref boldDepth, ref italicDepth))
                    {
                        Emit(ref runs, ref count, runStart, i, curColor, curSize, curBold, curItalic, line);
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            i++;
        }
        Emit(ref runs, ref count, runStart, text.Length, Current(colors, colorDepth, color), Current(sizes, sizeDepth, size), bold || boldDepth > 0, italicDepth > 0, line);
        // An empty text still has one (empty) run so the label has a line.
        if (count == 0) AddRun(ref runs, ref count, new TextRun(0, 0, color, size, bold, false, 0));
        return count;
    }

    private static Color Current(Span<Color> stack, int depth, Color fallback) => depth > 0 ? stack[depth - 1] : fallback;
    private static float Current(Span<float> stack, int depth, float fallback) => depth > 0 ? stack[depth - 1] : fallback;

    private static void Emit(ref TextRun[] runs, ref int count, int start, int end, Color color, float size, bool bold, bool italic, int line)
    {
        if (end <= start)
        {
            // Keep empty lines: a line with no text still takes its height.
            bool lineHasRun = count > 0 && runs[count - 1].Line == line;
            if (lineHasRun) return;
            AddRun(ref runs, ref count, new TextRun(start, 0, color, size, bold, italic, line));
            return;
        }
        // Drop an empty placeholder run that a tag left at the start of this line.
        if (count > 0 && runs[count - 1].Line == line && runs[count - 1].Length == 0) count--;
        AddRun(ref runs, ref count, new TextRun(start, end - start, color, size, bold, italic, line));
    }

    private static void AddRun(ref TextRun[] runs, ref int count, in TextRun run)
    {
        if (count == runs.Length) Array.Resize(ref runs, Math.Max(4, runs.Length * 2));
        runs[count++] = run;
    }

    private static bool TryApplyTag(ReadOnlySpan<char> tag, float baseAlpha, Span<Color> colors, ref int colorDepth, Span<float> sizes, ref int sizeDepth, ref int boldDepth, ref int italicDepth)
    {
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            if (Is(name, "b")) return Pop(ref boldDepth);
            if (Is(name, "i")) return Pop(ref italicDepth);
            if (Is(name, "color")) return Pop(ref colorDepth);
            if (Is(name, "size")) return Pop(ref sizeDepth);
            return false;
        }
        if (Is(tag, "b")) return Push(ref boldDepth);
        if (Is(tag, "i")) return Push(ref italicDepth);
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());
        if (Is(key, "color"))
        {
            if (colorDepth >= MaxDepth || !TryParseColor(value, out var col)) return false;
            // The label's own alpha still applies, so fading a label fades its coloured parts too.
            colors[colorDepth++] = col.WithAlpha(col.A * baseAlpha);
            return true;
        }
        if (Is(key, "size"))
        {
            if (sizeDepth >= MaxDepth) return false;
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || !float.IsFinite(s)) return false;
            sizes[sizeDepth++] = s;
            return true;
        }
        return false;
    }

    private static bool Push(ref int depth) { if (depth >= MaxDepth) return false; depth++; return true; }
    private static bool Pop(ref int depth) { if (depth == 0) return false; depth--; return true; }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or one of the names red, green, blue, white, black, yellow, grey/gray, orange, cyan, magenta.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        color = default;
        if (Is(value, "red")) color = Color.Red;
        else if (Is(value, "green")) color = Color.Green;
        else if (Is(value, "blue")) color = Color.Blue;
        else if (Is(value, "white")) color = Color.White;
        else if (Is(value, "black")) color = Color.Black;
        else if (Is(value, "yellow")) color = Color.Yellow;
        else if (Is(value, "grey") || Is(value, "gray")) color = Color.Grey;
        else if (Is(value, "orange")) color = new Color(1f, 0.65f, 0f);
        else if (Is(value, "cyan")) color = new Color(0f, 1f, 1f);
        else if (Is(value, "magenta")) color = Color.Magenta;
        else return false;
        return true;
    }
}
