using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Rendering;

namespace Velmor.Effect;

/// <summary>
/// Two-colour silhouettes on its camera: the player-side characters in blue and the enemy-side
/// ones in red, also where walls hide them. Two hidden auxiliary cameras draw only the layers of
/// each side, flat white, into masks at half the image's size; the rims and fills of both, each in
/// its material's colour, are worked out at that size and laid over the part of the image the
/// characters cover (the scene itself is drawn straight to the output, never copied). The sides are layer lists set in the template, because the characters'
/// renderers sit on their body-part layers. Draws only while <see cref="IsView"/> is true.
/// </summary>
public class PostEffect : ImageEffect
{
    public const string DefaultPlayerLayers = "Player,P_Head,P_Body";
    public const string DefaultEnemyLayers = "Mob,Head,Body,E_Player";

    [ContentIgnore] public Camera? AttachedCamera;
    /// <summary>Shader names (set in the template).</summary>
    public string Post_Outline_blue = Shaders.SilhouetteName;
    public string Post_Outline_red = Shaders.SilhouetteName;
    public string DrawSimple = Shaders.DrawSimpleName;
    [ContentIgnore] public Camera? TempCam;
    [ContentIgnore] public Camera? TempCam1;
    [ContentIgnore] public Material? Post_Mat;
    [ContentIgnore] public Material? Post_Mat1;
    [ContentIgnore] public RenderTexture? TempRT;
    [ContentIgnore] public RenderTexture? TempRT1;
    public bool IsView;
    /// <summary>Layers of each side, comma-separated names.</summary>
    public string PlayerLayers = DefaultPlayerLayers;
    public string EnemyLayers = DefaultEnemyLayers;
    public Color PlayerColor = new(0.2f, 0.45f, 1f);
    public Color EnemyColor = new(1f, 0.15f, 0.1f);

    private Shader? _drawSimple;
    private int _playerMask, _enemyMask;
    private bool _ready, _checked;

    public override bool IsActive => _ready && IsView && ScreenEffectFault.QualityAllows;

    /// <summary>Whether the template's shaders were all found (else the pass is skipped).</summary>
    public bool Ready => _ready;

    protected override void OnEnable()
    {
        base.OnEnable();
        AttachedCamera = Get<Camera>();
        TempCam ??= MakeAuxCamera("PostEffect_TempCam");
        TempCam1 ??= MakeAuxCamera("PostEffect_TempCam1");
        // The template's shaders are checked (and a missing one reported) once, not at every switch.
        if (_checked) return;
        _checked = true;
        var blue = ScreenEffectFault.Shader(this, nameof(Post_Outline_blue), Post_Outline_blue, "silhouette");
        var red = ScreenEffectFault.Shader(this, nameof(Post_Outline_red), Post_Outline_red, "silhouette");
        _drawSimple = ScreenEffectFault.Shader(this, nameof(DrawSimple), DrawSimple, "silhouette");
        _ready = AttachedCamera != null && blue != null && red != null && _drawSimple != null;
        if (!_ready) return;
        Post_Mat = new Material("Post_Mat", blue!) { Color = PlayerColor };
        Post_Mat1 = new Material("Post_Mat1", red!) { Color = EnemyColor };
        _playerMask = Layers.Mask(Split(PlayerLayers));
        _enemyMask = Layers.Mask(Split(EnemyLayers));
    }

    private static string[] Split(string names) => names.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private Camera MakeAuxCamera(string name)
    {
        var o = new SceneObject(name, Transform);
        var cam = o.Add<Camera>();
        // Kept disabled: it draws only when the pass asks for it.
        cam.Enabled = false;
        return cam;
    }

    /// <summary>The masks are drawn at this share of the image's size (the rim stays a pixel or two wide).</summary>
    public const float MaskScale = 0.5f;

    /// <summary>The silhouettes only add to the image: the scene goes straight to the camera's output and they are laid over it.</summary>
    public override bool DrawsOver => true;

    public override void RenderOver(int width, int height, RenderTexture? destination, ImagePassList passes)
    {
        var rs = Engine.Engine.Require.GetSystem<RenderSystem>();
        int w = Math.Max(1, (int)(width * MaskScale)), h = Math.Max(1, (int)(height * MaskScale));
        TempRT = DrawMask(rs, TempCam!, _playerMask, w, h);
        TempRT1 = DrawMask(rs, TempCam1!, _enemyMask, w, h);
        // Only the part of the image the characters of either side can cover (with their rim) is
        // touched, and nothing at all when none is in view.
        bool player = Area(rs, TempCam!, out var a), enemy = Area(rs, TempCam1!, out var b);
        if (!player && !enemy) return;
        var area = player && enemy ? Union(a, b) : player ? a : b;
        // The rim reaches one mask texel past the characters' edge; a second keeps it whole.
        var region = Grow(area, 2f / w, 2f / h);
        // Rims and fills of both sides are worked out once at the masks' size and that is laid over
        // the image: the full-size image reads one texel a pixel. The rims are written (not
        // blended) a texel past the region, so the target needs no clearing: nothing outside is read.
        var cover = rs.RentForFrame(w, h, false);
        Post_Mat!.SetColor(Shaders.SecondColor, Post_Mat1!.Color);
        passes.Over(cover, Post_Mat, TempRT, TempRT1, Grow(region, 1f / w, 1f / h), replace: true);
        passes.Over(destination, null, cover, null, region);
    }

    private static bool Area(RenderSystem rs, Camera aux, out System.Numerics.Vector4 area)
    {
        area = default;
        return rs.Frame.ViewOf(aux) is { } view && view.DrawnArea(out area);
    }

    private static System.Numerics.Vector4 Union(System.Numerics.Vector4 a, System.Numerics.Vector4 b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new(x0, y0, MathF.Max(a.X + a.Z, b.X + b.Z) - x0, MathF.Max(a.Y + a.W, b.Y + b.W) - y0);
    }

    private static System.Numerics.Vector4 Grow(System.Numerics.Vector4 r, float mx, float my)
    {
        float x0 = MathF.Max(0f, r.X - mx), y0 = MathF.Max(0f, r.Y - my);
        return new(x0, y0, MathF.Min(1f, r.X + r.Z + mx) - x0, MathF.Min(1f, r.Y + r.W + my) - y0);
    }

    /// <summary>In a chain with effects that replace the image: the image copied on, then the silhouettes over it.</summary>
    public override void RenderImage(RenderTexture source, RenderTexture? destination, ImagePassList passes)
    {
        passes.Blit(source, destination);
        RenderOver(source.Width, source.Height, destination, passes);
    }

    private RenderTexture DrawMask(RenderSystem rs, Camera aux, int mask, int w, int h)
    {
        var target = rs.RentForFrame(w, h, false);
        aux.CopySettingsFrom(AttachedCamera!);
        aux.ClearMode = CameraClear.Color;
        aux.BackgroundColor = Color.Black;
        aux.CullingMask = mask;
        // A character's meshes sit on "Default" under a root (and bones) on the character's layers.
        aux.CullByOwnerLayer = true;
        aux.OverrideShader = _drawSimple;
        aux.Viewport = new System.Numerics.Vector4(0, 0, 1, 1);
        aux.TargetTexture = target;
        aux.Fog = false;
        aux.RenderNow();
        return target;
    }
}

/// <summary>The same silhouettes as <see cref="PostEffect"/>, with a per-frame step that does nothing.</summary>
public sealed class PostEffects : PostEffect
{
    protected override void Update() { }
}
