namespace Velmor.Engine.UI;

/// <summary>
/// Text measurement for headless runs: every character has the same advance. Close enough to a
/// real font for layout and tests, and exactly repeatable.
/// </summary>
public sealed class MonospaceFontMetrics : IFontMetrics
{
    public static readonly MonospaceFontMetrics Default = new();

    /// <summary>Advance of one character as a fraction of the pixel size.</summary>
    public float Advance { get; init; } = 0.5f;
    /// <summary>Extra advance of bold characters, as a fraction of the pixel size.</summary>
    public float BoldExtra { get; init; } = 0.05f;
    /// <summary>Line height as a fraction of the pixel size.</summary>
    public float LineSpacing { get; init; } = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold) =>
        text.Length * pixelSize * (Advance + (bold ? BoldExtra : 0f));

    public float LineHeight(float pixelSize) => pixelSize * LineSpacing;
}
