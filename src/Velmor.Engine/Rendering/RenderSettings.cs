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
    /// <summary>
    /// Share of the window's resolution the 3D views are drawn at before they are scaled up to it
    /// (1: full; the UI is always drawn at full resolution).
    /// </summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>Share of the particles emitted (rates and bursts; a burst keeps at least one).</summary>
    public float ParticleShare { get; set; } = 1f;
}
