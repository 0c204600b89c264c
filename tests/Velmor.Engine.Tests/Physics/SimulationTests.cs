using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Physics;
using Xunit;

namespace Velmor.Engine.Tests.Physics;

public class SimulationTests
{
    /// <summary>Records the contact and trigger callbacks its object receives.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public Vector3 LastNormal;
        public int Count(string e) => Events.Count(x => x == e);
        protected override void OnContactBegin(Contact c) { Events.Add("begin:" + c.Other!.Name); LastNormal = c.Normal; }
        protected override void OnContactStay(Contact c) => Events.Add("stay:" + c.Other!.Name);
        protected override void OnContactEnd(Contact c) => Events.Add("end:" + c.Other!.Name);
        protected override void OnTriggerBegin(Component other) => Events.Add("tbegin:" + other.SceneObject.Name);
        protected override void OnTriggerStay(Component other) => Events.Add("tstay:" + other.SceneObject.Name);
        protected override void OnTriggerEnd(Component other) => Events.Add("tend:" + other.SceneObject.Name);
    }

    /// <summary>Flies its object a fixed distance per frame by transform, like a scripted missile.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Step;
        protected override void Update() => Transform.Position += Step;
    }

    /// <summary>A dynamic ball of radius 0.5 at <paramref name="at"/>.</summary>
    private static (SceneObject Ball, RigidBody Body) Ball(string name, Vector3 at)
    {
        var ball = new SceneObject(name);
        ball.Transform.Position = at;
        ball.Add<SphereCollider>().Radius = 0.5f;
        return (ball, ball.Add<RigidBody>());
    }

    internal static BoxCollider Ground(float size = 40f)
    {
        var g = new SceneObject("ground") { Layer = Layers.IndexOf("col") };
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = g.Add<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return box;
    }

    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground_and_reports_begin_stay_end()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0.3f, 3f, -0.2f);
        crate.Transform.Rotation = MathX.Euler(10, 30, 5);
        crate.Add<BoxCollider>();
        var body = crate.Add<RigidBody>();
        body.Mass = 10f;
        var rec = crate.Add<Recorder>();

        Assert.True(host.RunUntil(() => rec.Count("begin:ground") > 0, 200), "the crate never touched the ground");
        host.RunFor(4f);
        Assert.Equal(1, rec.Count("begin:ground"));
        Assert.Equal(0, rec.Count("end:ground"));
        Assert.True(rec.Count("stay:ground") > 50);
        Assert.True(rec.LastNormal.Y > 0.9f, $"normal {rec.LastNormal} should point up from the ground");
        // At rest: on a face, on the ground, still.
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        Assert.True(MathF.Abs(Vector3.Dot(crate.Transform.Up, Vector3.UnitY)) > 0.99f || MathF.Abs(Vector3.Dot(crate.Transform.Right, Vector3.UnitY)) > 0.99f
                    || MathF.Abs(Vector3.Dot(crate.Transform.Forward, Vector3.UnitY)) > 0.99f, "the crate should lie flat");
        Assert.True(host.RunUntil(() => body.IsSleeping, 300));

        // Lifting it away ends the contact once.
        body.UseGravity = false;
        body.Position = new Vector3(0, 5, 0);
        host.RunFor(0.5f);
        Assert.Equal(1, rec.Count("end:ground"));
        Assert.InRange(crate.Transform.Position.Y, 4.9f, 5.1f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_reports_begin_touching_on_both_sides()
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("wall") { Layer = Layers.IndexOf("col") };
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.Add<BoxCollider>().Size = new Vector3(4, 4, 0.5f);
        var wallRec = wall.Add<Recorder>();

        var missile = new SceneObject("missile");
        missile.Transform.Position = new Vector3(0, 1, 0);
        missile.Add<SphereCollider>().Radius = 0.2f;
        var body = missile.Add<RigidBody>();
        body.Kinematic = true;
        var rec = missile.Add<Recorder>();
        missile.Add<Mover>().Step = new Vector3(0, 0, 0.1f);

        Assert.True(host.RunUntil(() => rec.Count("begin:wall") > 0, 120));
        // It met the wall's face (at z 4.75) within one step of travel.
        Assert.InRange(missile.Transform.Position.Z, 4.4f, 4.9f);
        Assert.Equal(1, wallRec.Count("begin:missile"));
        Assert.InRange(body.Velocity.Z, 4.5f, 6.5f); // driven at its transform's pace (0.1 m a frame)
        host.Step(3);
        Assert.True(missile.Transform.Position.Z > 4.7f, "kinematic: the wall does not stop it");
        missile.Get<Mover>()!.Enabled = false;
        host.RunFor(0.2f);
        Assert.Equal(1, rec.Count("begin:wall"));

        // Static geometry with no rigid body on either side reports nothing.
        var rock = new SceneObject("rock");
        rock.Transform.Position = new Vector3(0, 1, 5);
        rock.Add<SphereCollider>();
        host.RunFor(0.2f);
        Assert.DoesNotContain(wallRec.Events, e => e.EndsWith(":rock"));
    }

    [Fact]
    public void A_kinematic_body_coming_from_far_away_pushes_a_resting_box_out_of_its_way()
    {
        using var host = new HeadlessHost();
        Ground();
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(3, 0.25f, 0);
        crate.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var crateBody = crate.Add<RigidBody>();
        crateBody.Mass = 5f;
        host.RunFor(1f);
        Assert.True(crateBody.IsSleeping || crateBody.Velocity.Length() < 0.05f);

        // A kinematic sweeper starts 9 m away (far out of reach of any dynamic body) and is moved by its transform.
        var sweeper = new SceneObject("sweeper");
        sweeper.Transform.Position = new Vector3(-6, 0.4f, 0);
        sweeper.Add<BoxCollider>().Size = new Vector3(0.6f, 0.8f, 2f);
        var sweeperBody = sweeper.Add<RigidBody>();
        sweeperBody.Kinematic = true;
        sweeper.Add<Mover>().Step = new Vector3(0.04f, 0, 0); // 2.4 m/s
        host.RunFor(4f);

        // It reached the crate and shoved it ahead instead of passing through it.
        float front = sweeper.Transform.Position.X + 0.3f;
        Assert.True(sweeper.Transform.Position.X > 3.2f, $"sweeper at {sweeper.Transform.Position}");
        Assert.True(crate.Transform.Position.X > front - 0.05f, $"crate at {crate.Transform.Position}, sweeper front at {front}");
        Assert.InRange(crate.Transform.Position.Y, 0.1f, 1f);
    }

    [Fact]
    public void Triggers_report_enter_stay_and_leave_and_never_push()
    {
        using var host = new HeadlessHost();
        Ground();
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        var box = zone.Add<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var zoneRec = zone.Add<Recorder>();

        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 4, 0);
        ball.Add<SphereCollider>().Radius = 0.25f;
        ball.Add<RigidBody>();
        var ballRec = ball.Add<Recorder>();

        host.RunFor(3f);
        // The ball fell through the volume onto the ground: it is in the zone, touching the ground.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
        Assert.Equal(1, zoneRec.Count("tbegin:ball"));
        Assert.Equal(1, ballRec.Count("tbegin:zone"));
        Assert.True(zoneRec.Count("tstay:ball") > 10);
        Assert.Equal(1, ballRec.Count("begin:ground"));
        Assert.DoesNotContain(zoneRec.Events, e => e.StartsWith("begin"));

        ball.Get<RigidBody>()!.Position = new Vector3(10, 0.25f, 0);
        host.RunFor(0.2f);
        Assert.Equal(1, zoneRec.Count("tend:ball"));
        Assert.Equal(1, ballRec.Count("tend:zone"));

        // Destroying a body inside the zone ends the touch for the survivor.
        ball.Get<RigidBody>()!.Position = new Vector3(0, 0.25f, 0);
        host.RunFor(0.2f);
        Assert.Equal(2, zoneRec.Count("tbegin:ball"));
        SceneObject.Destroy(ball);
        host.RunFor(0.2f);
        Assert.Equal(2, zoneRec.Count("tend:ball"));
    }

    private static Collider AddShape(SceneObject o, char kind)
    {
        switch (kind)
        {
            case 's': { var c = o.Add<SphereCollider>(); c.Radius = 0.5f; return c; }
            case 'c': { var c = o.Add<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2f; return c; }
            default: { var c = o.Add<BoxCollider>(); c.Size = Vector3.One; return c; }
        }
    }

    /// <summary>
    /// A trigger reports a kinematic shape beside it exactly when a solid of the same shape would:
    /// deep inside, within the touching skin, and not once a few centimetres apart, for every pairing
    /// of sphere, capsule and box (each reaches 0.5 m from its centre towards the other).
    /// </summary>
    [Theory]
    [InlineData('s', 's')] [InlineData('s', 'c')] [InlineData('s', 'b')]
    [InlineData('c', 'c')] [InlineData('c', 'b')] [InlineData('b', 'b')] [InlineData('b', 'c')]
    public void A_trigger_touches_where_a_solid_would(char zoneKind, char boneKind)
    {
        foreach (var (gap, touches) in new[] { (-0.7f, true), (0.004f, true), (0.05f, false) })
        {
            foreach (bool trigger in new[] { true, false })
            {
                using var host = new HeadlessHost();
                var zone = new SceneObject("zone");
                AddShape(zone, zoneKind).IsTrigger = trigger;
                var rec = zone.Add<Recorder>();
                var bone = new SceneObject("bone");
                bone.Transform.Position = new Vector3(1f + gap, 0, 0);
                AddShape(bone, boneKind);
                bone.Add<RigidBody>().Kinematic = true;
                host.RunFor(0.1f);
                int seen = rec.Count(trigger ? "tbegin:bone" : "begin:bone");
                Assert.True(seen == (touches ? 1 : 0), $"{zoneKind}-{boneKind} gap {gap} trigger {trigger}: {seen} begins");
            }
        }
    }

    /// <summary>
    /// Touches reach the behaviours an object carries now: one added while a touch goes on hears it
    /// from the next step, one removed hears no more, and a bone with no listener of its own is not
    /// called at all (its body's object is asked instead when that is another).
    /// </summary>
    [Fact]
    public void Touches_reach_the_listeners_added_and_not_those_removed()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        zone.Add<SphereCollider>().IsTrigger = true;
        var first = zone.Add<Recorder>();
        var arm = new SceneObject("arm");
        var bone = new SceneObject("bone", arm.Transform);
        bone.Add<SphereCollider>();
        arm.Add<RigidBody>().Kinematic = true;
        var armEar = arm.Add<Recorder>();
        host.Step(3);
        Assert.Equal(1, first.Count("tbegin:arm") + first.Count("tbegin:bone"));
        Assert.Equal(1, armEar.Count("tbegin:zone"));

        // One goes and another comes between two steps: the object carries as many as before.
        SceneObject.Destroy(first);
        host.Step();
        int firstBefore = first.Events.Count;
        var second = zone.Add<Recorder>();
        host.Step(3);
        Assert.Equal(firstBefore, first.Events.Count);
        Assert.Contains(second.Events, e => e.StartsWith("tstay:", StringComparison.Ordinal));
    }

    /// <summary>Listens only while <see cref="Wants"/> says so, as a bridge to an object that may ignore touches.</summary>
    private sealed class Bridge : Behaviour
    {
        public bool Wants;
        public int Calls;
        protected override bool WantsContacts => Wants;
        public void SetWants(bool wants) { Wants = wants; ContactInterestChanged(); }
        protected override void OnTriggerBegin(Component other) => Calls++;
        protected override void OnTriggerStay(Component other) => Calls++;
    }

    [Fact]
    public void A_behaviour_that_wants_no_touches_gets_none_and_its_pairs_are_not_tested_until_it_wants_them_again()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        zone.Add<SphereCollider>().IsTrigger = true;
        var bridge = zone.Add<Bridge>();
        var bone = new SceneObject("bone");
        bone.Add<SphereCollider>();
        bone.Add<RigidBody>().Kinematic = true;
        host.Step(3);
        Assert.Equal(0, bridge.Calls);
        Assert.Equal(0, Velmor.Engine.Physics.Physics.World.ContactPairCount);

        bridge.SetWants(true);
        host.Step(3);
        Assert.InRange(bridge.Calls, 1, 3);
        Assert.Equal(1, Velmor.Engine.Physics.Physics.World.ContactPairCount);

        bridge.SetWants(false);
        host.Step(3);
        int calls = bridge.Calls;
        host.Step(3);
        Assert.Equal(calls, bridge.Calls);
    }

    /// <summary>
    /// A capsule trigger against boxes turned every way, tilted or not, some deep, some grazing, some
    /// clear: it reports a box exactly when the box comes within the touching skin (1 cm) of it. The
    /// reference distance is found here by its own search along the capsule's segment.
    /// </summary>
    [Fact]
    public void A_capsule_trigger_touches_turned_boxes_exactly_within_the_skin()
    {
        using var host = new HeadlessHost();
        var rng = new Random(5);
        var cases = new List<(Recorder Zone, bool Expected, string Name)>();
        for (int i = 0; cases.Count < 150 && i < 1000; i++)
        {
            var origin = new Vector3(i % 20 * 10f, 0, i / 20 * 10f);
            var capRot = Quaternion.CreateFromYawPitchRoll(R(rng, 3.2f), R(rng, 0.6f), R(rng, 0.6f));
            var boxRot = Quaternion.CreateFromYawPitchRoll(R(rng, 3.2f), R(rng, 3.2f), R(rng, 3.2f));
            var half = new Vector3(0.1f + (float)rng.NextDouble() * 0.3f, 0.1f + (float)rng.NextDouble() * 0.3f, 0.05f + (float)rng.NextDouble() * 0.2f);
            var at = origin + new Vector3(R(rng, 0.9f), R(rng, 1.3f), R(rng, 0.9f));
            // The capsule: radius 0.35, 1.8 high, its segment 0.55 each way from its centre.
            var up = Vector3.Transform(Vector3.UnitY, capRot);
            float d = SegmentBoxDistance(origin - up * 0.55f, origin + up * 0.55f, at, boxRot, half);
            if (MathF.Abs(d - 0.36f) < 0.002f) continue; // at the very rim either answer is right
            var zone = new SceneObject("zone" + i);
            zone.Transform.SetPositionAndRotation(origin, capRot);
            var cap = zone.Add<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.8f;
            cap.IsTrigger = true;
            var bone = new SceneObject("bone" + i);
            bone.Transform.SetPositionAndRotation(at, boxRot);
            bone.Add<BoxCollider>().Size = half * 2f;
            bone.Add<RigidBody>().Kinematic = true;
            cases.Add((zone.Add<Recorder>(), d <= 0.36f, bone.Name));
        }
        host.RunFor(0.1f);
        Assert.Contains(cases, c => c.Expected);
        Assert.Contains(cases, c => !c.Expected);
        foreach (var (zone, expected, name) in cases)
            Assert.True(zone.Count("tbegin:" + name) == (expected ? 1 : 0), $"{name}: expected {(expected ? "a touch" : "none")}");
    }

    private static float R(Random rng, float range) => ((float)rng.NextDouble() * 2f - 1f) * range;

    // The distance from a segment to a turned box: the box's distance field is convex along the
    // segment, so a narrowing search finds its least value.
    private static float SegmentBoxDistance(Vector3 a, Vector3 b, Vector3 centre, Quaternion rotation, Vector3 half)
    {
        var inv = Quaternion.Inverse(rotation);
        float At(float t)
        {
            var p = Vector3.Transform(Vector3.Lerp(a, b, t) - centre, inv);
            var outside = Vector3.Max(Vector3.Abs(p) - half, Vector3.Zero);
            return outside.Length();
        }
        float lo = 0f, hi = 1f;
        for (int k = 0; k < 100; k++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (At(m1) <= At(m2)) hi = m2; else lo = m1;
        }
        return MathF.Min(At((lo + hi) * 0.5f), MathF.Min(At(0f), At(1f)));
    }

    /// <summary>
    /// A body switched off and on again (a pooled actor, a weapon changing hands) falls and rests as
    /// before, pushes as a kinematic body again, and once it has been round once the round trips
    /// allocate nothing.
    /// </summary>
    [Fact]
    public void A_body_disabled_and_enabled_again_simulates_as_before_and_builds_nothing_new()
    {
        using var host = new HeadlessHost();
        Ground();
        var (ball, body) = Ball("ball", new Vector3(0, 3, 0));
        host.RunFor(0.2f);
        ball.SetActive(false);
        host.Step(3);
        ball.Transform.Position = new Vector3(2, 3, 0);
        ball.SetActive(true);
        host.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.Transform.Position.X, 1.95f, 2.05f);

        // As a kinematic body swept through it, it still pushes a ball lying in its way.
        body.Kinematic = true;
        var (other, _) = Ball("other", new Vector3(3.2f, 0.5f, 0));
        host.RunFor(0.3f);
        for (int i = 0; i < 30; i++) { ball.Transform.Position += new Vector3(0.05f, 0, 0); host.Step(); }
        Assert.True(other.Transform.Position.X > 3.5f, $"the ball was not pushed: {other.Transform.Position}");

        for (int i = 0; i < 3; i++) { ball.SetActive(false); host.Step(); ball.SetActive(true); host.Step(); }
        host.Step(120); // the host's own first-time costs are not the round trips'
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { ball.SetActive(false); host.Step(); ball.SetActive(true); host.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Impulses_forces_and_teleports_move_dynamic_bodies_and_bad_values_are_refused()
    {
        using var host = new HeadlessHost();
        Ground();
        var (ball, body) = Ball("ball", new Vector3(0, 0.5f, 0));
        body.Mass = 2f;
        host.RunFor(0.5f);

        body.AddImpulse(new Vector3(4, 0, 0)); // 2 m/s on 2 kg
        host.Step(2);
        Assert.InRange(body.Velocity.X, 1.5f, 2.05f);
        Assert.True(ball.Transform.Position.X > 0.02f);

        body.AddImpulse(new Vector3(float.NaN, 0, 0));
        body.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        body.Mass = -1f;
        Assert.Contains("RigidBody on 'ball' - impulse <NaN, 0, 0> is not a finite vector; ignored", host.Log.Texts(LogLevel.Error));
        Assert.Contains("RigidBody on 'ball' - mass -1 must be a positive number; keeping 2", host.Log.Texts(LogLevel.Error));
        host.Step(5);
        Assert.True(float.IsFinite(ball.Transform.Position.X + ball.Transform.Position.Y + ball.Transform.Position.Z));

        // Moving the transform by hand teleports the body; it then falls from there.
        ball.Transform.Position = new Vector3(5, 3, 5);
        host.Step();
        Assert.InRange(ball.Transform.Position.Y, 2.8f, 3.01f);
        host.RunFor(2f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        // A kinematic body ignores impulses and gravity; switching to dynamic lets it fall.
        body.Kinematic = true;
        body.Position = new Vector3(0, 3, 0);
        body.AddImpulse(new Vector3(0, 50, 0));
        host.RunFor(0.5f);
        Assert.Equal(3f, ball.Transform.Position.Y, 3);
        body.Kinematic = false;
        host.RunFor(1.5f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_body_let_go_right_after_its_transform_jumped_starts_at_rest_and_an_impulse_given_then_still_counts()
    {
        using var host = new HeadlessHost();
        Ground();
        var (ball, body) = Ball("ball", new Vector3(0, 3, 0));
        body.Kinematic = true;
        host.Step(3);
        // An animation snapping back: the kinematic body catches up 1.5 m in one step (90 m/s).
        ball.Transform.Position = new Vector3(1.5f, 3, 0);
        host.Step();
        Assert.True(body.Velocity.Length() > 50f);
        body.Kinematic = false;
        host.Step();
        Assert.True(body.Velocity.Length() < 1f, $"{body.Velocity}");
        Assert.InRange(ball.Transform.Position.X, 1.49f, 1.51f);

        body.Kinematic = true;
        host.Step(2);
        body.Kinematic = false;
        body.AddImpulse(new Vector3(0, 0, 5f));
        host.Step();
        Assert.InRange(body.Velocity.Z, 4.5f, 5.5f);
    }

    [Fact]
    public void A_box_rests_on_a_mesh_floor_and_a_frozen_body_keeps_its_axes()
    {
        using var host = new HeadlessHost();
        var floor = new SceneObject("floor");
        floor.Add<MeshCollider>().SetMesh(
            new[] { new Vector3(-10, 0, -10), new Vector3(10, 0, -10), new Vector3(10, 0, 10), new Vector3(-10, 0, 10) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(1, 2, 1);
        crate.Add<BoxCollider>();
        crate.Add<RigidBody>().Constraints = RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionX;
        crate.Get<RigidBody>()!.AddImpulse(new Vector3(3, 0, 0));
        host.RunFor(3f);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(1f, crate.Transform.Position.X, 2);
        Assert.True(MathX.Angle(crate.Transform.Rotation, Quaternion.Identity) < 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_small_fast_body_asking_for_sweeps_stops_at_a_thin_wall_and_one_without_passes(bool sweep)
    {
        using var host = new HeadlessHost();
        // A wall of zero thickness (two triangles) across the path at x = 0.5.
        var wall = new SceneObject("wall");
        wall.Add<MeshCollider>().SetMesh(
            new[] { new Vector3(0.5f, -5, -5), new Vector3(0.5f, -5, 5), new Vector3(0.5f, 5, 5), new Vector3(0.5f, 5, -5) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var pellet = new SceneObject("pellet");
        pellet.Add<SphereCollider>().Radius = 0.05f;
        var body = pellet.Add<RigidBody>();
        body.UseGravity = false;
        body.ContinuousCollision = sweep;
        // 60 m/s: half a metre a frame, five times its own radius every substep.
        body.Velocity = new Vector3(60, 0, 0);
        host.RunFor(0.2f);
        Assert.True(sweep == pellet.Transform.Position.X < 0.5f, $"the pellet is at x = {pellet.Transform.Position.X}");
    }

    [Fact]
    public void A_body_and_a_collider_switched_off_and_on_again_come_back_as_they_were_or_with_their_new_size()
    {
        using var host = new HeadlessHost();
        var ground = Ground();
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.Add<BoxCollider>();
        crate.Add<RigidBody>();
        host.RunFor(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.52f);

        // Off and on again, lifted: it falls and rests as before, and the round trip (a pooled
        // object coming back) makes nothing new once it has been done once.
        for (int round = 0; round < 2; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            crate.SetActive(false);
            ground.SceneObject.SetActive(false);
            host.Step();
            ground.SceneObject.SetActive(true);
            crate.Transform.Position = new Vector3(0, 2, 0);
            crate.SetActive(true);
            host.Step();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 1) Assert.Equal(0, spent);
            host.RunFor(2f);
            Assert.InRange(crate.Transform.Position.Y, 0.47f, 0.52f);
        }

        // Off, on and off again within one step (a pooled object taken and returned at once).
        crate.SetActive(false);
        host.Step();
        crate.SetActive(true);
        crate.SetActive(false);
        host.Step();

        // Switched off, changed, switched on: the new sizes count, not the kept shapes.
        crate.SetActive(false);
        ground.SceneObject.SetActive(false);
        ground.Size = new Vector3(40, 3, 40);
        crate.Get<BoxCollider>()!.Size = new Vector3(2, 2, 2);
        host.Step();
        ground.SceneObject.SetActive(true);
        crate.Transform.Position = new Vector3(0, 4, 0);
        crate.SetActive(true);
        host.RunFor(3f);
        Assert.InRange(crate.Transform.Position.Y, 1.95f, 2.05f); // top of the ground at 1, half a crate of 2
    }
}
