using Velmor.Engine;
using Velmor.ContentTool.Screens;
using Velmor.Engine.UI;
using Velmor.UI;

namespace Velmor.ContentTool.Validation;

/// <summary>
/// Screen layouts against the control names their screens look up: every name present once as the
/// right kind of control (buttons "btn_", texts "txt_", images "img_", toggles and sliders by any
/// name), a canvas on the screen's root, no name registered twice. The HUD and popups are resource
/// templates; the front screens are children of "UIs" in their engine scenes; the fade layer needs
/// its "img_fade" image.
/// </summary>
public static class ScreenCheck
{
    public static void Run(LoadedContent loaded, LintReport report)
    {
        Template(loaded, "UI/UIGame", ScreenControls.Hud, report, required: true);
        Template(loaded, "UI/UIPopupOption", ScreenControls.Option, report, required: true);
        Template(loaded, "UI/UIPopupResult", ScreenControls.Result, report, required: true);
        if (loaded.Templates.TryGetValue(("", "UI/UIFade"), out var fade))
        {
            var img = TreeQuery.Child(fade.Tree, "img_fade");
            if (img?.Get<Image>() == null) report.Error(fade.File, "needs a child \"img_fade\" with an Image (the fade layer)");
        }
        SceneScreen(loaded, "introscene", "UIIntro", ScreenControls.Intro, report);
        SceneScreen(loaded, "lobbyscene", "UILobby", ScreenControls.Lobby, report);
        SceneScreen(loaded, "loadingscene", "UILoading", Array.Empty<(string, ScreenControls.Kind)>(), report);
        Registered(loaded, report);
    }

    /// <summary>
    /// Every screen layout (a "UI/…" template or a child of a scene's "UIs" with a canvas) has its
    /// class registered, or the UI manager would leave it without code.
    /// </summary>
    private static void Registered(LoadedContent loaded, LintReport report)
    {
        foreach (var ((bundle, path), (tree, file)) in loaded.Templates.OrderBy(t => t.Value.File, StringComparer.Ordinal))
            if (bundle.Length == 0 && ScreenLayoutReader.IsScreenTemplatePath(path) && tree.Get<Canvas>() != null) Registered(tree, file, report);
        foreach (var (roots, file) in loaded.Scenes.Values.OrderBy(s => s.File, StringComparer.Ordinal))
            foreach (var uis in roots.Select(r => r.Name == "UIs" ? r : TreeQuery.FindDeep(r, "UIs")).Where(u => u != null))
                foreach (var screen in TreeQuery.Children(uis!))
                    if (screen.Get<Canvas>() != null) Registered(screen, file, report);
    }

    private static void Registered(SceneObject screen, string file, LintReport report)
    {
        if (ScreenLayoutReader.IsRegistered(screen.Name)) return;
        report.Error(file, $"screen layout \"{screen.Name}\" has no registered class {ScreenLayoutReader.ClassFullName(screen.Name)}: "
            + $"add Register<{screen.Name}>(); to src/Velmor.Game/UI/UIClassRegistry.cs (\"screens new\" writes the class)");
    }

    private static void Template(LoadedContent loaded, string path, IReadOnlyList<(string, ScreenControls.Kind)> names, LintReport report, bool required)
    {
        if (!loaded.Templates.TryGetValue(("", path), out var t))
        {
            if (required && !File.Exists(path)) report.Error($"resources/{path}.json", "the screen layout is missing or did not load");
            return;
        }
        Screen(t.Tree, t.File, names, report);
    }

    private static void SceneScreen(LoadedContent loaded, string bundle, string screen, IReadOnlyList<(string, ScreenControls.Kind)> names, LintReport report)
    {
        if (!loaded.Scenes.TryGetValue((bundle, bundle), out var scene)) return;
        var uis = scene.Roots.Select(r => r.Name == "UIs" ? r : TreeQuery.FindDeep(r, "UIs")).FirstOrDefault(x => x != null);
        if (uis == null) { report.Error(scene.File, "no \"UIs\" container (the scene's screens hang under it)"); return; }
        var s = TreeQuery.Child(uis, screen);
        if (s == null) { report.Error(scene.File, $"no screen \"UIs/{screen}\""); return; }
        Screen(s, scene.File, names, report);
    }

    public static void Screen(SceneObject root, string file, IReadOnlyList<(string Name, ScreenControls.Kind Kind)> names, LintReport report)
    {
        if (root.Get<Canvas>() == null) report.Error(file, $"\"{root.Name}\" needs a Canvas on its root");
        var controls = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (var o in TreeQuery.Descendants(root))
            if (IsControl(o))
            {
                if (!controls.TryGetValue(o.Name, out var l)) controls[o.Name] = l = new List<SceneObject>();
                l.Add(o);
            }
        foreach (var (name, list) in controls)
            if (list.Count > 1) report.Error(file, $"control name \"{name}\" is used {list.Count} times (names must be unique in a screen)");
        foreach (var (name, kind) in names)
        {
            var o = TreeQuery.Descendants(root).FirstOrDefault(x => x.Name == name);
            if (o == null) { report.Error(file, $"no control \"{name}\" ({kind}) in \"{root.Name}\""); continue; }
            bool ok = kind switch
            {
                ScreenControls.Kind.Image => o.Get<Image>() != null,
                ScreenControls.Kind.Text => o.Get<Label>() != null,
                ScreenControls.Kind.PressButton => o.Get<PressButton>() != null,
                ScreenControls.Kind.Button => o.Get<Button>() != null,
                ScreenControls.Kind.Toggle => o.Get<Toggle>() != null,
                _ => o.Get<Slider>() != null,
            };
            if (!ok) report.Error(file, $"\"{TreeQuery.PathBelow(root, o)}\" must carry a {kind} component");
        }
    }

    /// <summary>The screens' registry rule: which objects are registered as controls.</summary>
    public static bool IsControl(SceneObject o) => UIControlWalk.IsEffect(o) || UIControlWalk.IsControl(o);
}
