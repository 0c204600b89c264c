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
    /// <summary>
    /// Drawn over what <see cref="Destination"/> already shows, blended (the colour comes premultiplied
    /// by its alpha), instead of replacing it. With a material, <see cref="Source"/> only gives its
    /// shader the first image (the mask) and the scene is not read; without one, <see cref="Source"/>
    /// (premultiplied) is laid over as it is.
    /// </summary>
    public bool Over;
    /// <summary>
    /// For a pass over the image: its colours are written as they are, not blended, so a target it
    /// fills (its region) needs no clearing first.
    /// </summary>
    public bool Replace;
    /// <summary>For a pass over the image: the part of it drawn, normalised (x, y, width, height from the bottom left).</summary>
    public System.Numerics.Vector4 Region;
}
