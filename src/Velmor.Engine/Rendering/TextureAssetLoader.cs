using Velmor.Engine.Content;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Reads .png files as drawable textures: the texture keeps the file's path and size (read from the
/// header); the backend uploads the pixels when the texture is first drawn.
/// </summary>
public sealed class TextureAssetLoader : AssetLoader<Texture>
{
    private readonly IAssetLoader _png = new TextureFileLoader();

    public TextureAssetLoader() : base(".png") { }

    public override Texture? Load(AssetLoadContext context)
    {
        if (_png.Load(context) is not TextureFile file) return null;
        var t = new Texture(context.Name, file.FullPath);
        t.SetLoadedSize(file.Width, file.Height);
        return t;
    }
}
