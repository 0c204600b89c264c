using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Physics;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Engine.Tests.Physics;

public class RagdollTests
{
    private readonly ITestOutputHelper _out;
    public RagdollTests(ITestOutputHelper output) => _out = output;

    /// <summary>Walks the humanoid forward and swings its arms, writing the pose each frame like an animation pass.</summary>
    private sealed class WalkPose : Behaviour
    {
        public TestHumanoid Humanoid = null!;
        private float _t;
        protected override void Update()
        {
            _t += Time.Delta;
            Transform.Position += new Vector3(0, 0, 1.2f * Time.Delta);
            float s = MathF.Sin(_t * 6f) * 30f;
            Humanoid.Bone("Bip001 L Thigh").LocalRotation = MathX.Euler(s, 0, 0);
            Humanoid.Bone("Bip001 R Thigh").LocalRotation = MathX.Euler(-s, 0, 0);
            Humanoid.Bone("Bip001 L UpperArm").LocalRotation = MathX.Euler(0, s, 0);
            Humanoid.Bone("Bip001 R UpperArm").LocalRotation = MathX.Euler(0, s, 0);
        }
    }

    /// <summary>A level: floor and four walls 6 m out.</summary>
    private static void Level()
    {
        SimulationTests.Ground(14f);
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("wall" + i) { Layer = Layers.IndexOf("col") };
            var dir = i switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            w.Transform.Position = dir * 6f + new Vector3(0, 1.5f, 0);
            var b = w.Add<BoxCollider>();
            b.Size = i < 2 ? new Vector3(1, 3, 14) : new Vector3(14, 3, 1);
        }
    }

    private static Dictionary<RigidBody, float> JointLengths(TestHumanoid h)
    {
        var d = new Dictionary<RigidBody, float>();
        foreach (var b in h.Bodies)
        {
            var p = h.Ragdoll.ParentBody(b);
            if (p != null) d[b] = Vector3.Distance(b.Transform.Position, p.Transform.Position);
        }
        return d;
    }

    [Theory]
    [InlineData("headshot")]
    [InlineData("blast")]
    [InlineData("collapse")]
    [InlineData("bomb")]
    public void An_activated_ragdoll_falls_holds_together_and_rests_on_the_ground(string kind)
    {
        using var host = new HeadlessHost();
        Level();
        var h = TestHumanoid.Build(new Vector3(0, 0, -1));
        var walk = h.Root.Add<WalkPose>();
        walk.Humanoid = h;
        h.Ragdoll.Animator = walk;
        var lengths = JointLengths(h);
        Assert.Equal(10, lengths.Count); // eleven bodies, ten joints

        // While animated the bodies follow the pose and ignore gravity.
        host.RunFor(1f);
        var pelvis = h.BodyOf("Bip001 Pelvis");
        Assert.Equal(0.95f, pelvis.Transform.Position.Y, 3);
        Assert.True(h.Root.Transform.Position.Z > 0.1f);
        Assert.All(h.Bodies, b => Assert.True(b.Kinematic));

        h.Ragdoll.Activate(true);
        Assert.False(walk.Enabled);
        var head = h.Ragdoll.Head!;
        Assert.Same(h.BodyOf("Bip001 Head"), head);
        switch (kind)
        {
            case "headshot":
                head.AddImpulse(Vector3.Normalize(new Vector3(0.2f, 0.1f, 1f)) * 40f);
                break;
            case "blast":
                h.BodyOf("Bip001 Spine2").AddImpulse((Vector3.Normalize(new Vector3(-1, 0, 0.3f)) + new Vector3(0, 0.1f, 0)) * 120f);
                head.AddImpulse(Vector3.UnitY * 5f);
                break;
            case "bomb":
                // A point-blank explosion: the head node takes the full push.
                head.AddImpulse((Vector3.Normalize(new Vector3(1, 0, 0.2f)) + new Vector3(0, 0.1f, 0)) * 500f);
                break;
        }

        float worstStretch = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            foreach (var (b, len) in lengths)
            {
                var p = h.Ragdoll.ParentBody(b)!;
                worstStretch = MathF.Max(worstStretch, MathF.Abs(Vector3.Distance(b.Transform.Position, p.Transform.Position) - len));
            }
        }
        Assert.Equal(10 * 3, h.Ragdoll.JointCount);
        _out.WriteLine($"{kind}: worst joint stretch {worstStretch:0.000} m");
        foreach (var b in h.Bodies) _out.WriteLine($"  {b.SceneObject.Name}: {b.Transform.Position} v={b.Velocity.Length():0.000} sleeping={b.IsSleeping}");

        // Held together: no bone ever drifted more than a few centimetres from its joint.
        Assert.True(worstStretch < 0.08f, $"a joint stretched by {worstStretch} m");
        foreach (var b in h.Bodies)
        {
            var p = b.Transform.Position;
            Assert.InRange(p.X, -5.5f, 5.5f);
            Assert.InRange(p.Z, -5.5f, 5.5f);
            Assert.InRange(p.Y, -0.02f, 0.8f); // lying on the ground (a limb may rest on the trunk)
            Assert.True(b.IsSleeping || b.Velocity.Length() < 0.1f, $"{b.SceneObject.Name} still moves at {b.Velocity.Length()}");
        }

        // Hit parts still answer queries where the body lies now.
        var pelvisNow = pelvis.CenterOfMass;
        Assert.True(Velmor.Engine.Physics.Physics.Ray(pelvisNow + new Vector3(0, 3, 0), -Vector3.UnitY, 5f, Layers.Mask("Body", "Head"), out var hit));
        Assert.Equal(Layers.IndexOf("Body"), hit.Layer);

        // Back to animated: kinematic again, without gravity.
        h.Ragdoll.Activate(false);
        Assert.True(walk.Enabled);
        host.Step(2);
        Assert.Equal(0, h.Ragdoll.JointCount);
        Assert.All(h.Bodies, b => Assert.True(b.Kinematic && !b.UseGravity));

        // Stood up (and set up again with the same bones, as a pooled actor is) and walking, it
        // falls a second time on the joints it kept, set up from the new pose: none is made, and
        // they hold as well.
        h.Root.Transform.SetPositionAndRotation(new Vector3(0, 0, -1), Quaternion.Identity);
        Assert.True(h.Ragdoll.Init(h.Ragdoll.Bodies.ToList()));
        host.RunFor(1f);
        h.Ragdoll.Activate(true);
        worstStretch = 0f;
        for (int frame = 0; frame < 300; frame++)
        {
            host.Step();
            foreach (var (b, len) in lengths)
                worstStretch = MathF.Max(worstStretch, MathF.Abs(Vector3.Distance(b.Transform.Position, h.Ragdoll.ParentBody(b)!.Transform.Position) - len));
        }
        Assert.Equal(10 * 3, h.Ragdoll.JointCount);
        Assert.Equal(10 * 3, h.Ragdoll.JointsMade);
        Assert.True(worstStretch < 0.08f, $"a joint stretched by {worstStretch} m in the second fall");
    }

    /// <summary>
    /// Far from anything it could push, an animated humanoid's bodies are out of the simulation's
    /// work; they still report the velocity of the pose they follow, and when a loose box comes
    /// within their reach they go on from where the pose is, at the same speed (no jump, no stop).
    /// </summary>
    [Fact]
    public void A_walking_humanoid_keeps_the_speed_of_its_walk_while_far_from_anything_and_when_it_comes_near_a_box()
    {
        using var host = new HeadlessHost();
        Level();
        var box = new SceneObject("box") { Layer = Layers.IndexOf("FreeObject") };
        box.Transform.Position = new Vector3(0.8f, 0.2f, 2.5f);
        box.Add<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        box.Add<RigidBody>().Mass = 3f;
        var h = TestHumanoid.Build(new Vector3(0, 0, -2));
        var walk = h.Root.Add<WalkPose>();
        walk.Humanoid = h;
        var pelvis = h.BodyOf("Bip001 Pelvis");
        host.RunFor(0.5f);
        for (int frame = 0; frame < 240; frame++)
        {
            host.Step();
            // Frames come at 60 a second and steps at 50, so a step follows one frame's walk or two.
            Assert.InRange(pelvis.Velocity.Z, 0.9f, 2.1f);
            Assert.InRange(pelvis.Velocity.Y, -0.1f, 0.1f);
        }
        Assert.True(h.Root.Transform.Position.Z > 2.5f, "walked past the box");
    }

    /// <summary>The library body behind one of ours (what the simulation integrates).</summary>
    private static Jitter2.Dynamics.RigidBody LibraryBody(RigidBody b) =>
        (Jitter2.Dynamics.RigidBody)typeof(RigidBody).GetField("_sim", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(b)!;

    private static void AssertAllFinite(TestHumanoid h)
    {
        foreach (var b in h.Bodies)
        {
            var p = b.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.SceneObject.Name} at {p}");
        }
    }

    [Fact]
    public void A_falling_body_the_simulation_loses_is_put_back_at_its_last_pose_at_rest_with_one_warning_and_the_fall_goes_on()
    {
        using var host = new HeadlessHost();
        SimulationTests.Ground(14f);
        var h = TestHumanoid.Build(Vector3.Zero);
        host.RunFor(0.5f);
        h.Ragdoll.Activate(true);
        h.Ragdoll.Head!.AddImpulse(new Vector3(0, 0, 40f));
        host.RunFor(0.2f);

        // What a blow-up inside the solver leaves: a velocity that is not a number.
        var forearm = h.BodyOf("Bip001 L Forearm");
        var before = forearm.Transform.Position;
        LibraryBody(forearm).Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        host.Step();
        Assert.True(Vector3.Distance(before, forearm.Transform.Position) < 0.1f, $"{before} -> {forearm.Transform.Position}");
        host.RunFor(3f);

        Assert.Empty(host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Error));
        var lost = host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning).Where(t => t.Contains("the simulation lost the body")).ToList();
        Assert.Contains("RigidBody on 'Bip001 L Forearm' - the simulation lost the body (not a finite pose); it is put back at its last pose, at rest", lost);
        Assert.Equal(lost.Count, lost.Distinct().Count());
        AssertAllFinite(h);
        // The ragdoll came down and lies on the ground in one piece.
        foreach (var b in h.Bodies) Assert.InRange(b.Transform.Position.Y, -0.02f, 0.8f);
        var p = h.Ragdoll.ParentBody(forearm)!;
        Assert.InRange(Vector3.Distance(forearm.Transform.Position, p.Transform.Position), 0.2f, 0.36f);
    }

    [Fact]
    public void A_bone_whose_pose_is_not_finite_is_held_and_never_reaches_the_simulation()
    {
        using var host = new HeadlessHost();
        SimulationTests.Ground(14f);
        var h = TestHumanoid.Build(Vector3.Zero);
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(3, 2, 0);
        crate.Add<BoxCollider>();
        crate.Add<RigidBody>();
        host.RunFor(0.5f);
        // A broken animation pose on one bone, while animated and then falling.
        h.Bone("Bip001 L Forearm").LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        host.Step();
        h.Ragdoll.Activate(true);
        host.RunFor(2f);

        var errors = host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Error).ToList();
        Assert.DoesNotContain(errors, t => t.Contains("failed"));
        Assert.Single(errors, t => t == "RigidBody on 'Bip001 L Forearm' - its object's placement is not a finite number; the body is held where it was");
        // Everything else simulates on: the crate has landed, the ragdoll hangs on its held bone.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        AssertAllFinite(h);
        Assert.True(h.BodyOf("Bip001 Pelvis").Transform.Position.Y < 0.9f);
    }

    [Fact]
    public void A_burst_of_falls_onto_each_other_needs_no_contact_storage_beyond_what_was_held_ready()
    {
        using var host = new HeadlessHost();
        Level();
        // Twelve in three groups of four standing close together, all shot at once towards the middle
        // of their group: they fall onto the floor, the walls and each other (a heap of four in each
        // group), the first fall of each (nothing warmed by an earlier one).
        var crowd = new List<TestHumanoid>();
        var groups = new[] { new Vector3(-3.5f, 0, -3f), new Vector3(3.5f, 0, -3f), new Vector3(0, 0, 3f) };
        for (int i = 0; i < 12; i++)
        {
            var offset = new Vector3(i % 2 == 0 ? -0.4f : 0.4f, 0, i % 4 < 2 ? -0.4f : 0.4f);
            crowd.Add(TestHumanoid.Build(groups[i / 4] + offset, "Humanoid" + i, handsAndFeet: true));
        }
        foreach (var h in crowd) foreach (var b in h.Bodies) b.ContinuousCollision = true;
        host.RunFor(0.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < crowd.Count; i++)
        {
            var h = crowd[i];
            h.Ragdoll.Activate(true);
            var inward = Vector3.Normalize(groups[i / 4] - h.Root.Transform.Position with { Y = 0 });
            h.BodyOf("Bip001 Spine2").AddImpulse((inward + new Vector3(0, 0.1f, 0)) * 100f);
        }
        host.RunFor(3f);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var h in crowd) Assert.InRange(h.BodyOf("Bip001 Pelvis").Transform.Position.Y, -0.02f, 1.2f);
        Assert.Equal(0, spent);
    }

    [Fact]
    public void Init_without_bodies_warns_and_activation_does_nothing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("statue");
        var r = o.Add<Ragdoll>();
        Assert.False(r.Init());
        Assert.Contains("Ragdoll on 'statue' - no rigid body below the object", host.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Warning));
        r.Activate(true);
        host.Step();
        Assert.False(r.IsActive);
    }
}
