/*
 * Gives the rendering tests a host whose frames can be inspected without a window. The constructor
 * joins backend, render system and engine; the Add methods then place cameras and boxes, which the
 * next host step renders.
 */
using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Rendering;

namespace Velmor.Engine.Tests.Rendering;

/// <summary>A headless host with the render system on a null backend of a chosen size.</summary>
internal sealed class RenderTestScene : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public NullRenderBackend Backend { get; } = new();
    public RenderSystem Render { get; }

    public RenderTestScene(int width = 800, int height = 600)
    {
        // Set before the render system is created, so the size is already there whenever it is
        // first read.
        Backend.ScreenSize = new Vector2(width, height);
        Render = new RenderSystem(Backend);
        Host.Engine.AddSystem(Render);
    }

    public Camera AddCamera(Vector3 position, Vector3 lookAt, float fov = 60f, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // After the position, since the direction to the target depends on it.
        o.Transform.LookAt(lookAt);
        var c = o.Add<Camera>();
        c.FieldOfView = fov;
        return c;
    }

    public MeshRenderer AddBox(Vector3 position, string layer = "Default", Material? material = null, string name = "Box")
    {
        var o = new SceneObject(name) { Layer = Layers.IndexOf(layer) };
        o.Transform.Position = position;
        var r = o.Add<MeshRenderer>();
        r.Mesh = Primitives.UnitBox;
        // A new material per box unless one is given, so boxes share a material only when the test
        // passes it in.
        r.Material = material ?? new Material("Box");
        return r;
    }

    public void Dispose() => Host.Dispose();
}
