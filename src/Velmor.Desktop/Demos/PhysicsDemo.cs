using Velmor.Procedural;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using Velmor.Engine.Navigation;
using Velmor.Engine.Physics;
using Velmor.Engine.Rendering;

namespace Velmor.Desktop.Demos;

/// <summary>
/// The simulation demo: a soldier made of primitives (the procedural rig with its bone colliders
/// and kinematic bodies, a mesh drawn on every bone) patrols a yard of crates along navigation-mesh
/// paths with the walk clip, aiming with the upper body now and then. A left click shoots a ray
/// from the camera through the mouse; a hit on a bone turns the soldier into a ragdoll pushed at
/// the hit point. R stands him up again. A run with a frame budget (--frames) longer than 120
/// frames fires a scripted shot at his chest at frame 120, so screenshots and tests see the fall
/// without a mouse; a shorter run shows him walking.
/// </summary>
public static class PhysicsDemo
{
    public const long ScriptedShotFrame = 120;

    private const string Controller = """
        { "parameters": [ { "name": "Speed", "type": "float" }, { "name": "Aim", "type": "int" } ],
          "layers": [
            { "name": "Base Layer", "states": [
                { "name": "Move", "blend": { "type": "1d", "parameter": "Speed", "motions": [
                    { "clip": "idle", "threshold": 0 }, { "clip": "walk", "threshold": 1 } ] } } ] },
            { "name": "Upper", "mask": [ "Root/Bip001/Bip001 Pelvis/Bip001 Spine" ], "states": [
                { "name": "None" }, { "name": "Aim", "clip": "aim_stand_right" } ],
              "anyState": [
                { "to": "Aim", "duration": 0.25, "conditions": [ { "param": "Aim", "op": "==", "value": 1 } ] },
                { "to": "None", "duration": 0.25, "conditions": [ { "param": "Aim", "op": "==", "value": 0 } ] } ] } ] }
        """;

    /// <summary>Builds the scene into <paramref name="engine"/>; <paramref name="frames"/> is the run's frame budget (0: until closed).</summary>
    public static PhysicsDemoDirector Build(Velmor.Engine.Engine engine, int seed, long frames)
    {
        engine.MakeCurrent();
        // The soldier's bones and the level's blocks go on the game's layers.
        Velmor.Common.GameLayers.Register();
        var render = engine.GetSystem<RenderSystem>();
        render.Settings.Ambient = new Color(0.34f, 0.36f, 0.42f);
        render.Settings.Fog = true;
        render.Settings.FogColor = new Color(0.62f, 0.70f, 0.80f);
        render.Settings.FogStart = 20f;
        render.Settings.FogEnd = 60f;

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(1.6f, 3.8f, -5.6f);
        camObj.Transform.LookAt(new Vector3(-0.6f, 0.7f, 2.6f));
        var cam = camObj.Add<Camera>();
        cam.FieldOfView = 55f;
        cam.BackgroundColor = render.Settings.FogColor;
        cam.CullingMask = Layers.AllExcept("UI");

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(55f, -30f, 0f);
        var light = sun.Add<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.1f;

        // The yard: a floor and crates, both hit by rays, pushed against by the ragdoll and cut out of the walkable area.
        var level = new SceneObject("Yard", null, active: false);
        var surface = level.Add<NavMeshSurface>();
        surface.AgentRadius = 0.4f;
        Block(level, "Floor", new Vector3(0, -0.5f, 3f), new Vector3(30, 1, 30), NavMeshBoxKind.Floor, "Concrete", new Color(0.42f, 0.47f, 0.40f));
        var crate = new Color(0.74f, 0.58f, 0.38f);
        Block(level, "Crate A", new Vector3(-2.6f, 0.6f, 3.2f), new Vector3(1.6f, 1.2f, 1.6f), NavMeshBoxKind.Obstacle, "Wood", crate);
        Block(level, "Crate B", new Vector3(2.6f, 0.75f, 3.6f), new Vector3(2.0f, 1.5f, 1.2f), NavMeshBoxKind.Obstacle, "Wood", crate);
        Block(level, "Crate C", new Vector3(0.2f, 0.5f, 6.2f), new Vector3(1.2f, 1.0f, 2.6f), NavMeshBoxKind.Obstacle, "Wood", crate);
        Block(level, "Crate D", new Vector3(-3.6f, 0.9f, 6.8f), new Vector3(1.4f, 1.8f, 1.4f), NavMeshBoxKind.Obstacle, "Wood", crate * 0.85f);
        Block(level, "Crate E", new Vector3(3.8f, 0.4f, 8.2f), new Vector3(1.0f, 0.8f, 1.0f), NavMeshBoxKind.Obstacle, "Metal", new Color(0.45f, 0.50f, 0.56f));
        level.SetActive(true);

        var start = new Vector3(-4.2f, 0, -0.6f);
        var soldier = BuildSoldier(start, out var animator, out var ragdoll);
        var agent = soldier.Add<NavAgent>();
        agent.Speed = 1.3f;
        agent.AngularSpeed = 240f;
        agent.StoppingDistance = 0.2f;

        var tracer = new SceneObject("Tracer").Add<LineRenderer>();
        tracer.StartWidth = 0.03f;
        tracer.EndWidth = 0.015f;
        tracer.Enabled = false;

        var director = new SceneObject("Physics Demo").Add<PhysicsDemoDirector>();
        director.Camera = cam;
        director.Soldier = soldier;
        director.Agent = agent;
        director.Animator = animator;
        director.Ragdoll = ragdoll;
        director.Chest = soldier.Transform.Find(HumanoidSkeleton.Spine1)!;
        director.Tracer = tracer;
        director.Start = start;
        director.Patrol = new[]
        {
            new Vector3(4.4f, 0, 0.4f), new Vector3(4.6f, 0, 6.0f), new Vector3(-1.4f, 0, 8.6f),
            new Vector3(-0.4f, 0, 3.8f), new Vector3(-4.6f, 0, 4.4f), start,
        };
        director.ScriptedShotFrame = frames > ScriptedShotFrame ? ScriptedShotFrame : 0;
        director.Seed = seed;
        return director;
    }

