using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.Desktop.Demos;

/// <summary>
/// "--demo content --view SPEC": shows one piece of content as the game would load it, framed by a
/// fixed overview camera, so it can be looked at (and screenshot) without playing. SPEC is
/// <list type="bullet">
/// <item>"bundle/asset": a template or engine scene from a bundle folder ("mob/m_zombie002_meca", "world_depot/world_depot");</item>
/// <item>a resource path: a template or screen layout ("UI/UIGame", "Prop/drum");</item>
/// <item>"lineup": the two player characters and the four enemies side by side, armed and posed;</item>
/// <item>"sprites:FOLDER": every image of a resource folder or bundle as a grid ("sprites:Texture/UI", "sprites:gamesprite").</item>
/// </list>
/// A view may add "@state" to play an animation state of the first model ("@name" on a level looks from
/// that object, over an actor's shoulder; "@all" on a screen shows every control at once), "%yaw" to
/// turn it, and "+other" parts:
/// a weapon template goes into the model's right hand, a screen layout is drawn over the view.
/// </summary>
public static class ContentViewerDemo
{
    public const string Name = "content";

    public static ContentViewer Build(Velmor.Engine.Engine engine, string? contentRoot, string? view)
    {
        engine.MakeCurrent();
        if (contentRoot != null) engine.App.ContentRoot = Path.GetFullPath(contentRoot);
        GameBoot.RegisterContent(engine.Content);

        var render = engine.GetSystem<RenderSystem>();
        render.Settings.Ambient = new Color(0.36f, 0.38f, 0.43f);
        render.Settings.Fog = false;
        render.Settings.SkyColor = new Color(0.17f, 0.19f, 0.22f);

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 40f;
        cam.Near = 0.1f;
        cam.Far = 400f;
        cam.CullingMask = Layers.AllExcept("UI");
        cam.BackgroundColor = render.Settings.SkyColor;

        var viewer = new SceneObject("Content Viewer").Add<ContentViewer>();
        viewer.Setup(cam, view ?? "lineup");
        return viewer;
    }
}
