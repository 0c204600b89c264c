/*
 * Checks the physics queries by working out each answer twice: RayShape and Touches test a plain
 * list of shapes one by one, and the results of Ray, RayAll and OverlapSphere must agree with
 * them. Scene holds the seeded random source and the test's own record of which shapes physics
 * should know. Each round runs Change, steps the host in two rounds out of three, then asks 30
 * random questions. The record must keep pace with the engine: Change edits Registered when it
 * switches shapes, but destroyed ones wait in Doomed until a step has run.
 */
using System.Numerics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Physics;
using Xunit;
using Queries = Velmor.Engine.Physics.Physics;

namespace Velmor.Engine.Tests.Physics;

/// <summary>
/// The query trees against a brute-force answer: a seeded scene of spheres and boxes, fixed ones
/// and ones on kinematic bodies, is moved, re-layered, switched off and on, added to and thinned
/// between rounds of random rays and sphere overlaps. Every answer must equal testing every shape.
/// </summary>
public class BroadPhaseTests
{
    /// <summary>
    /// Shapes and query masks draw from this one list, so a random mask regularly selects some
    /// shapes and leaves others out.
    /// </summary>
    private static readonly string[] LayerNames = { "Default", "col", "Body", "Head", "DestroyObject" };

    private sealed class Shape
    {
        public required Collider Collider;
        public bool IsSphere => Collider is SphereCollider;
        public string Name => Collider.SceneObject.Name;
        public Vector3 Center => Collider.Transform.Position;
        public float Radius => ((SphereCollider)Collider).Radius;
        public Vector3 Half => ((BoxCollider)Collider).Size * 0.5f;
    }

    private sealed class Scene
    {
        /// <summary>
        /// The only source of chance, so a seed replays the same scene and questions. One extra
        /// draw anywhere shifts everything after it.
        /// </summary>
        public readonly Random Rng;
        // Registration order: the order ties in distance are broken by.
        public readonly List<Shape> Registered = new();
        public readonly List<Shape> Disabled = new();
        public readonly List<SceneObject> Bodies = new();
        // Destroyed objects leave physics when the frame ends.
        public readonly List<Shape> Doomed = new();
        private int _next;

        public Scene(int seed) => Rng = new Random(seed);

        public float R(float lo, float hi) => lo + (float)Rng.NextDouble() * (hi - lo);
        /// <summary>
        /// Height spans only 30% of the width, which keeps the scene flat and dense: P(30) gives X
        /// and Z within 30 and Y within 9.
        /// </summary>
        public Vector3 P(float half) => new(R(-half, half), R(-half * 0.3f, half * 0.3f), R(-half, half));

        public Shape Add(Transform? parent, Vector3 at)
        {
            // The running number makes names unique, which matters because query results are
            // compared by name.
            var o = new SceneObject("s" + _next++, parent) { Layer = Layers.IndexOf(LayerNames[Rng.Next(LayerNames.Length)]) };
            if (parent == null) o.Transform.Position = at; else o.Transform.LocalPosition = at;
            Collider c;
            if (Rng.Next(2) == 0) { var s = o.Add<SphereCollider>(); s.Radius = R(0.05f, 1.5f); c = s; }
            else { var b = o.Add<BoxCollider>(); b.Size = new Vector3(R(0.1f, 4f), R(0.1f, 3f), R(0.1f, 4f)); c = b; }
            c.IsTrigger = Rng.Next(8) == 0;
            var shape = new Shape { Collider = c };
            Registered.Add(shape);
            return shape;
        }
    }

