namespace Velmor.Engine.Rendering;

public enum LightType { Directional }

/// <summary>
/// A directional light shining along its object's forward axis. The lit shader uses the first
/// enabled one (the sun); others are ignored.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => Engine.Require.GetSystem<RenderSystem>().AddLight(this);
    protected internal override void OnDisable() => Engine.Current?.FindSystem<RenderSystem>()?.RemoveLight(this);
}
