using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.Effect;

/// <summary>
/// An outline pass on its camera: the camera draws with the replacement shader when one is set
/// and keeps a depth image; every image it renders is drawn through <see cref="outlineMaterial"/>.
/// </summary>
public sealed class HighlightCamera : ImageEffect
{
    public Material? outlineMaterial;
    /// <summary>Shader name for every object the camera draws (optional).</summary>
    public string? replacementShader;
    [Velmor.Engine.Content.ContentIgnore] public Camera? cam;

    private bool _ready;

    public override bool IsActive => _ready && ScreenEffectFault.QualityAllows;

    protected override void OnEnable()
    {
        base.OnEnable();
        cam = Get<Camera>();
        _ready = cam != null && ScreenEffectFault.Material(this, nameof(outlineMaterial), outlineMaterial, "outline");
        if (cam == null) return;
        if (!string.IsNullOrEmpty(replacementShader))
        {
            var s = ScreenEffectFault.Shader(this, nameof(replacementShader), replacementShader, "outline");
            if (s == null) _ready = false;
            else cam.OverrideShader = s;
        }
        cam.WantsDepth = true;
    }

    public override void RenderImage(RenderTexture source, RenderTexture? destination, ImagePassList passes) =>
        passes.Blit(source, destination, outlineMaterial);
}