    private static SceneObject BuildSoldier(Vector3 at, out Animator animator, out Ragdoll ragdoll)
    {
        var soldier = new SceneObject("Soldier");
        soldier.Transform.Position = at;
        HumanoidSkeleton.Build(soldier);
        animator = soldier.Add<Animator>();
        var clips = new Dictionary<string, AnimClip>();
        foreach (var c in HumanoidClips.All()) clips[c.Name] = c;
        var graph = AnimGraph.FromJson(Controller, "physics_demo", clips);
        if (!graph.Ok) throw new InvalidOperationException("PhysicsDemo - controller: " + string.Join("; ", graph.Errors));
        animator.Controller = graph.Value;
        ragdoll = HumanoidRagdoll.Build(soldier, animator, "Body", "Head");
        // Hips and shoulders swing less than the default: legs stay under a falling body instead of doing the splits.
        ragdoll.SwingLimit = 30f;

        // A mesh on every bone collider, the size of the collider, so what is drawn is what is hit.
        var skin = Lit("Skin", new Color(0.86f, 0.66f, 0.52f));
        var shirt = Lit("Shirt", new Color(0.36f, 0.44f, 0.26f));
        var trousers = Lit("Trousers", new Color(0.22f, 0.25f, 0.33f));
        var boots = Lit("Boots", new Color(0.16f, 0.13f, 0.11f));
        foreach (var b in HumanoidRagdoll.Bones)
        {
            var bone = soldier.Transform.Find(b.Path)!;
            var mesh = b.Shape switch
            {
                HumanoidRagdoll.BoneShape.Box => Primitives.Box(b.Size),
                HumanoidRagdoll.BoneShape.Sphere => Primitives.Sphere(b.Size.X),
                _ => Primitives.Capsule(b.Size.X, b.Size.Y),
            };
            var mat = b.Path.EndsWith("Head") || b.Path.EndsWith("Hand") ? skin
                : b.Path.EndsWith("Foot") ? boots
                : b.Path.Contains("Thigh") || b.Path.Contains("Calf") || b.Path.EndsWith("Pelvis") ? trousers
                : shirt;
            Visual(bone, "Mesh", b.Center, mesh, mat);
        }
        // Pieces without colliders that make him read as a body: belly, neck, helmet and rifle.
        Visual(soldier.Transform.Find(HumanoidSkeleton.Spine)!, "Belly", new Vector3(0, 0.07f, 0), Primitives.Box(new Vector3(0.30f, 0.16f, 0.18f)), shirt);
        Visual(soldier.Transform.Find(HumanoidSkeleton.Neck)!, "Neck", new Vector3(0, 0.04f, 0), Primitives.Capsule(0.045f, 0.14f), skin);
        Visual(soldier.Transform.Find(HumanoidSkeleton.Head)!, "Helmet", new Vector3(0, 0.14f, -0.01f), Primitives.Sphere(0.118f), Lit("Helmet", new Color(0.30f, 0.36f, 0.22f)));
        Visual(soldier.Transform.Find(HumanoidSkeleton.RHand)!, "Rifle", new Vector3(0, -0.16f, 0.05f), Primitives.Box(new Vector3(0.05f, 0.62f, 0.09f)), Lit("Rifle", new Color(0.12f, 0.12f, 0.13f)));
        return soldier;
    }

    private static void Visual(Transform bone, string name, Vector3 at, Mesh mesh, Material mat)
    {
        var o = new SceneObject(name, bone);
        o.Transform.LocalPosition = at;
        var r = o.Add<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }

    private static void Block(SceneObject level, string name, Vector3 at, Vector3 size, NavMeshBoxKind kind, string tag, Color color)
    {
        var o = new SceneObject(name, level.Transform) { Layer = Layers.IndexOf("col"), Tag = tag };
        o.Transform.LocalPosition = at;
        o.Add<BoxCollider>().Size = size;
        var nav = o.Add<NavMeshBox>();
        nav.Kind = kind;
        nav.Size = size;
        var r = o.Add<MeshRenderer>();
        r.Mesh = Primitives.Box(size);
        r.Material = Lit(name, color);
    }

    private static Material Lit(string name, Color color) => new(name, Shaders.LitName) { Color = color };
}
