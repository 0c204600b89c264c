using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>Headless backend: draws nothing, but the frame is still gathered so tests can read it.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public IFontMetrics Fonts => MonospaceFontMetrics.Default;
    public long FramesRendered { get; private set; }
    public void Render(RenderFrame frame) => FramesRendered++;
}
