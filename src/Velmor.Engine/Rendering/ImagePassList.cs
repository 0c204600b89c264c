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
    public void Blit(RenderTexture source, RenderTexture? destination, Material material, RenderTexture mask, RenderTexture? mask2 = null) =>
        _passes.Add(new ImagePass { Source = source, Destination = destination, Material = material, Mask = mask, Mask2 = mask2 });
}
