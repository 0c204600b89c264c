namespace Velmor.Engine.Rendering;

/// <summary>
/// Fades the camera's image toward grey: the material float "_Scale" is set to <see cref="Scale"/>
/// (0 full colour, 1 grey) and the image is drawn through it. At 0 the pass is skipped, which
/// looks the same and costs nothing.
/// </summary>
public sealed class GreyToneEffect : ImageEffect
{
    public const string ScaleProperty = "_Scale";

    /// <summary>0 = colour, 1 = grey.</summary>
    public float Scale { get; set; }

    public Material Material { get; } = new("GreyTone", Shaders.GreyToneName);

    public override bool IsActive => Scale > 0f;

    public override void RenderImage(RenderTexture source, RenderTexture? destination, ImagePassList passes)
    {
        Material.SetFloat(ScaleProperty, MathX.Clamp01(Scale));
        passes.Blit(source, destination, Material);
    }
}
