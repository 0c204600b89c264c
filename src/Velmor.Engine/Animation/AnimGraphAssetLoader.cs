using Velmor.Engine.Content;

namespace Velmor.Engine.Animation;

/// <summary>
/// Reads animation controllers ("&lt;name&gt;.controller.json") for resource folders and bundles.
/// The clips the states name are assets too, found like every asset reference (the controller's own
/// bundle first). Any fault (a missing clip, a transition to a missing state) fails the load with
/// its lines, so broken controllers never reach play half-working.
/// </summary>
public sealed class AnimGraphAssetLoader : AssetLoader<AnimGraph>
{
    public AnimGraphAssetLoader() : base(AnimAssetLoader.ControllerSuffix) { }

    public override AnimGraph? Load(AssetLoadContext context)
    {
        var text = context.ReadText();
        if (text == null) return null;
        var missing = new List<string>();
        var r = AnimGraph.FromJson(text, context.Name, name =>
        {
            var clip = context.Assets.ResolveAsset(typeof(AnimClip), name, out var error) as AnimClip;
            if (clip == null) missing.Add($"clip '{name}': {error}");
            return clip;
        });
        foreach (var e in r.Errors) context.Error(e);
        foreach (var m in missing) context.Error(m);
        return r.Errors.Count == 0 && missing.Count == 0 ? r.Value : null;
    }
}
