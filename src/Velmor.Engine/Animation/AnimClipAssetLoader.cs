using Velmor.Engine.Content;

namespace Velmor.Engine.Animation;

/// <summary>Reads animation clips ("&lt;name&gt;.clip.json") for resource folders and bundles; any fault fails the load with its lines.</summary>
public sealed class AnimClipAssetLoader : AssetLoader<AnimClip>
{
    public AnimClipAssetLoader() : base(AnimAssetLoader.ClipSuffix) { }

    public override AnimClip? Load(AssetLoadContext context)
    {
        var text = context.ReadText();
        if (text == null) return null;
        var r = AnimClip.FromJson(text, context.Name);
        foreach (var e in r.Errors) context.Error(e);
        return r.Errors.Count == 0 ? r.Value : null;
    }
}
