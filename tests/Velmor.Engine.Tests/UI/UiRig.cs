using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.UI;

namespace Velmor.Engine.Tests.UI;

/// <summary>A headless engine with scripted input and helpers to build small canvases.</summary>
internal sealed class UiRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ScriptedInputBackend Backend { get; } = new();
    public UiEventSystem Ui { get; }

    public UiRig(float width = 1280, float height = 720)
    {
        Backend.ScreenSize = new Vector2(width, height);
        Host.Engine.AddUi(Backend);
        Ui = Host.Engine.GetSystem<UiEventSystem>();
        Host.Step(); // the backend's screen size reaches the input
    }

    public void Resize(float width, float height)
    {
        Backend.ScreenSize = new Vector2(width, height);
        Host.Step();
    }

    public Canvas Canvas(string name = "Canvas", int order = 0, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Add<UiRect>();
        var c = obj.Add<Canvas>();
        c.Order = order;
        c.ReferenceResolution = new Vector2(1280, 720);
        return c;
    }

    /// <summary>An element anchored at one point of its parent (canvas units).</summary>
    public static UiRect Rect(Component parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        var r = obj.Add<UiRect>();
        r.SetAnchors(anchor, anchor);
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>An image whose rectangle covers the given canvas-unit box (bottom-left corner, size).</summary>
    public static T Control<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var r = Rect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        r.SceneObject.Add<Image>();
        return r.SceneObject.Add<T>();
    }

    public void TouchDown(int id, float x, float y) { Backend.TouchDown(id, new Vector2(x, y)); Host.Step(); }
    public void TouchMove(int id, float x, float y) { Backend.TouchMove(id, new Vector2(x, y)); Host.Step(); }
    public void TouchUp(int id) { Backend.TouchUp(id); Host.Step(); }

    /// <summary>A mouse click: press at one point, release at another (the same by default).</summary>
    public void Click(float x, float y, float? upX = null, float? upY = null)
    {
        Backend.MoveMouse(new Vector2(x, y));
        Backend.MouseDown();
        Host.Step();
        Backend.MoveMouse(new Vector2(upX ?? x, upY ?? y));
        Host.Step();
        Backend.MouseUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
