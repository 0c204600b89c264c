using Velmor.Engine.Content;

namespace Velmor.Engine.UI;

/// <summary>
/// Reads .png files as UI sprites covering the whole image; the sprite's texture is the image file
/// (<see cref="TextureFile"/>), which drawing code uploads.
/// </summary>
public sealed class UiSpriteAssetLoader : AssetLoader<Sprite>
{
    private readonly IAssetLoader _png = new TextureFileLoader();

    public UiSpriteAssetLoader() : base(".png") { }

    public override Sprite? Load(AssetLoadContext context)
    {
        if (_png.Load(context) is not TextureFile texture) return null;
        return new Sprite(context.Name, texture, new Rect(0, 0, texture.Width, texture.Height));
    }
}
