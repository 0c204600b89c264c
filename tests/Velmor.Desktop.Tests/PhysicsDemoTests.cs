using System.Numerics;
using Velmor.Desktop.Demos;
using Velmor.Engine;
using Velmor.Engine.Animation.Procedural;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>The physics demo driven headless through the engine's input, frame by frame.</summary>
public class PhysicsDemoTests
{
    private static (HeadlessHost Host, ScriptedInputBackend Input, PhysicsDemoDirector Demo) Start(long frames = 0)
    {
        var host = new HeadlessHost();
        var input = new ScriptedInputBackend();
        host.Engine.AddUi(input);
        var demo = PhysicsDemo.Build(host.Engine, seed: 1, frames);
        return (host, input, demo);
    }

    private static Vector2 OnScreen(PhysicsDemoDirector demo, Vector3 world)
    {
        var p = demo.Camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_click_on_the_walking_soldier_drops_him_as_a_ragdoll_that_rests_on_the_floor_and_R_stands_him_up()
    {
        var (host, input, demo) = Start();
        using var _ = host;
        var start = demo.Soldier.Transform.Position;

        // Walking his patrol with the animator on and kinematic bones that follow the pose.
        host.Step(90);
        var walked = demo.Soldier.Transform.Position;
        Assert.True(Vector3.Distance(start, walked) > 1.2f, $"walked only {Vector3.Distance(start, walked)} m");
        Assert.True(demo.Animator.Enabled);
        Assert.All(demo.Ragdoll.Bodies, b => Assert.True(b.Kinematic));
        float hips = demo.Soldier.Transform.Find(HumanoidSkeleton.Hips)!.Position.Y;
        Assert.InRange(hips, 0.9f, 1.05f);

        // A click beside him hits the floor and changes nothing.
        input.MoveMouse(OnScreen(demo, walked + new Vector3(-1.5f, 0, -1.5f)));
        input.Tap(KeyCode.Mouse0);
        host.Step();
        Assert.Contains(host.Log.Texts(LogLevel.Info), t => t.Contains("hit 'Floor' on layer col"));
        Assert.False(demo.Ragdoll.IsActive);

        // A click on his chest: the ray from the camera through the mouse hits a bone and he falls.
        input.MoveMouse(OnScreen(demo, demo.Chest.Position + new Vector3(0, 0.15f, 0)));
        input.Tap(KeyCode.Mouse0);
        host.Step();
        Assert.True(demo.Ragdoll.IsActive);
        Assert.Equal(1, demo.Hits);
        Assert.Contains(host.Log.Texts(LogLevel.Info), t => t.StartsWith("PhysicsDemo - ragdoll activated by the hit on 'Bip001 "));
        Assert.False(demo.Animator.Enabled);
        Assert.False(demo.Agent.Enabled);

        host.RunFor(5f);
        var fallen = demo.Ragdoll.Bodies[0].Transform.Position; // pelvis
        Assert.InRange(fallen.Y, 0.05f, 0.45f);
        Assert.True(Vector2.Distance(new Vector2(fallen.X, fallen.Z), new Vector2(walked.X, walked.Z)) < 2.5f, $"the body ended at {fallen}, far from {walked}");
        foreach (var b in demo.Ragdoll.Bodies)
        {
            Assert.InRange(b.Transform.Position.Y, -0.02f, 0.9f);
            Assert.True(b.IsSleeping || b.Velocity.Length() < 0.15f, $"{b.SceneObject.Name} still moves at {b.Velocity.Length()} m/s");
        }
        // Held together: every bone is still within reach of the bone its joint hangs on.
        foreach (var b in demo.Ragdoll.Bodies)
            if (demo.Ragdoll.ParentBody(b) is { } parent)
                Assert.True(Vector3.Distance(b.Transform.Position, parent.Transform.Position) < 0.5f, $"{b.SceneObject.Name} came off");

        // R: animated again at the start of the patrol, standing, and walking on.
        input.Tap(KeyCode.R);
        host.Step();
        Assert.False(demo.Ragdoll.IsActive);
        Assert.True(demo.Animator.Enabled);
        Assert.All(demo.Ragdoll.Bodies, b => Assert.True(b.Kinematic && !b.UseGravity));
        host.Step(60);
        Assert.InRange(demo.Soldier.Transform.Find(HumanoidSkeleton.Hips)!.Position.Y, 0.9f, 1.05f);
        Assert.True(Vector3.Distance(demo.Soldier.Transform.Position, start) > 0.5f);
        Assert.Contains("PhysicsDemo - reset", host.Log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData(240, 1)] // a run with a frame budget fires the scripted shot at frame 120
    [InlineData(100, 0)] // a short run only walks
    [InlineData(0, 0)]   // an interactive run waits for the mouse
    public void The_scripted_shot_fires_at_frame_120_only_in_runs_longer_than_that(long frames, int shots)
    {
        var (host, _, demo) = Start(frames);
        using var __ = host;
        host.Step(frames > 0 ? (int)frames : 240);
        Assert.Equal(shots, demo.Shots);
        Assert.Equal(shots == 1, demo.Ragdoll.IsActive);
        if (shots == 1) Assert.Contains("PhysicsDemo - scripted shot at frame 120", host.Log.Texts(LogLevel.Info));
    }
}
