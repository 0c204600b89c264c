using System.Text.Json;

namespace Velmor.ContentTool.Screens;

/// <summary>One control of a screen layout that takes a handler: its name, the handler's parameter and name.</summary>
public sealed record ScreenControl(string Name, string? Parameter, string Suffix, string Kind)
{
    public string Handler => Name + Suffix;
}

/// <summary>
/// A screen layout read from its JSON object tree: the class name (the root's name), whether the
/// root carries a canvas, and the controls that take a handler, found in the order of the UI
/// registry's own walk (objects with children are examined when popped from the stack, leaves in
/// their parent's loop).
/// </summary>
public sealed class ScreenLayout
{
    public required string File { get; init; }
    public required string ClassName { get; init; }
    public required bool HasCanvas { get; init; }
    public required List<ScreenControl> Controls { get; init; }

    public bool IsPopup => ClassName.Contains("UIPopup", StringComparison.Ordinal);

    public static ScreenLayout Read(string file, JsonElement root)
    {
        var controls = new List<ScreenControl>();
        var stack = new Stack<JsonElement>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var g = stack.Pop();
            Add(g, controls);
            foreach (var c in Children(g))
            {
                if (Children(c).Any()) stack.Push(c);
                else Add(c, controls);
            }
        }
        return new ScreenLayout { File = file, ClassName = NameOf(root), HasCanvas = Types(root).Contains("Canvas"), Controls = controls };
    }

    private static void Add(JsonElement o, List<ScreenControl> into)
    {
        var types = Types(o);
        string name = NameOf(o);
        if (!IsRegistered(name, types)) return;
        var handler = HandlerOf(types);
        if (handler != null) into.Add(new ScreenControl(name, handler.Value.Parameter, handler.Value.Suffix, handler.Value.Kind));
    }

    /// <summary>The registry keeps buttons named "btn_…" and every toggle, slider, input field and dropdown.</summary>
    private static bool IsRegistered(string name, HashSet<string> types) =>
        ((types.Contains("Button") || types.Contains("PressButton")) && name.Contains("btn_", StringComparison.Ordinal))
        || types.Contains("Toggle") || types.Contains("Slider") || types.Contains("TextField") || types.Contains("Dropdown");

    /// <summary>
    /// The handler a control takes. A press button is a kind of button, so it is tested first: it
    /// reports its state (bool, "_onPress"), a plain button only its click.
    /// </summary>
    public static (string? Parameter, string Suffix, string Kind)? HandlerOf(HashSet<string> types)
    {
        if (types.Contains("Dropdown")) return ("int value", "_onValueChanged", "Dropdown");
        if (types.Contains("TextField")) return ("string value", "_onValueChange", "TextField");
        if (types.Contains("Slider")) return ("float value", "_onValueChanged", "Slider");
        if (types.Contains("PressButton")) return ("bool value", "_onPress", "PressButton");
        if (types.Contains("Toggle")) return ("bool value", "_onValueChanged", "Toggle");
        if (types.Contains("Button")) return (null, "_onClick", "Button");
        return null;
    }

    private static string NameOf(JsonElement o) => o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";

    private static HashSet<string> Types(JsonElement o)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (o.TryGetProperty("components", out var cs) && cs.ValueKind == JsonValueKind.Array)
            foreach (var c in cs.EnumerateArray())
                if (c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String) set.Add(t.GetString()!);
        return set;
    }

    public static IEnumerable<JsonElement> Children(JsonElement o) =>
        o.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array ? ch.EnumerateArray() : Enumerable.Empty<JsonElement>();
}
