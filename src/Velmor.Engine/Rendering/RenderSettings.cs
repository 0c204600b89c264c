namespace Velmor.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, linear fog and the sky colour (one set per engine).</summary>
public sealed class RenderSettings
{
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
    /// <summary>The global fog switch; cameras may override it for their own render.</summary>
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.7f);
    public float FogStart { get; set; } = 20f;
    public float FogEnd { get; set; } = 120f;
    /// <summary>Background for cameras that clear to the sky.</summary>
    public Color SkyColor { get; set; } = new(0.45f, 0.62f, 0.82f);
}
