using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;

namespace Velmor.Engine.Rendering;

/// <summary>
/// Gathers, once per frame and for every camera in depth order, the renderers whose layer the
/// camera draws and whose bounds are in its view, into that camera's draw lists; records the
/// image passes; collects the UI; then hands the frame to the backend. Headless, the null
/// backend draws nothing but the frame is gathered all the same, so tests can read it.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _order = new();
    private readonly List<Camera> _requested = new();
    private readonly List<Light> _lights = new();
    private readonly List<IUiDrawSource> _ui = new();
    private readonly List<RenderTexture> _rentedThisFrame = new();
    private readonly HashSet<Renderer> _faulted = new();
    private CanvasUiSource? _canvasUi;
    private DebugGuiSource? _debugGui;
    private bool _gathering;

    public override EnginePhase Phase => EnginePhase.Render;

    public IRenderBackend Backend { get; set; } = new NullRenderBackend();
    public RenderSettings Settings { get; } = new();
    public RenderTargetPool Targets { get; } = new();
    /// <summary>The last gathered frame.</summary>
    public RenderFrame Frame { get; } = new();
    public Vector2 ScreenSize => Backend.ScreenSize;
    /// <summary>
    /// Whether each frame is gathered (draw lists, image passes, UI) and handed to the backend.
    /// A run nobody looks at (the desktop's headless run, the benchmarks) turns it off: the
    /// behaviours' before- and after-render calls still come, nothing is culled, sorted or laid out.
    /// </summary>
    public bool GathersFrames { get; set; } = true;

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    public RenderSystem() { }
    public RenderSystem(IRenderBackend backend) => Backend = backend;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].SceneObject.Tag == "MainCamera") return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    // ----- registration -----

    internal void AddRenderer(Renderer r)
    {
        if (r._systemSlot >= 0) return;
        r._systemSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(Renderer r)
    {
        int slot = r._systemSlot;
        if (slot < 0 || slot >= _renderers.Count || _renderers[slot] != r) return;
        int last = _renderers.Count - 1;
        _renderers[slot] = _renderers[last];
        _renderers[slot]._systemSlot = slot;
        _renderers.RemoveAt(last);
        r._systemSlot = -1;
        _faulted.Remove(r);
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);
    internal void AddLight(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void RemoveLight(Light l) => _lights.Remove(l);

    public void AddUiSource(IUiDrawSource source)
    {
        if (_ui.Contains(source)) return;
        int i = 0;
        while (i < _ui.Count && _ui[i].UiOrder <= source.UiOrder) i++;
        _ui.Insert(i, source);
    }

    public void RemoveUiSource(IUiDrawSource source) => _ui.Remove(source);

    /// <summary>Draws a camera once this frame even if it is disabled. Asked while another camera's passes are recorded, it draws before that camera.</summary>
    internal void RequestRender(Camera camera)
    {
        if (_gathering)
        {
            int asking = Frame.ViewCount - 1;
            GatherCamera(camera);
            Frame.MoveLastTo(asking);
            return;
        }
        if (!_requested.Contains(camera)) _requested.Add(camera);
    }

    // ----- the frame -----

    protected internal override void Run()
    {
        Engine.Loop.RunBeforeRender();
        if (!GathersFrames)
        {
            Engine.Loop.RunAfterRender();
            return;
        }
        try
        {
            Gather();
            Backend.Render(Frame);
        }
        finally
        {
            for (int i = 0; i < _rentedThisFrame.Count; i++) Targets.Return(_rentedThisFrame[i]);
            _rentedThisFrame.Clear();
            Targets.EndFrame();
            // Also after a failed draw: what was moved for the picture is put back before play goes on.
            Engine.Loop.RunAfterRender();
        }
    }

    /// <summary>Builds <see cref="Frame"/> from the scene as it is now (also what <see cref="Run"/> does before drawing).</summary>
    public void Gather()
    {
        Frame.Reset();
        Frame.Number = Engine.Clock.Frame;
        Frame.ScreenSize = ScreenSize;
        Frame.ReleasedTargets = Targets.Released;

        _order.Clear();
        for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].IsActiveAndEnabled) _order.Add(_cameras[i]);
        for (int i = 0; i < _requested.Count; i++)
            if (Component.Alive(_requested[i]) && !_order.Contains(_requested[i])) _order.Add(_requested[i]);
        _requested.Clear();
        // Stable insertion sort by depth (few cameras).
        for (int i = 1; i < _order.Count; i++)
        {
            var c = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].Depth > c.Depth) { _order[j + 1] = _order[j]; j--; }
            _order[j + 1] = c;
        }

        _gathering = true;
        try
        {
            for (int i = 0; i < _order.Count; i++) GatherCamera(_order[i]);
        }
        finally { _gathering = false; }

        AttachUiModels();
        var ui = Frame.Ui;
        // The engine's one text measure (the host registers the backend's font); labels were laid out with it.
        ui.Metrics = Engine.GetService<IFontMetrics>() ?? Backend.Fonts;
        var screen = ScreenSize;
        for (int i = 0; i < _ui.Count; i++)
        {
            try { _ui[i].DrawUi(ui, screen); }
            catch (Exception e) { Log.Error($"UI drawing of {_ui[i].GetType().Name} failed: {e.Message}"); }
        }
    }

    // The canvas UI and the immediate-mode window draw through the same list as any other UI
    // source, whichever order the host attached the systems in.
    private void AttachUiModels()
    {
        if (_canvasUi == null && Engine.FindSystem<UiEventSystem>() is { } canvases) AddUiSource(_canvasUi = new CanvasUiSource(canvases));
        if (_debugGui == null && Engine.FindSystem<DebugGuiSystem>() is { } gui) AddUiSource(_debugGui = new DebugGuiSource(gui));
    }

    private void GatherCamera(Camera cam)
    {
        cam.RaiseBeforeRender();
        var v = Frame.NextView();
        v.Camera = cam;
        var t = cam.Transform;
        v.Position = t.Position;
        var rot = t.Rotation;
        v.Forward = Vector3.Transform(Vector3.UnitZ, rot);
        v.Right = Vector3.Transform(Vector3.UnitX, rot);
        v.Up = Vector3.Transform(Vector3.UnitY, rot);
        v.View = Camera.ViewFrom(v.Position, rot);
        v.Projection = cam.ProjectionMatrix;
        v.ViewProjection = v.View * v.Projection;
        v.Frustum = Frustum.FromViewProjection(v.ViewProjection);
        var origin = cam.PixelOrigin; var size = cam.PixelSize;
        v.PixelRect = new Rect(origin.X, origin.Y, size.X, size.Y);
        v.Near = cam.Near; v.Far = cam.Far;
        var s = Settings;
        v.Clear = cam.ClearMode == CameraClear.Sky ? CameraClear.Color : cam.ClearMode;
        v.Background = cam.ClearMode == CameraClear.Sky ? s.SkyColor : cam.BackgroundColor;
        v.Fog = cam.Fog ?? s.Fog;
        v.FogColor = s.FogColor; v.FogStart = s.FogStart; v.FogEnd = s.FogEnd;
        v.Ambient = s.Ambient;
        v.LightDirection = -Vector3.UnitY; v.LightColor = Color.Black;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.IsActiveAndEnabled) continue;
            v.LightDirection = Vector3.Normalize(l.Transform.Forward);
            var c = l.Color * l.Intensity;
            v.LightColor = new Color(c.R, c.G, c.B, 1f);
            break;
        }
        v.Output = cam.TargetTexture;
        v.SceneTarget = v.Output;
        v.OverrideShader = cam.OverrideShader;
        v.WantsDepth = cam.WantsDepth;
        v.ColorWrite = cam.ColorWrite;

        int mask = cam.CullingMask;
        bool byOwner = cam.CullByOwnerLayer;
        int visible = 0, culled = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!Layers.InMask(byOwner ? OwnerLayer(r.SceneObject) : r.SceneObject.Layer, mask)) continue;
            try
            {
                if (!r.GetWorldSphere(out var center, out float radius)) continue;
                if (!v.IsVisible(center, radius)) { culled++; continue; }
                visible++;
                r.Collect(v);
            }
            catch (Exception e)
            {
                if (_faulted.Add(r)) Log.Error($"{r.GetType().Name} on '{r.SceneObject.Name}' failed to draw: {e.Message}");
            }
        }
        v.VisibleRenderers = visible;
        v.CulledRenderers = culled;
        v.SortDraws();

        RecordImagePasses(cam, v);
        cam.RaiseAfterRender();
    }

    /// <summary>The object's layer, or for one on "Default" that of its nearest ancestor on another layer.</summary>
    private static int OwnerLayer(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Layer != 0) return t.SceneObject.Layer;
        return 0;
    }

    private void RecordImagePasses(Camera cam, CameraView v)
    {
        var effects = cam.ImageEffects;
        int active = 0, replacing = 0;
        for (int i = 0; i < effects.Count; i++)
        {
            if (!effects[i].IsActiveAndEnabled || !effects[i].IsActive) continue;
            active++;
            if (!effects[i].DrawsOver) replacing++;
        }
        // A view of the window below full render scale is drawn small and scaled up by its last pass.
        float scale = v.Output == null ? MathX.Clamp(Settings.RenderScale, 0.1f, 1f) : 1f;
        if (active == 0 && scale >= 1f) return;
        int w = Math.Max(1, (int)(v.PixelRect.Width * scale)), h = Math.Max(1, (int)(v.PixelRect.Height * scale));
        if (replacing == 0 && scale >= 1f)
        {
            // Only effects that draw over the image: the scene goes straight to the output.
            for (int i = 0; i < effects.Count; i++)
                if (effects[i].IsActiveAndEnabled && effects[i].IsActive) RecordOver(effects[i], w, h, v.Output, v.Passes);
            return;
        }
        var src = Rent(w, h, true);
        v.SceneTarget = src;
        // The image so far, until the last replacing effect writes the output (null: the window).
        RenderTexture? current = src;
        int done = 0;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsActiveAndEnabled || !e.IsActive) continue;
            if (e.DrawsOver)
            {
                RecordOver(e, w, h, current, v.Passes);
                continue;
            }
            done++;
            var dst = done == replacing ? v.Output : Rent(w, h, false);
            try { e.RenderImage(current!, dst, v.Passes); }
            catch (Exception ex) { Log.Error($"{e.GetType().Name} on '{e.SceneObject.Name}' failed: {ex.Message}"); v.Passes.Blit(current!, dst); }
            current = dst;
        }
        // No replacing effect (a smaller view): the image goes up to the output as it is.
        if (replacing == 0) v.Passes.Blit(src, v.Output);
    }

    private static void RecordOver(ImageEffect e, int w, int h, RenderTexture? destination, ImagePassList passes)
    {
        try { e.RenderOver(w, h, destination, passes); }
        catch (Exception ex) { Log.Error($"{e.GetType().Name} on '{e.SceneObject.Name}' failed: {ex.Message}"); }
    }

    /// <summary>A temporary target for this frame's drawing (image effects' own steps); it goes back to the pool after the frame.</summary>
    public RenderTexture RentForFrame(int w, int h, bool depth) => Rent(w, h, depth);

    private RenderTexture Rent(int w, int h, bool depth)
    {
        var t = Targets.Rent(w, h, depth);
        _rentedThisFrame.Add(t);
        return t;
    }
}
