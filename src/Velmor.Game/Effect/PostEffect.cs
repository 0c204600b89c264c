using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Rendering;

namespace Velmor.Effect;

/// <summary>
/// Two-colour silhouettes on its camera: the player-side characters in blue and the enemy-side
/// ones in red, also where walls hide them. Two hidden auxiliary cameras draw only the layers of
/// each side, flat, into one mask at half the image's size (the first side in its red channel, the
/// second in its green); the rims and fills of both, each in its material's colour, are laid over
/// the image straight from that mask, only over the parts of it the characters cover (the scene
/// itself is drawn straight to the output, never copied). The sides are layer lists set in the
/// template, because the characters' renderers sit on their body-part layers. Draws only while
/// <see cref="IsView"/> is true.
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
    private readonly ScreenAreas _areas = new();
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
        // Both sides share one mask, each in its own channel: one target to clear and fill, not two.
        var mask = rs.RentForFrame(w, h, false);
        TempRT = TempRT1 = mask;
        DrawMask(TempCam!, _playerMask, mask, CameraClear.Color, ColorChannels.Red);
        DrawMask(TempCam1!, _enemyMask, mask, CameraClear.Nothing, ColorChannels.Green);
        // Only the parts of the image the characters of either side can cover (with their rim) are
        // touched, and nothing at all when none is in view. The rim reaches one mask texel past the
        // characters' edge; a second keeps it whole.
        _areas.Clear();
        float mx = 2f / w, my = 2f / h;
        rs.Frame.ViewOf(TempCam!)?.AddDrawnAreas(_areas, mx, my);
        rs.Frame.ViewOf(TempCam1!)?.AddDrawnAreas(_areas, mx, my);
        if (_areas.Count == 0) return;
        Post_Mat!.SetColor(Shaders.SecondColor, Post_Mat1!.Color);
        // The rims and fills of both sides, laid over the image straight from the mask.
        for (int i = 0; i < _areas.Count; i++) passes.Over(destination, Post_Mat, mask, _areas[i]);
    }

    /// <summary>In a chain with effects that replace the image: the image copied on, then the silhouettes over it.</summary>
    public override void RenderImage(RenderTexture source, RenderTexture? destination, ImagePassList passes)
    {
        passes.Blit(source, destination);
        RenderOver(source.Width, source.Height, destination, passes);
    }

    private void DrawMask(Camera aux, int layers, RenderTexture mask, CameraClear clear, ColorChannels channel)
    {
        aux.CopySettingsFrom(AttachedCamera!);
        aux.ClearMode = clear;
        aux.BackgroundColor = Color.Black;
        aux.CullingMask = layers;
        // A character's meshes sit on "Default" under a root (and bones) on the character's layers.
        aux.CullByOwnerLayer = true;
        aux.OverrideShader = _drawSimple;
        aux.ColorWrite = channel;
        aux.Viewport = new System.Numerics.Vector4(0, 0, 1, 1);
        aux.TargetTexture = mask;
        aux.Fog = false;
        aux.RenderNow();
    }
}

/// <summary>The same silhouettes as <see cref="PostEffect"/>, with a per-frame step that does nothing.</summary>
public sealed class PostEffects : PostEffect
{
    protected override void Update() { }
}
