using System.Numerics;
using Velmor.Engine.Content;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Reads .png files as world-space sprites (sprite renderers, decals) covering the whole image,
/// each with a texture of its own for that file.
/// </summary>
public sealed class SpriteAssetLoader : AssetLoader<Sprite>
{
    private readonly TextureAssetLoader _texture = new();

    public SpriteAssetLoader() : base(".png") { }

    public override Sprite? Load(AssetLoadContext context)
    {
        if (_texture.Load(context) is not Texture t) return null;
        return new Sprite(context.Name, t, new Vector4(0, 0, t.Width, t.Height));
    }
}
