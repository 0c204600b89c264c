/*
 * Turns a model name given by the user into a template plus the animation clips its controllers
 * need. Load first decides whether the name points into a bundle folder or at a resource path, and
 * that one choice then governs where both the template and its clips are looked up. Problems from
 * each step gather in the caller's error list, and the result is all or nothing.
 */
using Velmor.ContentTool.Validation;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Content;
using Velmor.Engine.Content.Bundles;

namespace Velmor.ContentTool.Gltf;

/// <summary>
/// Finds one of our models as the game loads it: "bundle/asset" (a template in a bundle folder)
/// or a resource path ("Prop/drum"), with the clips its animators' controllers name.
/// </summary>
public static class ModelSource
{
    public sealed record Loaded(SceneObject Template, List<AnimClip> Clips);

    /// <summary>The model, or null with the reasons in <paramref name="errors"/>.</summary>
    public static Loaded? Load(ContentHost host, string name, List<string> errors)
    {
        // Backslashes become slashes, so "player\m_player001_meca" is split like the slash form.
        string spec = name.Replace('\\', '/');
        int slash = spec.IndexOf('/');
        Bundle? bundle = null;
        // The folder on disk decides, not the slash: "Prop/drum" is a resource path unless the
        // platform folder has a directory "Prop". A name without a slash gives -1 and goes to the
        // resources.
        if (slash > 0 && Directory.Exists(Path.Combine(host.PlatformFolder, spec[..slash])))
        {
            bundle = host.Engine.Content.Bundles.Get(spec[..slash]);
            if (bundle == null)
            {
                bundle = host.LoadBundle(spec[..slash], out var bundleErrors);
                errors.AddRange(bundleErrors);
                if (bundle == null) return null;
            }
        }
        var (template, loadErrors) = host.Capture(() => bundle != null ? bundle.Load<SceneObject>(spec[(slash + 1)..]) : Resources.Load<SceneObject>(spec));
        errors.AddRange(loadErrors);
        if (template == null)
        {
            // The general message is added only when loading gave no reason of its own.
            if (loadErrors.Count == 0) errors.Add($"no model named '{name}' (give bundle/asset, e.g. player/m_player001_meca, or a resource path)");
            return null;
        }
        var clips = new List<AnimClip>();
        // States and animators may share a clip; the set loads and reports each name once.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var animator in template.FindAllInChildren<Animator>(true))
        {
            if (animator.Controller is not { } graph) continue;
            foreach (var layer in graph.Layers)
                foreach (var state in layer.States)
                {
                    if (state.Motion == null) continue;
                    foreach (var clipName in state.Motion.ClipNames)
                    {
                        if (!seen.Add(clipName)) continue;
                        var (clip, clipErrors) = host.Capture(() => bundle != null
                            ? ((IAssetResolver)bundle).ResolveAsset(typeof(AnimClip), clipName, out _) as AnimClip
                            : Resources.Load<AnimClip>(clipName));
                        errors.AddRange(clipErrors);
                        if (clip == null) errors.Add($"clip '{clipName}' of controller '{graph.Name}' is not found");
                        else clips.Add(clip);
                    }
                }
        }
        // Any entry blocks the result, even one the list held before the call, so pass an empty
        // list.
        return errors.Count == 0 ? new Loaded(template, clips) : null;
    }
}
