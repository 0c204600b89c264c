using System.Numerics;
using Velmor.Engine.Animation;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Animation;

/// <summary>A tiny rig (Root/Hips with a leg, a spine and an arm) and helpers to build clips and controllers.</summary>
internal static class AnimFixture
{
    public const string Hips = "Root/Hips";
    public const string Leg = "Root/Hips/Leg";
    public const string Spine = "Root/Hips/Spine";
    public const string Arm = "Root/Hips/Spine/Arm";

    public static readonly Vector3 LegBind = new(0.1f, -0.1f, 0);
    public static readonly Vector3 SpineBind = new(0, 0.2f, 0);
    public static readonly Vector3 ArmBind = new(0.2f, 0.3f, 0);

    public static SceneObject Model(string name = "model")
    {
        var model = new SceneObject(name);
        var root = new SceneObject("Root", model.Transform);
        var hips = new SceneObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        new SceneObject("Leg", hips.Transform).Transform.LocalPosition = LegBind;
        var spine = new SceneObject("Spine", hips.Transform);
        spine.Transform.LocalPosition = SpineBind;
        new SceneObject("Arm", spine.Transform).Transform.LocalPosition = ArmBind;
        return model;
    }

    /// <summary>A clip holding each named bone at a constant pitch (degrees).</summary>
    public static AnimClip Hold(string name, float length, bool loop, params (string Bone, float Pitch)[] bones)
    {
        var clip = new AnimClip(name, length, loop);
        foreach (var (bone, pitch) in bones)
            clip.Add(AnimCurve.RotationEuler(bone, new[] { 0f, length }, new[] { new Vector3(pitch, 0, 0), new Vector3(pitch, 0, 0) }));
        return clip;
    }

    /// <summary>A clip turning a bone's pitch linearly from one value to another over its length.</summary>
    public static AnimClip Ramp(string name, float length, bool loop, string bone, float from, float to)
    {
        var clip = new AnimClip(name, length, loop);
        clip.Add(AnimCurve.RotationEuler(bone, new[] { 0f, length }, new[] { new Vector3(from, 0, 0), new Vector3(to, 0, 0) }));
        return clip;
    }

    public static AnimGraph Graph(string json, params AnimClip[] clips)
    {
        var dict = clips.ToDictionary(c => c.Name);
        var r = AnimGraph.FromJson(json, "ctl", dict);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        return r.Value!;
    }

    /// <summary>A one-layer controller with one state per clip ("S_" + clip name); the first is the default.</summary>
    public static AnimGraph Single(params AnimClip[] clips)
    {
        var states = string.Join(",", clips.Select(c => $"{{\"name\":\"S_{c.Name}\",\"clip\":\"{c.Name}\"}}"));
        return Graph($"{{\"layers\":[{{\"name\":\"Base Layer\",\"states\":[{states}]}}]}}", clips);
    }

    public static Animator Attach(SceneObject model, AnimGraph graph)
    {
        var a = model.Add<Animator>();
        a.Controller = graph;
        return a;
    }

    public static float Pitch(SceneObject model, string path)
    {
        var e = MathX.ToEuler(model.Transform.Find(path)!.LocalRotation);
        return MathX.Wrap180(e.X);
    }

    public static HeadlessHost Host() => new();

    /// <summary>Angle between two rotations in degrees, accurate for tiny angles (acos near 1 is not).</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Inverse(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float v = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(v, MathF.Abs(d.W)) * MathX.Rad2Deg;
    }
}

/// <summary>Counts the animation events an object receives through the behaviour callback.</summary>
internal sealed class EventRecorder : Behaviour
{
    public readonly List<(string Param, float Time)> Events = new();
    public Animator? Animator;
    protected override void OnAnimEvent(string parameter) =>
        Events.Add((parameter, Animator?.GetCurrentState(0).NormalizedTime ?? 0f));
}
