/*
 * Turns a view string into placed objects and a camera pose. Setup has to come first: it stores
 * the camera and queues the bundles the string names. Update then starts at most one bundle
 * request per frame, waits for it, and calls Show once the queue is empty. Show takes "lineup",
 * "sprites:" with a folder, or parts joined by '+', each a level, a screen or a model. Placed
 * roots go into _shown, from which Frame works out the camera; sprite grids and views of screens
 * alone leave the camera as it was.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Content;
using Velmor.Engine.Content.Bundles;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;

namespace Velmor.Desktop.Demos;

/// <summary>
/// Loads what a content view names over the first frames (bundles load asynchronously), places it
/// and points the camera at it. Faults are logged with the loaders' own lines; the view then shows
/// what did load.
/// </summary>
public sealed class ContentViewer : Behaviour
{
    private Camera _camera = null!;
    private string _view = "";
    /// <summary>
    /// Bundles still to be requested, without duplicates; Update takes them in the order the view
    /// names them.
    /// </summary>
    private readonly Queue<string> _bundles = new();
    /// <summary>
    /// The one request in flight, or null; the next bundle is not started until this one is done.
    /// </summary>
    private BundleRequest? _pending;
    private bool _built;
    /// <summary>
    /// Roots that Frame measures. An object put into a model's hand is not listed, as it is found
    /// as a child of the model.
    /// </summary>
    private readonly List<SceneObject> _shown = new();
    /// <summary>
    /// Set only after a scene was built without error; it makes Frame choose a level camera and add
    /// no sun or ground.
    /// </summary>
    private bool _level;
    /// <summary>For a level: the object to look from ("@PlayerStart_1"), over the shoulder of an actor standing there.</summary>
    private string? _eye;

    /// <summary>Bundles the lineup view needs.</summary>
    private static readonly string[] LineupBundles = { "player", "mob", "weapon" };

    /// <summary>
    /// Call this before the first Update: once _built is set, a new view string has no effect.
    /// </summary>
    internal void Setup(Camera camera, string view)
    {
        _camera = camera;
        _view = view;
        // "player/a+player/b" names one bundle twice but queues it once.
        foreach (var b in BundlesOf(view)) if (!_bundles.Contains(b)) _bundles.Enqueue(b);
    }

    protected override void Update()
    {
        if (_built) return;
        if (_pending != null)
        {
            if (!_pending.IsDone) return;
            // A failed bundle does not stop the view: the error is logged and the rest of the
            // queue still loads.
            if (_pending.Error != null) Log.Error($"Content viewer - bundle: {_pending.Error}");
            _pending = null;
        }
        if (_bundles.Count > 0)
        {
            var name = _bundles.Dequeue();
            // A bundle that is already loaded only uses up this frame; the next Update goes on
            // with the one after it.
            if (Velmor.Engine.Engine.Require.Content.Bundles.IsLoaded(name)) return;
            _pending = BundleRequest.Start(BundleRequest.UrlFor(name));
            return;
        }
        // Set before Show runs, so the view is built at most once.
        _built = true;
        Show();
    }

    /// <summary>
    /// Names the bundles to load before Show. For "mob/m_zombie001_meca@zombie_walk" the text
    /// before '@' is cut at its first slash, giving "mob". A prefix that is no bundle folder is
    /// left out, and LoadTemplate later reads that part as a resource path.
    /// </summary>
    private IEnumerable<string> BundlesOf(string view)
    {
        if (view == "lineup") return LineupBundles;
        if (view.StartsWith("sprites:", StringComparison.Ordinal))
        {
            var f = view["sprites:".Length..];
            return IsBundle(f) ? new[] { f } : Array.Empty<string>();
        }
        var list = new List<string>();
        foreach (var part in view.Split('+'))
        {
            var spec = part.Split('@')[0];
            int slash = spec.IndexOf('/');
            if (slash > 0 && IsBundle(spec[..slash])) list.Add(spec[..slash]);
        }
        return list;
    }

    /// <summary>
    /// The name is checked before it is joined to a path, and a bundle counts only if its folder
    /// exists for this platform.
    /// </summary>
    private static bool IsBundle(string name)
    {
        var streaming = Velmor.Engine.Engine.Require.App.StreamingAssetsPath;
        return streaming != null && ContentPath.IsValidBundleName(name, out _) && Directory.Exists(Path.Combine(streaming, App.PlatformName, name));
    }

    private void Show()
    {
        if (_view == "lineup") { Lineup(); Frame(); return; }
        if (_view.StartsWith("sprites:", StringComparison.Ordinal)) { Sprites(_view["sprites:".Length..]); return; }
        var parts = _view.Split('+');
        SceneObject? model = null;
        for (int i = 0; i < parts.Length; i++)
        {
            var (spec, state) = SplitState(parts[i]);
            float yaw = 0;
            // The yaw in degrees comes last in a part, after the state if there is one.
            // "mob/m_zombie002_meca@zombie_idle%90" gives the state "zombie_idle" and yaw 90;
            // "mob/m_zombie002_meca%90" gives no state and yaw 90. Text that is not a number
            // leaves the yaw at 0.
            int pct = (state ?? spec).IndexOf('%');
            if (pct >= 0)
            {
                var text = state ?? spec;
                float.TryParse(text[(pct + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out yaw);
                if (state != null) state = text[..pct]; else spec = text[..pct];
            }
            // Only the first part can be a level, and its state then names the object to look
            // from. No model is set in that case, so later models stand on their own.
            if (i == 0 && TryScene(spec)) { _eye = state; continue; }
            var template = LoadTemplate(spec);
            if (template == null) continue;
            if (template.Get<Canvas>() != null)
            {
                var screen = Resources.Instantiate(template)!;
                if (state == "all") ShowEverything(screen);
                _shown.Add(screen);
                continue;
            }
            // Parts after a first model go into its right hand, and their state and yaw are not
            // used. If the model has no such node, they are placed as separate objects.
            if (model != null && Hand(model) is { } hand)
            {
                Resources.Instantiate(template, hand);
                continue;
            }
            var copy = Resources.Instantiate(template)!;
            if (i == 0) model = copy;
            if (yaw != 0) copy.Transform.Rotation = MathX.Euler(0, yaw, 0);
            _shown.Add(copy);
            if (state != null) Play(copy, state);
        }
        // Screens alone need no camera pose. The count test matters because TrueForAll is true for
        // an empty list; an empty view goes on to Frame and its default box.
        if (_shown.Count > 0 && _shown.TrueForAll(s => s.Get<Canvas>() != null)) return;
        Frame();
    }

    /// <summary>
    /// "@all" on a screen: every control shown at once (the code shows many only when needed), the
    /// stage banner and the result illustration slid in and the result rows revealed, so one
    /// screenshot shows the whole layout.
    /// </summary>
    private static void ShowEverything(SceneObject screen)
    {
        var all = new List<UiRect>();
        // Inactive controls have to be included, since they are the ones to be switched on. The
        // list is complete before any of them changes state.
        screen.FindAllInChildren(all, includeInactive: true);
        foreach (var r in all)
        {
            if (!r.SceneObject.ActiveSelf) r.SceneObject.SetActive(true);
            if (r.SceneObject.Name == "img_stage_bgmark") r.AnchoredPosition = new Vector2(0, r.AnchoredPosition.Y);
            if (r.SceneObject.Name == "img_stage_num_bg") r.AnchoredPosition = new Vector2(-155, r.AnchoredPosition.Y);
            if (r.SceneObject.Name == "img_cha") r.AnchoredPosition = new Vector2(-300, r.AnchoredPosition.Y);
            // The result rows as they end their reveal: images filled, texts opaque.
            if (r.SceneObject.Get<Image>() is { FillMethod: FillMethod.Horizontal, FillAmount: 0f } img) img.FillAmount = 1f;
            if (r.SceneObject.Get<Label>() is { Alpha: 0f } label) label.Alpha = 1f;
            // Comes after the activation above, so these are hidden again even if they started out
            // active.
            if (r.SceneObject.Name is "img_stage_bgfailmark" or "img_stage_bgfail" or "img_stage_clear" or "img_sniperzoom_bg" or "img_hpeffect")
                r.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Cuts at the first '@' only: "a@b@c" gives "a" and "b@c", and "a@" gives an empty state
    /// rather than null.
    /// </summary>
    private static (string Spec, string? State) SplitState(string part)
    {
        int at = part.IndexOf('@');
        return at < 0 ? (part, null) : (part[..at], part[(at + 1)..]);
    }

    /// <summary>
    /// False means that the spec names no scene in a loaded bundle, and the caller then tries it as
    /// a template. A scene that exists but fails to build still returns true, so it is logged once
    /// and not looked up again as a model.
    /// </summary>
    private bool TryScene(string spec)
    {
        int slash = spec.IndexOf('/');
        if (slash <= 0) return false;
        var bundle = Velmor.Engine.Engine.Require.Content.Bundles.Get(spec[..slash]);
        var scene = spec[(slash + 1)..];
        if (bundle == null || !bundle.HasScene(scene)) return false;
        var error = bundle.Build(scene);
        if (error != null) { Log.Error($"Content viewer - {error}"); return true; }
        _level = true;
        // The level's root is looked up by the scene's own name; without such an object nothing is
        // added to _shown and Frame uses its default box.
        var root = SceneObject.FindByName(scene);
        if (root != null) _shown.Add(root);
        return true;
    }

    private static SceneObject? LoadTemplate(string spec)
    {
        int slash = spec.IndexOf('/');
        if (slash > 0)
        {
            var bundle = Velmor.Engine.Engine.Require.Content.Bundles.Get(spec[..slash]);
            // Once the prefix is a loaded bundle, its answer is final, even when null; resources
            // are searched only when there is no such bundle.
            if (bundle != null) return bundle.Load<SceneObject>(spec[(slash + 1)..]);
        }
        return Resources.Load<SceneObject>(spec);
    }

    private static Transform? Hand(SceneObject model) => model.Transform.FindDeep("Weapon_Dummy_R");

    /// <summary>
    /// A missing Animator and a refused state give the same error line, and the model stays in the
    /// scene.
    /// </summary>
    private static void Play(SceneObject model, string state)
    {
        var a = model.Get<Animator>();
        if (a == null || !a.Play(state)) Log.Error($"Content viewer - '{model.Name}' has no animation state '{state}'");
    }

    /// <summary>The two characters and the four enemies in a row, armed, in poses that show them off.</summary>
    private void Lineup()
    {
        var cast = new (string Bundle, string Model, string? Weapon, string State)[]
        {
            ("player", "m_player001_meca", "rifle_m4", "aim_rifle"), ("player", "f_player001_meca", "shotgun_870", "aim_shotgun"),
            ("mob", "m_enemy001_meca", "mob_rifle_ak", "attack_ready_rifle"), ("mob", "m_zombie002_meca", null, "zombie_attack_ready"),
            ("mob", "m_zombie004_meca", null, "zombie_idle"), ("mob", "m_zombie001_meca", null, "zombie_walk"),
        };
        var bundles = Velmor.Engine.Engine.Require.Content.Bundles;
        for (int i = 0; i < cast.Length; i++)
        {
            var (b, m, w, state) = cast[i];
            var template = bundles.Get(b)?.Load<SceneObject>(m);
            if (template == null) continue;
            var copy = Resources.Instantiate(template)!;
            // Six models, 1.3 apart and centred on x = 0, stand from -3.25 to 3.25. The place
            // comes from the index, so a model that did not load leaves a gap.
            copy.Transform.Position = new Vector3((i - (cast.Length - 1) / 2f) * 1.3f, 0, 0);
            copy.Transform.Rotation = MathX.Euler(0, -15, 0);
            if (w != null && bundles.Get("weapon")?.Load<SceneObject>(w) is { } weapon && Hand(copy) is { } hand) Resources.Instantiate(weapon, hand);
            Play(copy, state);
            _shown.Add(copy);
        }
    }

    /// <summary>A grid of every image of a resource folder or bundle, on a mid-grey canvas, with its name.</summary>
    private void Sprites(string folder)
    {
        var names = new List<string>();
        var streaming = Velmor.Engine.Engine.Require.App.StreamingAssetsPath;
        var root = Velmor.Engine.Engine.Require.App.ContentRoot;
        // A bundle folder wins over a resource folder of the same name. The result is null when
        // neither root gives a usable path.
        string? dir = IsBundle(folder) && streaming != null ? Path.Combine(streaming, App.PlatformName, folder)
            : root != null && ContentPath.TryCombine(Path.Combine(root, ResourceFolders.FolderName), folder, out var full, out _) ? full : null;
        if (dir == null || !Directory.Exists(dir)) { Log.Error($"Content viewer - no image folder '{folder}'"); return; }
        // GetFiles promises no order, so the names are sorted to keep the grid the same from run
        // to run.
        foreach (var f in Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal)) names.Add(Path.GetFileNameWithoutExtension(f));
        var canvasObj = new SceneObject("Sprites") { Layer = Layers.IndexOf("UI") };
        canvasObj.Add<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        var bg = Child(canvasObj, "bg", new Vector2(0.5f), new Vector2(1280, 720), Vector2.Zero);
        bg.Add<Image>().Color = new Color(0.42f, 0.44f, 0.47f);
        const int cols = 8;
        float cell = 150;
        for (int i = 0; i < names.Count; i++)
        {
            var sprite = IsBundle(folder) ? Velmor.Engine.Engine.Require.Content.Bundles.Get(folder)?.Load<Sprite>(names[i]) : Resources.Load<Sprite>(folder + "/" + names[i]);
            // Columns are 160 apart and rows 175, counted from the canvas centre. Image 9 is in
            // column 1 of row 1: x = -600 + 160 + 75 = -365, y = 255 - 175 = 80.
            float x = -600 + (i % cols) * 160 + cell / 2, y = 255 - (i / cols) * 175;
            var tile = Child(canvasObj, names[i], new Vector2(0.5f), new Vector2(cell, cell), new Vector2(x, y));
            var img = tile.Add<Image>();
            img.Sprite = sprite;
            img.PreserveAspect = true;
            // The name sits in the 25 units between rows: its centre is 10 below the tile's edge
            // and it is 18 high.
            var label = Child(canvasObj, "name", new Vector2(0.5f), new Vector2(cell + 8, 18), new Vector2(x, y - cell / 2 - 10));
            var l = label.Add<Label>();
            l.Text = names[i];
            l.FontSize = 12;
            l.Alignment = TextAlignment.MiddleCenter;
        }
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = Layers.IndexOf("UI") };
        var r = o.Add<UiRect>();
        // Both anchors get the same point, the centre for every caller, so all positions count
        // from one place.
        r.SetAnchors(anchor, anchor);
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return o;
    }

    /// <summary>Points the fixed overview camera at everything shown: a level from high above its south end, models from the front.</summary>
    private void Frame()
    {
        // The box starts inside out, so the first sphere sets both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        var renderers = new List<Renderer>();
        foreach (var s in _shown)
        {
            renderers.Clear();
            s.FindAllInChildren(renderers);
            foreach (var r in renderers)
            {
                // Spheres with a radius over 200 are left out, so that one huge object does not
                // push the camera far away.
                if (!r.GetWorldSphere(out var c, out var rad) || rad > 200) continue;
                min = Vector3.Min(min, c - new Vector3(rad));
                max = Vector3.Max(max, c + new Vector3(rad));
                any = true;
            }
        }
        // With nothing to measure, a box 2 units wide standing on y = 0 is framed, with its centre
        // at (0, 1, 0).
        if (!any) { min = new Vector3(-1, 0, -1); max = new Vector3(1, 2, 1); }
        var center = (min + max) * 0.5f;
        var render = Velmor.Engine.Engine.Require.GetSystem<RenderSystem>();
        if (_level && _eye != null && _shown.Count > 0 && _shown[0].Transform.FindDeep(_eye) is { } spot)
        {
            // Over the shoulder of an actor standing at the spot, as the game's camera sees the level.
            _camera.BackgroundColor = render.Settings.SkyColor;
            _camera.FieldOfView = 55f;
            var fwd = spot.Forward;
            // 1.9 up, 2.6 back and 0.6 to the side. For a spot at the origin facing +Z the eye is
            // at (0.6, 1.9, -2.6) and looks at (0, 0.6, 20).
            var eyePos = spot.Position + new Vector3(0, 1.9f, 0) - fwd * 2.6f + Vector3.Cross(Vector3.UnitY, fwd) * 0.6f;
            _camera.Transform.Position = eyePos;
            _camera.Transform.Rotation = MathX.LookRotation(spot.Position + fwd * 20f + new Vector3(0, 0.6f, 0) - eyePos);
            return;
        }
        if (_level)
        {
            // A level: from above and behind its south end, looking north across the whole yard.
            _camera.BackgroundColor = render.Settings.SkyColor;
            float depth = max.Z - min.Z;
            // For a level from z = -50 to 50 the depth is 100: the eye is at height 42 and z =
            // -52, and looks at the ground at z = 8.
            var eye = new Vector3(center.X, depth * 0.42f, min.Z - depth * 0.02f);
            _camera.FieldOfView = 55f;
            _camera.Transform.Position = eye;
            _camera.Transform.Rotation = MathX.LookRotation(new Vector3(center.X, 0, center.Z + depth * 0.08f) - eye);
            return;
        }
        // Models: a ground to stand on, a sun, and a camera in front at chest height.
        var sun = new SceneObject("Sun");
        // Reached only for models, as both level cases have returned by now.
        sun.Transform.Rotation = MathX.Euler(40f, 155f, 0f);
        var light = sun.Add<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 1.1f;
        var ground = new SceneObject("Ground");
        // Slightly below zero, so the plane does not coincide with surfaces at y = 0.
        ground.Transform.Position = new Vector3(center.X, -0.01f, center.Z);
        var mr = ground.Add<MeshRenderer>();
        mr.Mesh = Primitives.Plane(40f, 40f);
        mr.Material = new Material("ViewerGround", Shaders.LitName) { Color = new Color(0.38f, 0.38f, 0.36f) };
        float size = MathF.Max(max.X - min.X, max.Y - min.Y);
        // Half the larger extent over the tangent of half the view angle is the distance that fits
        // it; 0.72 moves the camera closer than that. Half the depth is added because the target
        // is the centre, not the front. At 60 degrees, size 2 and depth 1 this gives 1.73 * 0.72 +
        // 0.5, about 1.75.
        float dist = size * 0.5f / MathF.Tan(_camera.FieldOfView * 0.5f * MathF.PI / 180f) * 0.72f + (max.Z - min.Z) * 0.5f;
        var target = new Vector3(center.X, center.Y, center.Z);
        // Models face +Z: look at them from the front, a little from their left and above.
        var dir = Vector3.Normalize(new Vector3(0.35f, 0.25f, 1f));
        // The direction has length 1, so the camera ends up exactly that distance from the target.
        _camera.Transform.Position = target + dir * dist;
        _camera.Transform.Rotation = MathX.LookRotation(target - _camera.Transform.Position);
    }
}