    /// <summary>
    /// Expects d to be of unit length, so that t is a distance. A ray starting inside a shape does
    /// not hit it.
    /// </summary>
    private static bool RayShape(Shape s, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        var c = s.Center;
        if (s.IsSphere)
        {
            var m = o - c;
            // With m from centre to origin, the hit solves t² + 2bt + cc = 0. From 5 m away,
            // straight at a sphere of radius 1: cc = 24, b = -5, the root is 1 and t = 4. A cc of
            // zero or less means the origin is inside or on the surface.
            float cc = Vector3.Dot(m, m) - s.Radius * s.Radius;
            float b = Vector3.Dot(m, d);
            if (cc <= 0 || b > 0 || b * b - cc < 0) return false;
            t = MathF.Max(0, -b - MathF.Sqrt(b * b - cc));
            return true;
        }
        // Boxes on a turned body are turned with it: test in the box's own frame.
        var inv = Quaternion.Inverse(s.Collider.Transform.Rotation);
        // Turns the origin about the box's centre; adding c back lets the loop subtract it again.
        // Turning keeps lengths, so t needs no conversion.
        o = Vector3.Transform(o - c, inv) + c;
        d = Vector3.Transform(d, inv);
        var h = s.Half;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X - c.X : i == 1 ? o.Y - c.Y : o.Z - c.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces would divide by about zero. It either misses
            // outright or is not limited by this axis.
            if (MathF.Abs(di) < 1e-12f) { if (oi < -hi || oi > hi) return false; continue; }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // The ray is in the box from the last face pair entered to the first one left. A box
            // of half size 0.5 centred 3 m ahead gives 2.5 to 3.5.
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
        }
        // A negative entry means the origin is inside the box or the box lies behind it.
        if (enter > exit || enter < 0) return false;
        t = enter;
        return true;
    }

    private static bool Touches(Shape s, Vector3 p, float r)
    {
        var c = s.Center;
        if (s.IsSphere) return Vector3.Distance(c, p) <= r + s.Radius;
        var local = Vector3.Transform(p - c, Quaternion.Inverse(s.Collider.Transform.Rotation));
        // Clamping gives the box point nearest the sphere's centre, or the centre itself when that
        // is inside, which makes the distance zero.
        var q = Vector3.Clamp(local, -s.Half, s.Half);
        return Vector3.DistanceSquared(q, local) <= r * r;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Rays_all_hits_and_overlaps_match_testing_every_shape_while_the_scene_changes(int seed)
    {
        using var host = new HeadlessHost();
        var scene = new Scene(seed);
        for (int i = 0; i < 150; i++) scene.Add(null, scene.P(30));
        for (int b = 0; b < 20; b++)
        {
            var body = new SceneObject("body" + b);
            body.Transform.Position = scene.P(25);
            var rb = body.Add<RigidBody>();
            rb.Kinematic = true;
            rb.UseGravity = false;
            for (int k = 0; k < 5; k++) scene.Add(body.Transform, new Vector3(scene.R(-1, 1), scene.R(-1, 1), scene.R(-1, 1)));
            scene.Bodies.Add(body);
        }
        // Room for every shape, so no answer is cut short: 250 at the start and two more in each
        // of eight rounds make 266 at most.
        var hits = new RayHit[512];
        var found = new Collider[512];
        int checkedHits = 0;

        for (int round = 0; round < 40; round++)
        {
            Change(scene, round);
            if (round % 3 != 2) // some rounds query code moves made in the same frame
            {
                host.Step();
                // Only a step takes destroyed shapes out. In a round without one they stay in the
                // record, and the queries are still expected to return them.
                foreach (var d in scene.Doomed) scene.Registered.Remove(d);
                scene.Doomed.Clear();
            }

            for (int q = 0; q < 30; q++)
            {
                int mask = scene.Rng.Next(4) == 0 ? Layers.All : Layers.Mask(LayerNames[scene.Rng.Next(LayerNames.Length)], LayerNames[scene.Rng.Next(LayerNames.Length)]);
                if (scene.Rng.Next(5) == 0) mask = ~mask;
                bool triggers = scene.Rng.Next(3) != 0;
                var origin = scene.P(40);
                // Aiming at a point within the scene's extent makes hits likely, and normalising
                // gives RayShape the unit direction it needs.
                var dir = Vector3.Normalize(scene.P(30) - origin);
                float max = scene.Rng.Next(3) == 0 ? scene.R(5, 40) : float.PositiveInfinity;

                var expected = new List<(float T, int Order, Shape S)>();
                for (int i = 0; i < scene.Registered.Count; i++)
                {
                    var s = scene.Registered[i];
                    if (!Layers.InMask(s.Collider.SceneObject.Layer, mask) || (!triggers && s.Collider.IsTrigger)) continue;
                    if (RayShape(s, origin, dir, out float t) && t <= max) expected.Add((t, i, s));
                }
                // List.Sort is not stable, so equal distances need the registration index as an
                // explicit second key.
                expected.Sort((a, b) => a.T != b.T ? a.T.CompareTo(b.T) : a.Order.CompareTo(b.Order));

                int n = Queries.RayAll(origin, dir, max, mask, hits, triggers);
                Assert.Equal(string.Join(",", expected.Select(e => e.S.Name)), string.Join(",", hits.Take(n).Select(h => h.Object!.Name)));
                for (int i = 0; i < n; i++) Assert.Equal(expected[i].T, hits[i].Distance, 0.002f);
                checkedHits += n;

                bool any = Queries.Ray(origin, dir, max, mask, out var first, triggers);
                Assert.Equal(expected.Count > 0, any);
                if (any) Assert.Same(expected[0].S.Collider, first.Collider);

                var centre = scene.P(30);
                float radius = scene.R(0.5f, 6f);
                // Unlike ray hits, overlaps are expected in plain registration order, which Where
                // preserves.
                var touching = scene.Registered.Where(s => Layers.InMask(s.Collider.SceneObject.Layer, mask) && (triggers || !s.Collider.IsTrigger) && Touches(s, centre, radius));
                int m = Queries.OverlapSphere(centre, radius, mask, found, triggers);
                Assert.Equal(string.Join(",", touching.Select(s => s.Name)), string.Join(",", found.Take(m).Select(c => c.SceneObject.Name)));
            }
        }
        // Two empty answers also match, so this proves the rounds compared a real number of hits.
        Assert.True(checkedHits > 200, $"only {checkedHits} hits were compared");
    }

    /// <summary>One round of changes: bodies walk (now and then far), and the scene's membership and layers shift.</summary>
    private static void Change(Scene s, int round)
    {
        foreach (var body in s.Bodies)
        {
            bool jump = round % 10 == 9;
            body.Transform.Position = jump ? s.P(30) : body.Transform.Position + new Vector3(s.R(-0.5f, 0.5f), 0, s.R(-0.5f, 0.5f));
            body.Transform.Rotation = MathX.Euler(0, s.R(0, 360), 0);
        }
        var pick = s.Registered[s.Rng.Next(s.Registered.Count)];
        // After a round without a step, a destroyed shape can be picked again. Leaving here skips
        // the membership change, but the bodies have already moved.
        if (s.Doomed.Contains(pick)) return;
        switch (round % 5)
        {
            case 0: // fixed geometry moved by code
                var fixedOne = s.Registered.First(x => x.Collider.Transform.Parent == null);
                fixedOne.Collider.Transform.Position = s.P(30);
                break;
            case 1: // a layer changed at run time
                pick.Collider.SceneObject.Layer = Layers.IndexOf(LayerNames[s.Rng.Next(LayerNames.Length)]);
                break;
            case 2: // switched off, and an earlier one back on (registered anew: last in the tie order)
                pick.Collider.Enabled = false;
                s.Registered.Remove(pick);
                // The earlier shape comes back before this round's pick joins the list, so a shape
                // is never switched off and on in one round.
                if (s.Disabled.Count > 0)
                {
                    var back = s.Disabled[0];
                    s.Disabled.RemoveAt(0);
                    back.Collider.Enabled = true;
                    s.Registered.Add(back);
                }
                s.Disabled.Add(pick);
                break;
            case 3: // new fixed geometry and a new bone on a body
                s.Add(null, s.P(30));
                s.Add(s.Bodies[s.Rng.Next(s.Bodies.Count)].Transform, new Vector3(s.R(-1, 1), 0, s.R(-1, 1)));
                break;
            default: // destroyed
                // Destroying an object with children would take shapes out of physics that the
                // record still lists.
                if (pick.Collider.Transform.ChildCount == 0)
                {
                    SceneObject.Destroy(pick.Collider.SceneObject);
                    s.Doomed.Add(pick);
                }
                break;
        }
    }
}
