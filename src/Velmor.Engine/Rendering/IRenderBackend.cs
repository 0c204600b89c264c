using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>Draws what the render system gathered. The window backend draws on the GPU; the null one draws nothing.</summary>
public interface IRenderBackend
{
    /// <summary>Size of the window's drawing area in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>Text measurement matching what <see cref="Render"/> draws (hosts register it as the engine's <see cref="IFontMetrics"/> service).</summary>
    IFontMetrics Fonts { get; }
    void Render(RenderFrame frame);
}
