using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Engine.Raylib;

/// <summary>
/// TrueType fonts rasterised at the pixel sizes the UI asks for (so text stays crisp), one atlas
/// per style and size, and the engine's text metrics measured with the same atlases. A pixel size
/// is the height of a line from the font's ascent to its descent. A missing font file is reported
/// once and raylib's built-in font is used.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";
    private const int MaxAtlases = 24;

    private readonly string?[] _paths = new string?[2];
    private readonly Dictionary<int, Rl.Font> _atlases = new();
    private readonly Utf8Buffer _text = new();
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>True when the TrueType file of the regular style was found.</summary>
    public bool HasTrueType => _paths[0] != null;

    public RaylibFonts(string? contentRoot)
    {
        _paths[0] = Find(contentRoot, RegularFile);
        // Without the regular face everything falls back already; one error line is enough.
        _paths[1] = _paths[0] == null ? null : Find(contentRoot, BoldFile) ?? _paths[0];
    }

    private static string? Find(string? root, string relative)
    {
        var path = root == null ? relative : Path.Combine(root, relative);
        if (File.Exists(path)) return path;
        Log.Error($"Font file '{path}' not found; text is drawn with the built-in bitmap font");
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.Add(0x2026); // ellipsis
        return list.ToArray();
    }

    /// <summary>The atlas for this style at the nearest whole pixel size.</summary>
    public Rl.Font Get(float size, bool bold)
    {
        int px = Math.Clamp((int)MathF.Round(size), 6, 160);
        string? path = _paths[bold ? 1 : 0];
        if (path == null) return GetFontDefault();
        int key = px * 2 + (bold ? 1 : 0);
        if (_atlases.TryGetValue(key, out var f)) return f;
        if (_atlases.Count >= MaxAtlases)
        {
            // Too many distinct sizes: reuse the closest one we have rather than growing without end.
            int best = -1, bestDist = int.MaxValue;
            foreach (var k in _atlases.Keys) { int d = Math.Abs(k / 2 - px); if ((k & 1) == (key & 1) && d < bestDist) { best = k; bestDist = d; } }
            if (best >= 0) return _atlases[best];
        }
        f = LoadFontEx(path, px, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0)
        {
            Log.Error($"Font file '{path}' could not be loaded; text is drawn with the built-in bitmap font");
            _paths[0] = _paths[1] = null;
            return GetFontDefault();
        }
        SetTextureFilter(f.Texture, Rl.TextureFilter.Bilinear);
        _atlases[key] = f;
        return f;
    }

    private float Spacing(float size) => HasTrueType ? 0f : size / 10f;

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        if (text.IsEmpty || !(pixelSize > 0)) return 0f;
        var font = Get(pixelSize, bold);
        return MeasureTextEx(font, _text.Set(text), pixelSize, Spacing(pixelSize)).X;
    }

    public float LineHeight(float pixelSize) => pixelSize > 0 ? pixelSize : 0f;

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Rl.Color color, bool bold)
    {
        var font = Get(size, bold);
        DrawTextEx(font, _text.Set(text), topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        foreach (var f in _atlases.Values) UnloadFont(f);
        _atlases.Clear();
        _text.Dispose();
    }
}
