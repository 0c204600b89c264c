/*
 * Builds the scene asked for by name, either by handing it to another demo class or by assembling
 * the engine scene here. The overload taking a name and frame budget only dispatches; the one
 * taking a name and seed turns the name into a DemoScale, and the one taking a scale does the
 * work. That last one makes the engine current, sets up light, fog and camera, creates the panel,
 * then adds the objects. Turning shapes register their spinners with the panel, so the panel must
 * exist before them and its slider is applied after them.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Rendering;

namespace Velmor.Desktop.Demos;

/// <summary>
/// The engine demo scene shown until the game's own boot scene exists: a lit ground with
/// primitives, a ring of boxes drawn instanced, a particle fountain, a tracer line, a projected
/// marker and the UI panel.
/// </summary>
public static class EngineDemo
{
    /// <summary>Scenes the --demo flag accepts.</summary>
    public static readonly string[] Names = { "engine", "stress", "physics", ContentViewerDemo.Name, ScreenEffectsDemo.Name };

    /// <summary>Builds the named scene; <paramref name="frames"/> is the run's frame budget (0: until closed), which scripted demos time their script by.</summary>
    public static void Build(Velmor.Engine.Engine engine, string name, int seed, long frames)
    {
        // Only the physics demo uses the frame budget, and the screen effects take no seed either.
        // A name matched by neither test builds the engine scene, and the returned panel is
        // dropped.
        if (name == "physics") PhysicsDemo.Build(engine, seed, frames);
        else if (name == ScreenEffectsDemo.Name) ScreenEffectsDemo.Build(engine);
        else Build(engine, name, seed);
    }

    /// <summary>
    /// Only "stress" selects the large scale; any other name, known or not, gets the normal one.
    /// </summary>
    public static DemoPanel Build(Velmor.Engine.Engine engine, string name, int seed) =>
        Build(engine, name == "stress" ? DemoScale.Stress : DemoScale.Normal, seed);

    public static DemoPanel Build(Velmor.Engine.Engine engine, DemoScale scale, int seed)
    {
        // The objects below are created without naming an engine, so the target has to be current
        // first.
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        render.Settings.Ambient = new Color(0.32f, 0.35f, 0.42f);
        render.Settings.Fog = true;
        render.Settings.FogColor = new Color(0.55f, 0.66f, 0.80f);
        render.Settings.FogStart = 25f;
        render.Settings.FogEnd = 90f;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 5.5f, -13f);
        camObj.Transform.LookAt(new Vector3(0, 1.2f, 3f));
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 55f;
        // Same colour as the fog, so geometry fading out with distance blends into the background.
        // The fog colour must be set before this reads it.
        cam.BackgroundColor = render.Settings.FogColor;
        cam.CullingMask = Layers.AllExcept("UI");
        var grey = camObj.Add<GreyToneEffect>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(50f, -35f, 0f);
        var light = sun.Add<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;

        var ground = new SceneObject("Ground");
        Mesh(ground, Primitives.Plane(80f, 80f, 8), Lit("Ground", new Color(0.36f, 0.45f, 0.33f)));

        var panel = DemoPanel.Create(grey, scale.ExtraControls);

        // The primitives, each turning.
        AddShape(panel, "Box", Primitives.UnitBox, new Vector3(-4.5f, 1f, 2f), new Vector3(1.6f), new Color(0.85f, 0.30f, 0.25f));
        AddShape(panel, "Sphere", Primitives.UnitSphere, new Vector3(-1.5f, 1f, 2f), new Vector3(1.8f), new Color(0.30f, 0.55f, 0.90f));
        AddShape(panel, "Capsule", Primitives.UnitCapsule, new Vector3(1.5f, 1.2f, 2f), new Vector3(1.1f), new Color(0.95f, 0.80f, 0.30f));
        AddShape(panel, "Cylinder", Primitives.UnitCylinder, new Vector3(4.5f, 1f, 2f), new Vector3(1.2f, 0.9f, 1.2f), new Color(0.60f, 0.40f, 0.80f));

        // Many boxes sharing one mesh and material: the backend draws them in one instanced call.
        var boxMat = Lit("Crate", new Color(0.78f, 0.62f, 0.42f));
        var ring = new SceneObject("Box Ring");
        for (int i = 0; i < scale.Boxes; i++)
        {
            var b = new SceneObject($"Crate {i}", ring.Transform);
            // Up to 64 boxes form a circle of radius 11 around (0, 6) in XZ. With 24 boxes the
            // step is 15 degrees, so crate 6 sits at 90 degrees, at X 0 and Z 17. A count of zero
            // skips the loop, so the division by the count is never reached.
            if (scale.Boxes <= 64)
            {
                float a = i * MathF.Tau / scale.Boxes;
                b.Transform.Position = new Vector3(MathF.Cos(a) * 11f, 0.4f, 6f + MathF.Sin(a) * 11f);
                b.Transform.Rotation = MathX.Euler(0, a * MathX.Rad2Deg, 0);
                b.Transform.LocalScale = new Vector3(0.8f);
            }
            else
            {
                // A field of crates in front of the camera.
                int side = (int)MathF.Ceiling(MathF.Sqrt(scale.Boxes));
                // Fills a near-square grid row by row. For 2000 boxes side is 45, so crate 100 has
                // x 10 and z 2, which puts it at X -13.75 and Z 6.2.
                int x = i % side, z = i / side;
                b.Transform.Position = new Vector3((x - side * 0.5f) * 1.1f, 0.25f + (i % 3) * 0.25f, 4f + z * 1.1f);
                // The yaw comes from the index, not the seed, so it is the same in each run: crate
                // 3 gets 111 % 90 = 21 degrees.
                b.Transform.Rotation = MathX.Euler(0, (i * 37) % 90, 0);
                b.Transform.LocalScale = new Vector3(0.5f);
            }
            // Pass the shared material here; calling Lit per crate would create separate materials
            // and undo the sharing.
            Mesh(b, Primitives.UnitBox, boxMat);
        }
        var ballMat = Lit("Ball", new Color(0.85f, 0.85f, 0.90f));
        for (int i = 0; i < scale.Spheres; i++)
        {
            var s = new SceneObject($"Ball {i}");
            // Ten balls to a row, with rows stacked upward at one depth: ball 23 is at X -4.2, Y
            // 4.9.
            s.Transform.Position = new Vector3(-12f + (i % 10) * 2.6f, 2.5f + (i / 10) * 1.2f, 14f);
            s.Transform.LocalScale = new Vector3(0.9f);
            Mesh(s, Primitives.UnitSphere, ballMat);
        }

        // A fountain of sparks.
        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(0f, 0.1f, 6.5f);
        fountain.Transform.Rotation = MathX.Euler(-90f, 0, 0); // forward points up
        var ps = fountain.Add<ParticleSystem>();
        ps.Material = new Material("Sparks", Shaders.AdditiveName) { Texture = SoftDot() };
        // The seed affects nothing else in this scene.
        ps.RandomSeed = seed;
        ps.EmissionRate = 60f;
        ps.Bursts = new[] { new ParticleBurst(0f, 20) };
        ps.StartLifetime = new Vector2(1.2f, 1.8f);
        ps.StartSpeed = new Vector2(5f, 7f);
        ps.StartSize = new Vector2(0.18f, 0.3f);
        ps.StartColor = new Color(1f, 0.85f, 0.35f, 1f);
        ps.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
        ps.EndSizeScale = 0.4f;
        ps.GravityModifier = 0.6f;
        ps.ConeAngle = 18f;
        ps.Play();

        // A tracer line and a projected marker on the ground.
        var tracer = new SceneObject("Tracer").Add<LineRenderer>();
        tracer.SetLine(new Vector3(-7f, 0.8f, -2f), new Vector3(7f, 2.6f, 12f));
        tracer.StartWidth = 0.06f; tracer.EndWidth = 0.02f;
        tracer.StartColor = new Color(1f, 0.95f, 0.6f, 0.9f);
        tracer.EndColor = new Color(1f, 0.6f, 0.2f, 0.1f);
        var marker = new SceneObject("Target Marker");
        marker.Transform.Position = new Vector3(-2.5f, 2f, -3.5f);
        // Faces straight down. The up hint is Z because Y would be parallel to the view direction
        // and leave the roll undefined.
        marker.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var projector = marker.Add<Projector>();
        projector.OrthoSize = 0.7f;
        projector.Material = new Material("Marker", Shaders.TransparentName) { Color = new Color(0.95f, 0.15f, 0.1f, 0.6f) };

        // Runs after the last AddShape, so the slider's speed reaches all the spinners registered
        // above.
        panel.ApplySlider();
        return panel;

        // Each shape gets its own material and a spinner, which is also added to the panel's list;
        // without that entry the slider could not change its speed.
        void AddShape(DemoPanel p, string n, Mesh mesh, Vector3 pos, Vector3 size, Color color)
        {
            var o = new SceneObject(n);
            o.Transform.Position = pos;
            o.Transform.LocalScale = size;
            o.Transform.Rotation = MathX.Euler(15f, 30f, 0f);
            Mesh(o, mesh, Lit(n, color));
            var spin = o.Add<Spinner>();
            spin.Axis = Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f));
            p.Spinners.Add(spin);
        }
    }

    /// <summary>A white dot fading out toward its rim, for particles.</summary>
    private static Texture SoftDot()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to -1..1, so for 32 pixels the outermost centres lie at
                // -0.96875 and 0.96875 and the dot is symmetric.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // Falls from 1 at the centre to 0 at radius 1; the clamp keeps the corners, about
                // 1.37 away, from going negative.
                float a = MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Squaring softens the falloff: halfway out, a is 0.5 and the stored alpha is 63
                // rather than 127.
                px[i + 3] = (byte)(a * a * 255f);
            }
        return Texture.FromPixels("SoftDot", n, n, px);
    }

    private static Material Lit(string name, Color color) => new(name, Shaders.LitName) { Color = color };

    private static void Mesh(SceneObject o, Mesh mesh, Material mat)
    {
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }
}
