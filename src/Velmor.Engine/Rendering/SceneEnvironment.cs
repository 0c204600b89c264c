namespace Velmor.Engine.Rendering;

/// <summary>
/// A level's light and air: ambient light, linear fog and the sky colour, applied to the render
/// settings while the component is enabled (a level carries one on its root). Cameras that clear
/// to a colour may take <see cref="RenderSettings.SkyColor"/> as their background.
/// </summary>
public sealed class SceneEnvironment : Behaviour
{
    public Color Ambient = new(0.35f, 0.37f, 0.42f);
    public bool Fog = true;
    public Color FogColor = new(0.6f, 0.65f, 0.7f);
    public float FogStart = 20f;
    public float FogEnd = 120f;
    public Color SkyColor = new(0.45f, 0.62f, 0.82f);

    protected internal override void OnEnable() => Apply();

    /// <summary>Writes these values into the render settings.</summary>
    public void Apply()
    {
        var s = Engine.Require.GetSystem<RenderSystem>().Settings;
        s.Ambient = Ambient;
        s.Fog = Fog;
        s.FogColor = FogColor;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
        s.SkyColor = SkyColor;
    }
}
