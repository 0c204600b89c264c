using Velmor.Procedural;
using System.Numerics;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using Velmor.Engine.Hosting;
using Velmor.Engine.Physics;
using Xunit;
using Queries = Velmor.Engine.Physics.Physics;

namespace Velmor.Engine.Tests.Physics;

public class HumanoidRagdollTests
{
    /// <summary>Casts, after the animation pass of each frame, a ray from the side through the centre of one bone's capsule.</summary>
    private sealed class SideShot : Behaviour
    {
        public CapsuleCollider Target = null!;
        public readonly List<(float Expected, float Actual, Collider? Hit)> Shots = new();

        protected override void PostUpdate()
        {
            // Where this frame's pose puts the capsule's centre.
            var centre = Vector3.Transform(Target.Center, Target.Transform.WorldMatrix);
            var from = centre - Vector3.UnitX * 2f;
            bool hit = Queries.Ray(from, Vector3.UnitX, 5f, Layers.Mask("Body"), out var h);
            // The walk swings the leg about X, so the capsule's axis stays square to a ray along X through its centre.
            Shots.Add((2f - Target.Radius, hit ? h.Distance : float.NaN, hit ? h.Collider : null));
        }
    }

    private static AnimGraph Walk()
    {
        var clips = HumanoidClips.All().ToDictionary(c => c.Name);
        var r = AnimGraph.FromJson("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "Walk", "clip": "walk" } ] } ] }""", "walk_only", clips);
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        return r.Value!;
    }

    [Fact]
    public void Bone_colliders_are_hit_where_the_animation_pass_put_them_this_frame()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("Mob");
        HumanoidSkeleton.Build(model);
        var animator = model.Add<Animator>();
        animator.Controller = Walk();
        var ragdoll = HumanoidRagdoll.Build(model, animator, "Body", "Head");
        Assert.Equal(15, model.FindAllInChildren<Collider>().Count);
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.Equal(Layers.IndexOf("Head"), ragdoll.Head!.SceneObject.Layer);

        var calf = model.Transform.Find(HumanoidSkeleton.LCalf)!.SceneObject.Get<CapsuleCollider>()!;
        var shot = model.Add<SideShot>();
        shot.Target = calf;
        var knee = calf.Transform;
        var seen = new List<Vector3>();
        for (int f = 0; f < 60; f++)
        {
            host.Step();
            seen.Add(knee.Position);
        }

        // The walk moves the calf a good way over the cycle, and every shot met it exactly where it was.
        float travel = 0f;
        for (int i = 1; i < seen.Count; i++) travel += Vector3.Distance(seen[i], seen[i - 1]);
        Assert.True(travel > 0.5f, $"the calf moved only {travel} m");
        Assert.Equal(60, shot.Shots.Count);
        Assert.All(shot.Shots, s =>
        {
            Assert.Same(calf, s.Hit);
            Assert.Equal(s.Expected, s.Actual, 3);
        });
    }

    [Fact]
    public void A_model_without_the_rig_is_refused_with_the_missing_bone_named()
    {
        using var host = new HeadlessHost();
        var model = new SceneObject("Crate");
        var e = Assert.Throws<InvalidOperationException>(() => HumanoidRagdoll.Build(model, null, "Body", "Head"));
        Assert.Contains("'Crate' has no bone 'Root/Bip001/Bip001 Pelvis'", e.Message);
        Assert.Throws<ArgumentException>(() => HumanoidRagdoll.Build(model, null, "NoSuchLayer", "Head"));
    }
}
