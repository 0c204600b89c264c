using Velmor.Engine.Rendering;

namespace Velmor.Effect;

/// <summary>
/// Full-screen grey-tone pass on the main camera: the image is drawn through the grey-tone shader
/// with "_Scale" = <see cref="_fScale"/> (0 full colour, 1 grey). The camera manager fades it.
/// </summary>
public sealed class MonotoneEffect : ImageEffect
{
    public const string ScaleProperty = "_Scale";

    /// <summary>How grey the image is, 0 … 1.</summary>
    public float _fScale;

    [Velmor.Engine.NoClone] private readonly Material _material = new("Monotone", Shaders.GreyToneName);

    public Material Material => _material;

    // At 0 the pass would draw the image unchanged, so it is skipped.
    public override bool IsActive => _fScale > 0f;

    public override void RenderImage(RenderTexture source, RenderTexture? destination, ImagePassList passes)
    {
        _material.SetFloat(ScaleProperty, _fScale);
        passes.Blit(source, destination, _material);
    }
}
