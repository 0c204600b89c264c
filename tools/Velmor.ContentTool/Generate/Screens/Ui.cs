using System.Numerics;
using System.Text.Json.Nodes;
using Velmor.ContentTool.Generate.Json;

namespace Velmor.ContentTool.Generate.Screens;

/// <summary>
/// Shorthands for screen-layout nodes: a rectangle (anchors, pivot, position, size in canvas units
/// of a 1280×720 reference screen) and the usual graphics and controls on it.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A node with a rectangle anchored at one point of its parent.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var n = new Node(name).OnLayer("UI");
        n.With("UiRect", ("AnchorMin", J.V2(anchor.X, anchor.Y)), ("AnchorMax", J.V2(anchor.X, anchor.Y)), ("Pivot", J.V2(pivot.X, pivot.Y)),
            ("AnchoredPosition", J.V2(position.X, position.Y)), ("SizeDelta", J.V2(size.X, size.Y)));
        parent.Add(n);
        return n;
    }

    /// <summary>A node whose rectangle covers its parent, inset by <paramref name="inset"/> units.</summary>
    public static Node Stretch(Node parent, string name, float inset = 0)
    {
        var n = new Node(name).OnLayer("UI");
        n.With("UiRect", ("AnchorMin", J.V2(0, 0)), ("AnchorMax", J.V2(1, 1)), ("Pivot", J.V2(0.5f, 0.5f)),
            ("AnchoredPosition", J.V2(0, 0)), ("SizeDelta", J.V2(-2 * inset, -2 * inset)));
        parent.Add(n);
        return n;
    }

    public static Node Centered(Node parent, string name, float x, float y, float w, float h) => Rect(parent, name, Center, Center, new(x, y), new(w, h));

    /// <summary>Adds an image: a colour, optionally a sprite (asset path) and a fill.</summary>
    public static Node Image(this Node n, string color, string? sprite = null, string? fill = null, float fillAmount = 1f, int fillOrigin = 0,
        bool catches = false, bool preserveAspect = false)
    {
        var f = new List<(string, JsonNode?)> { ("Color", color) };
        if (!catches) f.Add(("CatchesPointer", false));
        if (sprite != null) f.Add(("Sprite", J.Asset(sprite)));
        if (fill != null) { f.Add(("FillMethod", fill)); f.Add(("FillOrigin", fillOrigin)); f.Add(("FillAmount", J.N(fillAmount))); }
        if (preserveAspect) f.Add(("PreserveAspect", true));
        n.With("Image", f.ToArray());
        return n;
    }

    public static Node Label(this Node n, string text, float size, string color = "#FFFFFF", string align = "MiddleCenter", bool bold = false)
    {
        var f = new List<(string, JsonNode?)> { ("Color", color), ("CatchesPointer", false), ("Text", text), ("FontSize", J.N(size)), ("Alignment", align) };
        if (bold) f.Add(("Bold", true));
        n.With("Label", f.ToArray());
        return n;
    }

    /// <summary>A text child covering its parent (names without a control prefix are not registered).</summary>
    public static Node Caption(Node parent, string text, float size, string color = "#FFFFFF", bool bold = true, string name = "caption", string align = "MiddleCenter")
    {
        var n = Stretch(parent, name);
        n.Label(text, size, color, align, bold);
        return n;
    }

    /// <summary>A clickable button: a face image and a caption or icon child.</summary>
    public static Node Button(Node parent, string name, float x, float y, float w, float h, string face, string? sprite = null, Vector2? anchor = null, bool press = false)
    {
        var a = anchor ?? Center;
        var n = Rect(parent, name, a, Center, new(x, y), new(w, h));
        n.Image(face, sprite, catches: true);
        n.With(press ? "PressButton" : "Button");
        return n;
    }
}
