using System.Numerics;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.Desktop.Demos;

/// <summary>
/// The game's screen effects together: two cameras side by side over the same yard, the left with
/// fog and the right without; the left one also shows the silhouettes of a blue player-side and a
/// red enemy-side figure standing behind a wall, the right one the outline pass; the sky dome
/// turns above both.
/// </summary>
public static class ScreenEffectsDemo
{
    public const string Name = "screen-effects";

    public static void Build(Velmor.Engine.Engine engine)
    {
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        render.Settings.Ambient = new Color(0.35f, 0.37f, 0.42f);
        render.Settings.FogColor = new Color(0.70f, 0.74f, 0.80f);
        render.Settings.FogStart = 4f;
        render.Settings.FogEnd = 40f;
        Velmor.Common.GameLayers.Register();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        sun.Add<Light>().Intensity = 1.1f;

        var world = new SceneObject("Yard");
        Shape(world, "Ground", Primitives.Plane(120f, 120f, 8), Vector3.Zero, Vector3.One, new Color(0.45f, 0.42f, 0.36f));
        Shape(world, "Wall", Primitives.UnitBox, new Vector3(0f, 1.25f, 6f), new Vector3(7f, 2.5f, 0.4f), new Color(0.62f, 0.34f, 0.26f));
        for (int i = 0; i < 10; i++)
            Shape(world, "Crate " + i, Primitives.UnitBox, new Vector3(-12f + i * 2.7f, 0.6f, 14f + i * 3f), new Vector3(1.2f), new Color(0.76f, 0.62f, 0.42f));
        Figure("Player", new Vector3(-1.2f, 0f, 8f), new Color(0.25f, 0.55f, 0.35f));
        Figure("Mob", new Vector3(1.4f, 0f, 9f), new Color(0.55f, 0.50f, 0.30f));
        SkyDome.Create(world.Transform);

        var left = Eye("Fogged", new Vector4(0f, 0f, 0.5f, 1f), fog: true);
        left.SceneObject.Tag = "MainCamera";
        left.SceneObject.Add<PostEffect>().IsView = true;
        var right = Eye("Clear", new Vector4(0.5f, 0f, 0.5f, 1f), fog: false);
        var outline = new HighlightCamera { outlineMaterial = new Material("Outline", Shaders.OutlineName) { Color = new Color(0.05f, 0.05f, 0.08f, 1f) } };
        right.SceneObject.AddComponent(outline);
    }

    private static Camera Eye(string name, Vector4 viewport, bool fog)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 2.2f, -4f);
        o.Transform.LookAt(new Vector3(0f, 2.2f, 8f));
        var cam = o.Add<Camera>();
        cam.FieldOfView = 60f;
        cam.Far = 300f;
        cam.ClearMode = CameraClear.Sky;
        cam.Viewport = viewport;
        cam.CullingMask = Layers.AllExcept("UI");
        o.Add<CameraFogSetting>().enableFog = fog;
        return cam;
    }

    // A standing figure of primitives on the side's layer (its meshes on "Default" below it, as a character's are).
    private static void Figure(string layer, Vector3 at, Color color)
    {
        var root = new SceneObject(layer + " figure") { Layer = Layers.IndexOf(layer) };
        root.Transform.Position = at;
        Shape(root, "Body", Primitives.UnitCapsule, new Vector3(0f, 1f, 0f), new Vector3(0.7f, 1f, 0.7f), color);
        Shape(root, "Head", Primitives.UnitSphere, new Vector3(0f, 2.25f, 0f), new Vector3(0.45f), color);
    }

    private static void Shape(SceneObject parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Color color)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(name) { Color = color };
    }
}
