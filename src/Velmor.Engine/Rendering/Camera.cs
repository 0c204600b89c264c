using System.Numerics;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Draws the scene from its object's placement. Vertical field of view in degrees; screen
/// coordinates in pixels with the origin at the bottom left of the camera's output.
/// Cameras draw in increasing <see cref="Depth"/>; a disabled camera draws only when asked
/// with <see cref="RenderNow"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public CameraClear ClearMode { get; set; } = CameraClear.Color;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = Layers.All;
    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }
    /// <summary>Part of the output this camera fills, normalised (x, y, width, height) from the bottom left.</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Off-screen target instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Asks the backend to keep a depth image of this camera's view.</summary>
    public bool WantsDepth { get; set; }
    /// <summary>When set, every object this camera draws uses this shader (keeping its material's colour).</summary>
    public Shader? OverrideShader { get; set; }
    /// <summary>
    /// When true a renderer on the "Default" layer is culled by the layer of its nearest ancestor
    /// on another layer (a character's meshes under a root on the character's layer).
    /// </summary>
    public bool CullByOwnerLayer { get; set; }
    /// <summary>Whether the global fog applies to this camera (null: follow the render settings).</summary>
    public bool? Fog { get; set; }
    /// <summary>
    /// The colour channels its draws write (its clear still clears them all). Two cameras can then
    /// share one target, each in its own channel (the silhouettes' masks of both sides).
    /// </summary>
    public ColorChannels ColorWrite { get; set; } = ColorChannels.All;

    private readonly List<ImageEffect> _effects = new();

    /// <summary>Image passes applied in order to what this camera drew.</summary>
    public IReadOnlyList<ImageEffect> ImageEffects => _effects;

    /// <summary>Raised just before and just after the camera's view is built for this frame.</summary>
    public event Action<Camera>? BeforeRender;
    public event Action<Camera>? AfterRender;

    internal void RaiseBeforeRender() => BeforeRender?.Invoke(this);
    internal void RaiseAfterRender() => AfterRender?.Invoke(this);

    protected internal override void OnEnable() => Engine.Require.GetSystem<RenderSystem>().AddCamera(this);
    protected internal override void OnDisable() => Engine.Current?.FindSystem<RenderSystem>()?.RemoveCamera(this);

    /// <summary>Has this camera draw once in this frame's render, even while disabled (auxiliary cameras).</summary>
    public void RenderNow() => Engine.Require.GetSystem<RenderSystem>().RequestRender(this);

    internal void AddEffect(ImageEffect e) { if (!_effects.Contains(e)) _effects.Add(e); }
    internal void RemoveEffect(ImageEffect e) => _effects.Remove(e);

    // ----- projection -----

    /// <summary>Size in pixels of what this camera draws into (its target or the window, times the viewport).</summary>
    public Vector2 PixelSize
    {
        get
        {
            var output = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : ScreenSize;
            return new Vector2(MathF.Max(1, output.X * Viewport.Z), MathF.Max(1, output.Y * Viewport.W));
        }
    }

    /// <summary>Bottom-left corner of this camera's pixel rectangle in its output.</summary>
    public Vector2 PixelOrigin
    {
        get
        {
            var output = TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : ScreenSize;
            return new Vector2(output.X * Viewport.X, output.Y * Viewport.Y);
        }
    }

    private static Vector2 ScreenSize => Engine.Current?.FindSystem<RenderSystem>()?.ScreenSize ?? new Vector2(1280, 720);

    public float Aspect { get { var s = PixelSize; return s.X / s.Y; } }

    /// <summary>World to camera space (camera looks along +Z), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, Near, Far);

    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>
    /// Perspective projection for camera space looking along +Z into clip space with depth -1 (near)
    /// to 1 (far), x right and y up, row-vector convention (clip = v · P).
    /// </summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float ys = 1f / MathF.Tan(fovYDegrees * MathX.Deg2Rad * 0.5f);
        float xs = ys / aspect;
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            xs, 0, 0, 0,
            0, ys, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    /// <summary>
    /// Screen position of a world point: x, y in pixels from the bottom left of the output,
    /// z = distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var view = ViewMatrix;
        var camSpace = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(camSpace, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var size = PixelSize; var origin = PixelOrigin;
        return new Vector3(origin.X + (clip.X / w * 0.5f + 0.5f) * size.X, origin.Y + (clip.Y / w * 0.5f + 0.5f) * size.Y, camSpace.Z);
    }

    /// <summary>Ray from the camera through a pixel (bottom-left origin), starting on the near plane.</summary>
    public ScreenRay ScreenToRay(Vector2 pixel)
    {
        var size = PixelSize; var origin = PixelOrigin;
        float nx = (pixel.X - origin.X) / size.X * 2f - 1f;
        float ny = (pixel.Y - origin.Y) / size.Y * 2f - 1f;
        float ys = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vector3(nx * ys * Aspect, ny * ys, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        return new ScreenRay(Transform.Position + Vector3.Transform(local * Near, rot), dir);
    }

    /// <summary>Takes every setting of another camera, and its placement (auxiliary cameras mirror the main one).</summary>
    public void CopySettingsFrom(Camera other)
    {
        FieldOfView = other.FieldOfView; Near = other.Near; Far = other.Far;
        ClearMode = other.ClearMode; BackgroundColor = other.BackgroundColor; CullingMask = other.CullingMask;
        Depth = other.Depth; Viewport = other.Viewport; TargetTexture = other.TargetTexture;
        WantsDepth = other.WantsDepth; OverrideShader = other.OverrideShader; Fog = other.Fog; CullByOwnerLayer = other.CullByOwnerLayer;
        ColorWrite = other.ColorWrite;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => Engine.Current?.FindSystem<RenderSystem>()?.MainCamera;
}
