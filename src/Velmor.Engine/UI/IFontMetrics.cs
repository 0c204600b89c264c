namespace Velmor.Engine.UI;

/// <summary>
/// Measures text in pixels so labels can be laid out without a GPU. The window backend registers
/// one built on its font as an engine service; without one the UI uses <see cref="MonospaceFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width in pixels of one line of text drawn at <paramref name="pixelSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float pixelSize, bool bold);
    /// <summary>Height in pixels of one line (ascent to descent plus gap) at <paramref name="pixelSize"/>.</summary>
    float LineHeight(float pixelSize);
}
