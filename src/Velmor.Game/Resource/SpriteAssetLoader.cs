using Velmor.Engine.Content;
using Velmor.Engine.UI;

namespace Velmor.Resource;

/// <summary>
/// Reads .png files as UI sprites covering the whole image, so that screens and the HUD can load
/// sprites by name from the resource folders and bundles. The texture is the image file; drawing
/// code uploads it.
/// </summary>
public sealed class SpriteAssetLoader : AssetLoader<Sprite>
{
    private readonly TextureFileLoader _png = new();

    public SpriteAssetLoader() : base(".png") { }

    public override Sprite? Load(AssetLoadContext context)
    {
        if (((IAssetLoader)_png).Load(context) is not TextureFile texture) return null;
        return new Sprite(context.Name, texture, new Rect(0, 0, texture.Width, texture.Height));
    }
}
