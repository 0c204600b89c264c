namespace Velmor.Engine.Rendering;

/// <summary>The passes image effects record for one camera; the backend runs them after the camera draws.</summary>
public sealed class ImagePassList
{
    private readonly DrawBuffer<ImagePass> _passes = new(8);
    public DrawBuffer<ImagePass> Passes => _passes;
    public int Count => _passes.Count;
    internal void Clear() => _passes.Clear();

    /// <summary>Draws source into destination through the material (a null material copies the image).</summary>
    public void Blit(RenderTexture source, RenderTexture? destination, Material? material = null) =>
        _passes.Add(new ImagePass { Source = source, Destination = destination, Material = material });

    /// <summary>As <see cref="Blit(RenderTexture, RenderTexture?, Material?)"/>, with a second image the shader reads.</summary>
    public void Blit(RenderTexture source, RenderTexture? destination, Material material, RenderTexture mask) =>
        _passes.Add(new ImagePass { Source = source, Destination = destination, Material = material, Mask = mask });

    /// <summary>
    /// Draws the material over what <paramref name="destination"/> (null: the camera's output) shows,
    /// reading the mask only, within <paramref name="region"/> (normalised x, y, width, height from
    /// the bottom left; the whole image when omitted). Without a material the first image, whose
    /// colours are premultiplied by their alpha, is laid over as it is.
    /// </summary>
    /// <param name="replace">Write the colours without blending (into a target only this region of which is read later).</param>
    public void Over(RenderTexture? destination, Material? material, RenderTexture mask, System.Numerics.Vector4? region = null, bool replace = false) =>
        _passes.Add(new ImagePass { Source = mask, Destination = destination, Material = material, Mask = mask, Over = true, Replace = replace, Region = region ?? new System.Numerics.Vector4(0, 0, 1, 1) });
}
