/*
 * Pins down what the physics queries promise on small scenes whose answers can be worked out by
 * hand: distances, normals, order, masks, triggers, refused input and which colliders count. Each
 * test opens its own HeadlessHost before creating objects, places shapes, mostly through the Box
 * helper, and asks Ray, RayAll or OverlapSphere. Many queries follow a change with no host.Step
 * between, so the answers must reflect transforms and collider settings as they stand at the call.
 * Destruction is the exception and is checked after a step. HeadSway supplies a bone that moves in
 * each frame's Update.
 */
using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Physics;
using Xunit;
using Queries = Velmor.Engine.Physics.Physics;

namespace Velmor.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Moves the head bone every frame the way an animation pass writes a pose.</summary>
    private sealed class HeadSway : Behaviour
    {
        public Transform Head = null!;
        /// <summary>
        /// Counts updates, so after a step the test can pass it to OffsetAt and learn which offset
        /// was just written.
        /// </summary>
        public int Frame;
        /// <summary>
        /// Flips between two places 0.8 m apart, far more than the head's 0.11 m radius, so an
        /// answer from the previous pose cannot pass for the current one.
        /// </summary>
        public static float OffsetAt(int frame) => frame % 2 == 0 ? -0.4f : 0.4f;
        protected override void Update()
        {
            Frame++;
            Head.LocalPosition = new Vector3(OffsetAt(Frame), 0.08f, 0);
        }
    }

    /// <summary>
    /// Makes an unturned box centred on pos, so its faces lie half of size away: 1 m deep at Z 3
    /// puts the front face at 2.5. The layer must be a name Layers knows.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 pos, Vector3 size, string layer = "Default", bool trigger = false, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Layer = Layers.IndexOf(layer), Tag = tag };
        o.Transform.Position = pos;
        var b = o.Add<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    [Fact]
    public void Ray_hits_a_moving_bone_collider_where_this_frames_pose_puts_it()
    {
        using var host = new HeadlessHost();
        var h = TestHumanoid.Build(Vector3.Zero);
        var sway = h.Root.Add<HeadSway>();
        sway.Head = h.Bone("Bip001 Head");
        var head = h.ColliderOf("Bip001 Head");
        int mask = Layers.Mask("Head");

        for (int i = 0; i < 12; i++)
        {
            host.Step();
            float x = HeadSway.OffsetAt(sway.Frame);
            var centre = h.Bone("Bip001 Head").Position + new Vector3(0, 0.1f, 0);
            Assert.Equal(x, centre.X, 3);
            // Straight at this frame's head from the front: hits the sphere's front face.
            Assert.True(Queries.Ray(centre + new Vector3(0, 0, -5), Vector3.UnitZ, 10f, mask, out var hit));
            Assert.Same(head, hit.Collider);
            // The ray starts 5 m before the centre and stops at the surface of a sphere of radius
            // 0.11, so it travels 4.89 m.
            Assert.Equal(5f - 0.11f, hit.Distance, 3);
            Assert.Equal(centre.Z - 0.11f, hit.Point.Z, 3);
            Assert.Equal(-1f, hit.Normal.Z, 3);
            Assert.Equal(Layers.IndexOf("Head"), hit.Layer);
            // The hit reports the body that owns the bone's collider as well as the collider and
            // its transform.
            Assert.Same(h.BodyOf("Bip001 Head"), hit.Body);
            Assert.Same(head.Transform, hit.Transform);
            // Where the head was last frame there is nothing now.
            var old = centre with { X = -x };
            Assert.False(Queries.Ray(old + new Vector3(0, 0, -5), Vector3.UnitZ, 10f, mask, out _));
        }

        // A pose written by code between two queries in the same frame is seen at once.
        sway.Enabled = false;
        // No step follows this write, so the next query has to pick up the new transform by
        // itself.
        h.Bone("Bip001 Head").LocalPosition = new Vector3(0, 1.5f, 0);
        var moved = h.Bone("Bip001 Head").Position + new Vector3(0, 0.1f, 0);
        Assert.True(Queries.Ray(moved + new Vector3(0, 0, -5), Vector3.UnitZ, 10f, mask, out var now));
        Assert.Same(head, now.Collider);
    }

    /// <summary>
    /// Attribute arguments must be constants, and masks come from method calls, so each row passes
    /// a case number that the switch below turns into a mask.
    /// </summary>
    [Theory]
    [InlineData(-1, "near,tieA,tieB,mid,far")]
    [InlineData(0, "near,tieA,mid,far")]          // everything except "Body"
    [InlineData(1, "tieB")]                        // "Body" only
    [InlineData(2, "near,tieA,tieB")]              // everything except "col", "Head"
    [InlineData(3, "")]                            // only a layer nobody uses
    public void RayAll_sorts_by_distance_keeps_ties_in_order_and_honours_masks(int maskCase, string expected)
    {
        // Boxes are created out of distance order, so sorting has work to do. From Z -2 the front
        // faces are at 4.5 (near), 6 (both ties), 7.5 (mid) and 10.5 (far). The ties sit 0.2 to
        // either side, and the ray between them meets both.
        using var host = new HeadlessHost();
        Box("far", new Vector3(0, 0, 9), Vector3.One, "col");
        Box("near", new Vector3(0, 0, 3), Vector3.One);
        Box("mid", new Vector3(0, 0, 6), Vector3.One, "Head");
        Box("tieA", new Vector3(0.2f, 0, 4.5f), Vector3.One, "Mob");
        Box("tieB", new Vector3(-0.2f, 0, 4.5f), Vector3.One, "Body");
        int mask = maskCase switch
        {
            -1 => Layers.All,
            0 => Layers.AllExcept("Body"),
            1 => Layers.Mask("Body"),
            2 => Layers.AllExcept("col", "Head"),
            _ => Layers.Mask("Smoke"),
        };
        var buffer = new RayHit[16];
        // The direction is 3 long on purpose: a query must accept one that is not of unit length.
        int n = Queries.RayAll(new Vector3(0, 0, -2), new Vector3(0, 0, 3), float.PositiveInfinity, mask, buffer);
        Assert.Equal(expected, string.Join(",", buffer.Take(n).Select(x => x.Object!.Name)));
        for (int i = 1; i < n; i++) Assert.True(buffer[i - 1].Distance <= buffer[i].Distance);
        // The single-hit query must choose the same collider as the first sorted hit. With no
        // hits, the buffer's first entry means nothing and is not read.
        if (n > 0) Assert.Equal(Queries.Ray(new Vector3(0, 0, -2), Vector3.UnitZ, float.PositiveInfinity, mask, out var first) ? first.Collider : null, buffer[0].Collider);
    }

    [Fact]
    public void RayAll_with_a_small_buffer_keeps_the_nearest_hits_and_allocates_nothing()
    {
        using var host = new HeadlessHost();
        // Created farthest first, from b0 at Z 20 to b9 at Z 2. Keeping the first three found
        // would give the wrong boxes, so nearer hits must push out farther ones.
        for (int i = 0; i < 10; i++) Box("b" + i, new Vector3(0, 0, 2 + (9 - i) * 2), Vector3.One);
        var buffer = new RayHit[3];
        // Warm both queries up: what is measured is their steady cost, not a first call's.
        Queries.RayAll(Vector3.Zero, Vector3.UnitZ, 100f, Layers.All, buffer);
        Queries.Ray(Vector3.Zero, Vector3.UnitZ, 100f, Layers.All, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        for (int k = 0; k < 100; k++) n = Queries.RayAll(Vector3.Zero, Vector3.UnitZ, 100f, Layers.All, buffer);
        bool hit = false;
        for (int k = 0; k < 100; k++) hit = Queries.Ray(Vector3.Zero, Vector3.UnitZ, 100f, Layers.All, out _);
        // Read before the assertions, because LINQ and the arrays built there allocate on this
        // thread too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, n);
        Assert.True(hit);
        Assert.Equal(new[] { "b9", "b8", "b7" }, buffer.Select(x => x.Object!.Name));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Triggers_are_seen_by_queries_unless_left_out_and_a_ray_starting_inside_passes_through()
    {
        using var host = new HeadlessHost();
        // The zone spans Z 2 to 4 and the wall's front face is at 7.5, so from the origin the
        // trigger is met first.
        var zone = Box("zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2), trigger: true);
        var wall = Box("wall", new Vector3(0, 0, 8), new Vector3(4, 4, 1), "col", tag: "Concrete");

        Assert.True(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 50f, Layers.All, out var hit));
        Assert.Same(zone, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);
        Assert.True(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 50f, Layers.All, out hit, includeTriggers: false));
        Assert.Same(wall, hit.Collider);
        Assert.Equal("Concrete", hit.Tag);
        // The overload without a buffer returns an array holding just the hits, so its length is
        // the count.
        Assert.Equal(2, Queries.RayAll(Vector3.Zero, Vector3.UnitZ, 50f, Layers.All).Length);
        Assert.Single(Queries.RayAll(Vector3.Zero, Vector3.UnitZ, 50f, Layers.All, includeTriggers: false));

        // From inside the trigger volume the ray sees the wall, not the volume around it.
        Assert.True(Queries.Ray(new Vector3(0, 0, 3), Vector3.UnitZ, 50f, Layers.All, out hit));
        Assert.Same(wall, hit.Collider);

        // An overlap does count a volume that wholly encloses the sphere, whereas a ray starting
        // inside ignores it.
        Assert.Equal(new[] { zone }, Queries.OverlapSphere(new Vector3(0, 0, 3), 0.5f, Layers.All));
        Assert.Empty(Queries.OverlapSphere(new Vector3(0, 0, 3), 0.5f, Layers.All, includeTriggers: false));
        // Trigger box world bounds (a region to pick random points in).
        Assert.Equal(new Vector3(-1, -1, 2), zone.Bounds.Min);
        Assert.Equal(new Vector3(1, 1, 4), zone.Bounds.Max);

        // A turned box under a scaled, moved parent: its own bounds are the world's.
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.LocalScale = new Vector3(2, 1, 1.5f);
        // With keepWorld false the zone keeps its local position, so the parent's offset and
        // uneven scale now act on it. Bounds was read just above, so this also shows that it
        // follows later changes to parent, rotation and centre.
        zone.Transform.SetParent(parent.Transform, keepWorld: false);
        zone.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f);
        zone.Center = new Vector3(0.3f, 0f, -0.4f);
        var own = zone.OwnBounds();
        Assert.True(Vector3.Distance(zone.Bounds.Min, own.Min) < 1e-4f && Vector3.Distance(zone.Bounds.Max, own.Max) < 1e-4f, $"{own.Min} {own.Max} against {zone.Bounds.Min} {zone.Bounds.Max}");
    }

    [Fact]
    public void OverlapSphere_finds_every_shape_kind_it_touches_in_registration_order()
    {
        using var host = new HeadlessHost();
        var box = Box("box", new Vector3(2, 0, 0), new Vector3(1, 1, 1), "DestroyObject");
        var sphereObj = new SceneObject("sphere") { Layer = Layers.IndexOf("Mob") };
        sphereObj.Transform.Position = new Vector3(-2, 0, 0);
        sphereObj.Add<SphereCollider>().Radius = 0.5f;
        var capObj = new SceneObject("capsule") { Layer = Layers.IndexOf("Player") };
        capObj.Transform.Position = new Vector3(0, 0, 2.2f);
        var cap = capObj.Add<CapsuleCollider>();
        // Lying along X, the capsule turns its side to the origin. Along Z its end would reach
        // inside the 1.55 m query below.
        cap.Radius = 0.3f; cap.Height = 2f; cap.Direction = CapsuleDirection.X;
        var floorObj = new SceneObject("floor") { Layer = Layers.IndexOf("col") };
        floorObj.Transform.Position = new Vector3(0, -2.5f, 0);
        // A 10 m square made of two triangles that share the diagonal from corner 0 to corner 2.
        floorObj.Add<MeshCollider>().SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            new[] { 0, 2, 1, 0, 3, 2 });
        Box("far", new Vector3(10, 0, 0), Vector3.One);

        var found = Queries.OverlapSphere(Vector3.Zero, 2f, Layers.All).Select(c => c.SceneObject.Name).ToArray();
        // The floor, 2.5 m below, and the far box stay outside the 2 m radius.
        Assert.Equal(new[] { "box", "sphere", "capsule" }, found);
        // Box face and sphere surface are 1.5 away, the capsule's surface 1.9.
        Assert.Equal(new[] { "box", "sphere" }, Queries.OverlapSphere(Vector3.Zero, 1.55f, Layers.All).Select(c => c.SceneObject.Name));
        Assert.Empty(Queries.OverlapSphere(Vector3.Zero, 1.45f, Layers.All));
        // The centre is 0.5 m above the floor, right over the shared diagonal, so both triangles
        // are touched but the mesh is listed once.
        Assert.Equal(new[] { "floor" }, Queries.OverlapSphere(new Vector3(3, -2f, 3), 0.75f, Layers.All).Select(c => c.SceneObject.Name));
        // Clearing the Mob bit removes the sphere and leaves the other two in their order.
        Assert.Equal(new[] { "box", "capsule" }, Queries.OverlapSphere(Vector3.Zero, 2f, Layers.Mask("Player", "Mob", "DestroyObject") & ~Layers.Mask("Mob")).Select(c => c.SceneObject.Name));
        Span<Collider> one = new Collider[1];
        // With room for one, the first registered shape is kept, and the result counts what was
        // stored, not the three that touch.
        Assert.Equal(1, Queries.OverlapSphere(Vector3.Zero, 2f, Layers.All, one));
        Assert.Same(box, one[0]);
    }

    [Fact]
    public void Rays_follow_scale_and_rotation_of_the_hierarchy_and_hit_meshes_from_both_sides()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(0, 0, 10);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalRotation = MathX.Euler(0, 45, 0);
        var box = child.Add<BoxCollider>(); // 1 m box scaled to 2 m
        Assert.True(Queries.Ray(new Vector3(0, 0, 0), Vector3.UnitZ, 100, Layers.All, out var hit));
        Assert.Same(box, hit.Collider);
        // The corner stands half the diagonal of a 2 m square, about 1.414, nearer than the
        // centre, which gives 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3); // corner of a 2 m box turned 45 degrees

        var ramp = new SceneObject("ramp");
        ramp.Transform.Position = new Vector3(20, 1, 0);
        ramp.Transform.Rotation = MathX.Euler(0, 0, 180); // upside down: the winding faces down now
        ramp.Transform.LocalScale = new Vector3(3, 1, 3);
        ramp.Add<MeshCollider>().SetMesh(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1) }, new[] { 0, 2, 1 });
        Assert.True(Queries.Ray(new Vector3(20, 5, 0), -Vector3.UnitY, 10, Layers.All, out hit));
        Assert.Equal(4f, hit.Distance, 4);
        // The normal faces the side the ray came from, whatever the winding: up for this ray, down
        // for the one from below.
        Assert.Equal(1f, hit.Normal.Y, 4);
        // Offset 2.5 in X and -2.5 in Z from the ramp's centre. At that depth the scaled triangle
        // is 2.75 wide to each side; unscaled it would reach only 1.
        Assert.True(Queries.Ray(new Vector3(22.5f, -3, -2.5f), Vector3.UnitY, 10, Layers.All, out hit)); // inside the scaled triangle
        Assert.Equal(-1f, hit.Normal.Y, 4);
        // An X offset of 3.5 is past the widest point, 3.
        Assert.False(Queries.Ray(new Vector3(23.5f, -3, 0), Vector3.UnitY, 10, Layers.All, out _));
    }

    [Fact]
    public void Length_is_unlimited_when_infinite_and_capped_otherwise()
    {
        using var host = new HeadlessHost();
        Box("distant", new Vector3(0, 0, 5000), Vector3.One);
        Assert.True(Queries.Ray(Vector3.Zero, new Vector3(0, 0, 5), float.PositiveInfinity, Layers.All, out var hit));
        // Distance is in world units, not multiples of the direction: with a direction 5 long, the
        // latter would give 999.9.
        Assert.Equal(4999.5f, hit.Distance, 1);
        Assert.False(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 200f, Layers.All, out _));
        // The short overload takes neither length nor mask, and still reaches a box 5 km away.
        Assert.True(Queries.Ray(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Bad_input_refuses_the_query_with_a_warning_and_bad_shapes_stay_out()
    {
        using var host = new HeadlessHost();
        Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var world = Queries.World;
        var buffer = new RayHit[4];
        var found = new Collider[4];
        float nan = float.NaN;
        // Eight refusals follow, five from Ray, two from OverlapSphere and one from RayAll. Each
        // returns an empty answer instead of throwing and adds one to RefusedQueries.
        Assert.False(Queries.Ray(Vector3.Zero, new Vector3(nan, 0, 1), 10, Layers.All, out _));
        Assert.False(Queries.Ray(Vector3.Zero, Vector3.Zero, 10, Layers.All, out _));
        Assert.False(Queries.Ray(new Vector3(nan, 0, 0), Vector3.UnitZ, 10, Layers.All, out _));
        Assert.False(Queries.Ray(Vector3.Zero, Vector3.UnitZ, -1, Layers.All, out _));
        Assert.False(Queries.Ray(Vector3.Zero, Vector3.UnitZ, nan, Layers.All, out _));
        Assert.Equal(0, Queries.RayAll(Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0), 10, Layers.All, buffer));
        Assert.Equal(0, Queries.OverlapSphere(Vector3.Zero, -2f, Layers.All, found));
        Assert.Equal(0, Queries.OverlapSphere(new Vector3(0, nan, 0), 2f, Layers.All, found));
        Assert.Equal(8, world.RefusedQueries);
        Assert.Contains("PhysicsWorld - Ray - direction <0, 0, 0> is zero or not a finite vector; the query is refused", host.Log.Texts(LogLevel.Warning));
        Assert.Contains(host.Log.Texts(LogLevel.Warning), t => t.StartsWith("PhysicsWorld - OverlapSphere - radius -2"));
        Assert.False(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 0f, Layers.All, out _)); // zero length: nothing, not an error
        // The count has not moved, which separates a valid query that finds nothing from a refused
        // one.
        Assert.Equal(8, world.RefusedQueries);

        // Stands between the origin and the wall, so a ray that reaches the wall shows that this
        // box was left out.
        var broken = Box("broken", new Vector3(0, 0, 2), new Vector3(-1, 1, 1));
        var mesh = new SceneObject("mesh").Add<MeshCollider>();
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 7 });
        var sphere = new SceneObject("ball").Add<SphereCollider>();
        sphere.Radius = nan;
        Assert.True(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out var hit));
        Assert.Equal("wall", hit.Object!.Name);
        Assert.Contains("BoxCollider on 'broken' - size <-1, 1, 1> is negative or not a number; the collider is left out of physics", host.Log.Texts(LogLevel.Error));
        Assert.Contains("MeshCollider on 'mesh' - triangle index 7 at position 2 is outside the 3 vertices; the collider is left out of physics", host.Log.Texts(LogLevel.Error));
        Assert.Contains(host.Log.Texts(LogLevel.Error), t => t.StartsWith("SphereCollider on 'ball' - radius NaN"));
        host.Step(5); // the simulation must cope with the broken shapes too
        Assert.False(broken.IsValidShape);

        // Mended shapes come back.
        broken.Size = Vector3.One;
        // Correcting the size is enough, with no step or new registration. The box at Z 2 now
        // hides the wall at 5.
        Assert.True(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out hit));
        Assert.Same(broken, hit.Collider);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_and_inactive_objects_are_not_hit()
    {
        using var host = new HeadlessHost();
        var a = Box("a", new Vector3(0, 0, 2), Vector3.One);
        var b = Box("b", new Vector3(0, 0, 4), Vector3.One);
        var c = Box("c", new Vector3(0, 0, 6), Vector3.One);
        // Two ways of leaving physics, switching off the collider and deactivating its object.
        // Both must work at once, so the ray passes on to c.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        Assert.True(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out var hit));
        Assert.Same(c, hit.Collider);
        SceneObject.Destroy(c.SceneObject);
        // Destroy takes effect as the frame is stepped, so the check for an empty ray comes after
        // it.
        host.Step();
        Assert.False(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out _));
        // Enabling needs no step: a is found again straight away, while b stays inactive.
        a.Enabled = true;
        Assert.True(Queries.Ray(Vector3.Zero, Vector3.UnitZ, 10, Layers.All, out hit));
        Assert.Same(a, hit.Collider);
    }
}
