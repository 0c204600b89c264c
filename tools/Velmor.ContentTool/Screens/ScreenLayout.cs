using Velmor.Engine;
using Velmor.Engine.UI;
using Velmor.UI;

namespace Velmor.ContentTool.Screens;

/// <summary>One control of a screen layout that takes a handler: its name, the handler's parameter, name and registration call.</summary>
public sealed record ScreenControl(string Name, string? Parameter, string Suffix, string Registration)
{
    public string Handler => Name + Suffix;
    /// <summary>The handler's signature as the lists print it: "btn_ok_onClick()".</summary>
    public string Signature => $"{Handler}({Parameter})";
}

/// <summary>
/// A screen layout as loaded by the game: the class name (the root's name), whether the root carries
/// a canvas, and the controls that take a handler, in the order the screens' own registry walk
/// (<see cref="UIControlWalk"/>) finds them. Controls the registry refuses because their name is
/// taken are kept apart: a screen cannot have two handlers of one name.
/// </summary>
public sealed class ScreenLayout
{
    /// <summary>The layout's file, relative to the content folder.</summary>
    public required string File { get; init; }
    public required string ClassName { get; init; }
    public required bool HasCanvas { get; init; }
    public required List<ScreenControl> Controls { get; init; }
    public required List<ScreenControl> Duplicates { get; init; }
    /// <summary>Objects that would take a handler but that the registry does not keep (a dropdown is registered only by an "eff_" name).</summary>
    public required List<string> Unregistered { get; init; }

    public bool IsPopup => ClassName.Contains("UIPopup", StringComparison.Ordinal);

    public static ScreenLayout FromTree(string file, SceneObject root)
    {
        var registered = new List<SceneObject>();
        var refused = new List<SceneObject>();
        UIControlWalk.Register(root, new Stack<SceneObject>(), new Dictionary<string, SceneObject>(StringComparer.Ordinal), registered, refused);
        var unregistered = new List<string>();
        var kept = new HashSet<SceneObject>(registered.Concat(refused));
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!kept.Contains(o) && HandlerOf(o) != null) unregistered.Add(o.Name);
            for (int i = 0; i < o.Transform.ChildCount; i++) stack.Push(o.Transform.Child(i).SceneObject);
        }
        return new ScreenLayout
        {
            File = file,
            ClassName = root.Name,
            HasCanvas = root.Get<Canvas>() != null,
            Controls = WithHandlers(registered),
            Duplicates = WithHandlers(refused),
            Unregistered = unregistered,
        };
    }

    private static List<ScreenControl> WithHandlers(List<SceneObject> objects)
    {
        var list = new List<ScreenControl>();
        foreach (var o in objects)
            if (HandlerOf(o) is { } h) list.Add(new ScreenControl(o.Name, h.Parameter, h.Suffix, h.Registration));
        return list;
    }

    /// <summary>
    /// The handler a control takes, by the first control kind found in the order dropdown, input
    /// field, slider, press button, toggle, button. A press button is a kind of button, so it is
    /// tested first: it reports its state (bool, "_onPress"), a plain button only its click.
    /// </summary>
    public static (string? Parameter, string Suffix, string Registration)? HandlerOf(SceneObject o)
    {
        const string Plain = "RegisterControlEventCallback";
        if (o.Get<Dropdown>() != null) return ("int value", "_onValueChanged", Plain);
        if (o.Get<TextField>() != null) return ("string value", "_onValueChange", Plain);
        if (o.Get<Slider>() != null) return ("float value", "_onValueChanged", "RegisterControlSliderEventCallback");
        if (o.Get<PressButton>() != null) return ("bool value", "_onPress", Plain);
        if (o.Get<Toggle>() != null) return ("bool value", "_onValueChanged", Plain);
        if (o.Get<Button>() != null) return (null, "_onClick", Plain);
        return null;
    }
}
