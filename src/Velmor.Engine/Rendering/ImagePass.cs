namespace Velmor.Engine.Rendering;

/// <summary>
/// One full-screen pass: draw <see cref="Source"/> into <see cref="Destination"/> (null: the
/// camera's final output) through <see cref="Material"/>, whose shader reads the source image.
/// </summary>
public struct ImagePass
{
    public RenderTexture Source;
    public RenderTexture? Destination;
    public Material? Material;
    /// <summary>A second image the material's shader reads (the silhouette pass's mask), or none.</summary>
    public RenderTexture? Mask;
    /// <summary>A third image (the silhouette pass's second side), or none.</summary>
    public RenderTexture? Mask2;
}
