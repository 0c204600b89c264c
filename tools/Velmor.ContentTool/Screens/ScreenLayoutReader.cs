using Velmor.ContentTool.Validation;
using Velmor.Engine;
using Velmor.Engine.UI;
using Velmor.UI;

namespace Velmor.ContentTool.Screens;

/// <summary>
/// Finds and loads, as the game loads them, every screen layout: the templates of "resources/UI"
/// (the HUD and the popups; the fade layer is no screen) and the children of "UIs" in the intro,
/// lobby and loading scenes. A root is a screen layout when it carries a canvas or is named after a
/// registered screen class; a child of "UIs" that is neither stays a plain object, as in the game.
/// </summary>
public static class ScreenLayoutReader
{
    /// <summary>Layouts that must exist, by resource path.</summary>
    public static readonly string[] TemplateLayouts = ["UI/UIGame", "UI/UIPopupOption", "UI/UIPopupResult"];
    /// <summary>Scenes whose "UIs" object holds their screens.</summary>
    public static readonly string[] SceneLayouts = ["introscene", "lobbyscene", "loadingscene"];

    private const string UIFolder = "UI";

    /// <summary>The full class name the UI manager looks a screen up by.</summary>
    public static string ClassFullName(string className) => "Velmor.UI." + className;

    public static bool IsRegistered(string className) => UIClassRegistry.Find(ClassFullName(className)) != null;

    public static bool IsScreen(SceneObject root) => root.Get<Canvas>() != null || IsRegistered(root.Name);

    /// <summary>True for a resource template the UI manager spawns as a screen ("UI/…"; not the fade layer).</summary>
    public static bool IsScreenTemplatePath(string resourcePath) =>
        resourcePath.StartsWith(UIFolder + "/", StringComparison.Ordinal) && resourcePath.IndexOf('/', UIFolder.Length + 1) < 0
        && resourcePath != UIMgr.FadeTemplate;

    /// <summary>Every screen layout of the content folder; each fault found on the way is one line in <paramref name="errors"/>.</summary>
    public static List<ScreenLayout> ReadAll(ContentHost host, List<string> errors)
    {
        var layouts = new List<ScreenLayout>();
        var folder = Path.Combine(host.Root, "resources", UIFolder);
        var paths = new List<string>(TemplateLayouts);
        if (Directory.Exists(folder))
        {
            var others = Directory.GetFiles(folder, "*.json").Select(f => UIFolder + "/" + Path.GetFileNameWithoutExtension(f))
                .Where(p => IsScreenTemplatePath(p) && !paths.Contains(p)).Order(StringComparer.Ordinal);
            paths.AddRange(others);
        }
        foreach (var path in paths)
        {
            string display = $"resources/{path}.json";
            if (!File.Exists(Path.Combine(host.Root, "resources", path + ".json")))
            {
                errors.Add($"layout {display} is missing");
                continue;
            }
            var (tree, errs) = host.Capture(() => host.Engine.Content.Resources.Load<SceneObject>(path));
            errors.AddRange(errs.Select(e => e.StartsWith(display, StringComparison.Ordinal) ? e : $"{display}: {e}"));
            if (tree == null)
            {
                if (errs.Count == 0) errors.Add($"{display} did not load");
                continue;
            }
            // A required layout is a screen even when its canvas is lost; the check says so.
            if (TemplateLayouts.Contains(path) || IsScreen(tree)) layouts.Add(ScreenLayout.FromTree(display, tree));
        }
        foreach (var scene in SceneLayouts) ReadScene(host, scene, layouts, errors);
        return layouts;
    }

    private static void ReadScene(ContentHost host, string scene, List<ScreenLayout> into, List<string> errors)
    {
        string file = Path.Combine(host.PlatformFolder, scene, scene + ".scene.json");
        string display = Path.GetRelativePath(host.Root, file).Replace('\\', '/');
        if (!File.Exists(file))
        {
            errors.Add($"layout {display} is missing");
            return;
        }
        var bundle = host.LoadBundle(scene, out var bundleErrors);
        errors.AddRange(bundleErrors);
        if (bundle == null) return;
        var errs = new List<string>();
        var roots = host.ReadSceneRoots(File.ReadAllText(file), display, bundle, errs);
        errors.AddRange(errs);
        var uis = roots.Select(r => r.Name == "UIs" ? r : TreeQuery.FindDeep(r, "UIs")).FirstOrDefault(x => x != null);
        int found = 0;
        if (uis != null)
        {
            foreach (var child in TreeQuery.Children(uis))
            {
                if (!IsScreen(child)) continue;
                into.Add(ScreenLayout.FromTree(display, child));
                found++;
            }
        }
        if (found == 0 && errs.Count == 0) errors.Add($"{display} has no \"UIs\" object with a screen layout");
    }
}
