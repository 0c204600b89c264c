using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>Measures text in pixels. Backends with a real font provide one; headless runs use an estimate.</summary>
public interface IFontMetrics
{
    Vector2 Measure(string text, float size, FontStyle style);
}

/// <summary>Headless text size estimate: 0.55 of the size per character, one line high.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public static readonly EstimatedFontMetrics Instance = new();
    public Vector2 Measure(string text, float size, FontStyle style) =>
        new(text.Length * size * (style == FontStyle.Bold ? 0.6f : 0.55f), size);
}
