/*
 * Times ray queries against colliders that move every frame. Run builds a static level and a grid
 * of humanoids, and CrowdAnimator writes their root and limb transforms during each host step.
 * After the step, one tiny ray is timed on its own to absorb the collider update, followed by the
 * first-hit rays and then the all-hit rays. Warm-up frames do the same work but are left out of
 * the figures, which are printed as means, medians and a 95th percentile.
 */
using System.Diagnostics;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Engine.Physics;

namespace Velmor.Bench;

/// <summary>
/// Physics queries in a busy level: 500 static colliders and 40 humanoids whose 15 bone colliders
/// (11 on kinematic bodies) move every frame the way an animation pass writes poses. Each frame
/// casts 100 first-hit rays and 100 all-hit rays at the crowd and reports their cost and the bytes
/// allocated per frame in steady state.
/// </summary>
public static class PhysicsBench
{
    private const int StaticColliders = 500;
    private const int Humanoids = 40;
    private const int RaysPerFrame = 100;
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;

    /// <summary>
    /// Stands in for an animation pass by writing transforms directly, so bone colliders have new
    /// poses to follow after each step.
    /// </summary>
    private sealed class CrowdAnimator : Behaviour
    {
        public readonly List<(Transform Root, Transform[] Swing, Vector3 Home, float Phase)> Actors = new();
        private float _t;
        protected override void Update()
        {
            _t += Time.Delta;
            for (int i = 0; i < Actors.Count; i++)
            {
                var (root, swing, home, phase) = Actors[i];
                // One angle drives the whole pose: the root circles its home at a radius of 2 m,
                // taking about 7.9 s a lap (2π / 0.8), and turns by the same angle. Phase sets
                // each humanoid at a different point of the lap.
                float a = _t * 0.8f + phase;
                root.Position = home + new Vector3(MathF.Sin(a) * 2f, 0, MathF.Cos(a) * 2f);
                root.Rotation = MathX.Euler(0, a * MathX.Rad2Deg, 0);
                // Swings up to 30 degrees either way, six full swings per lap.
                float s = MathF.Sin(a * 6f) * 30f;
                // Even entries swing against odd ones. BuildHumanoid returns left before right for
                // the thighs and then the upper arms, so left and right limbs move in opposition.
                for (int k = 0; k < swing.Length; k++) swing[k].LocalRotation = MathX.Euler((k & 1) == 0 ? s : -s, 0, 0);
            }
        }
    }

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(captureLog: false);
        var rng = new Random(7);
        BuildLevel(rng);
        var animator = new SceneObject("crowd").Add<CrowdAnimator>();
        var targets = new List<Transform>();
        for (int i = 0; i < Humanoids; i++)
        {
            // Eight columns and five rows: humanoid 0 stands at (-30, 0, -20) and humanoid 39 at
            // (29.5, 0, 16).
            var home = new Vector3(-30 + (i % 8) * 8.5f, 0, -20 + (i / 8) * 9f);
            var (root, swing, chest) = BuildHumanoid(home, i);
            animator.Actors.Add((root, swing, home, i * 0.7f));
            targets.Add(chest);
        }
        var world = host.Engine.GetSystem<PhysicsWorld>();
        // The layers used for the level and the bones (col, DestroyObject, Body, Head) are absent
        // from this list, so the rays can hit them.
        int mask = Layers.AllExcept("Player", "E_Player", "Waypoint", "Nothing", "Mob", "Default", "Effect", "Smoke");
        // Allocated once and reused by each all-hit ray, so the measured loop needs no result
        // array of its own.
        var hits = new RayHit[32];
        var origins = new Vector3[RaysPerFrame];
        var dirs = new Vector3[RaysPerFrame];
        var cameras = new[] { new Vector3(0, 1.6f, -45), new Vector3(-45, 1.6f, 0), new Vector3(45, 1.6f, 5), new Vector3(0, 8f, 45) };

        var queryTimes = new double[MeasuredFrames];
        var stepTimes = new double[MeasuredFrames];
        var syncTimes = new double[MeasuredFrames];
        var firstTimes = new double[MeasuredFrames];
        long frameBytes = 0, queryBytes = 0;
        int hitCount = 0, allHitCount = 0;
        var sw = new Stopwatch();
        // Negative frame numbers are the warm-up, which lets frame index the result arrays
        // directly from 0.
        for (int frame = -WarmupFrames; frame < MeasuredFrames; frame++)
        {
            for (int r = 0; r < RaysPerFrame; r++)
            {
                // Rays are prepared before the first byte and time readings, so their cost stays
                // out of the results. Each camera gets 25 of the 100.
                origins[r] = cameras[r % cameras.Length];
                // Aims from the camera at a random chest, up to 0.5 m off sideways and from 0.6 m
                // below to 0.4 m above. The chest is read before the step moves it, so the ray
                // follows the previous pose. The vector is not normalised here.
                dirs[r] = targets[rng.Next(targets.Count)].Position + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.6f, 0) - origins[r];
            }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            double step = sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            // Timed apart, because otherwise the first ray of the next loop would carry the update
            // and blur the cost of the rays themselves.
            world.Ray(origins[0], dirs[0], 0.001f, mask, out _); // brings the colliders up to date with this frame's poses
            sw.Stop();
            double sync = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int r = 0; r < RaysPerFrame; r++)
                if (world.Ray(origins[r], dirs[r], float.PositiveInfinity, mask, out _) && frame >= 0) hitCount++;
            sw.Stop();
            double first = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int r = 0; r < RaysPerFrame; r++)
            {
                int n = world.RayAll(origins[r], dirs[r], float.PositiveInfinity, mask, hits);
                if (frame >= 0) allHitCount += n;
            }
            sw.Stop();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            if (frame < 0) continue;
            // The stopwatch now holds only the all-hit rays; adding the other two parts gives the
            // full query cost of the frame.
            queryTimes[frame] = sw.Elapsed.TotalMilliseconds + first + sync;
            firstTimes[frame] = first;
            syncTimes[frame] = sync;
            stepTimes[frame] = step;
            // Covers the step and the queries together, while the next line starts from a1 and so
            // leaves out the step.
            frameBytes += a2 - a0;
            queryBytes += a2 - a1;
        }

        // Sorting serves the median (index 300 of 600) and the 95th percentile (index 570). It
        // breaks the match by frame with firstTimes and syncTimes, which does no harm as those are
        // only averaged.
        Array.Sort(queryTimes);
        Array.Sort(stepTimes);
        Console.WriteLine($"physics: {world.ColliderCount} colliders ({StaticColliders} static, {Humanoids} humanoids x 15 bones), {world.BodyCount} bodies, {MeasuredFrames} frames");
        Console.WriteLine($"  {RaysPerFrame} rays + {RaysPerFrame} all-hit rays per frame: mean {Mean(queryTimes):0.000} ms, median {queryTimes[MeasuredFrames / 2]:0.000} ms, p95 {queryTimes[MeasuredFrames * 95 / 100]:0.000} ms (goal <= 0.5 ms)");
        Console.WriteLine($"  of which the {RaysPerFrame} first-hit rays: mean {Mean(firstTimes):0.000} ms");
        Console.WriteLine($"  of which bringing 1100 colliders up to date with the moved bones: mean {Mean(syncTimes):0.000} ms");
        Console.WriteLine($"  hits: {hitCount / (double)MeasuredFrames / RaysPerFrame:P0} of first-hit rays hit, {allHitCount / (double)MeasuredFrames / RaysPerFrame:0.0} hits per all-hit ray");
        Console.WriteLine($"  frame (fixed step, animation writes, contacts): mean {Mean(stepTimes):0.000} ms, median {stepTimes[MeasuredFrames / 2]:0.000} ms");
        Console.WriteLine($"  allocated per frame: {frameBytes / (double)MeasuredFrames:0} bytes in all, {queryBytes / (double)MeasuredFrames:0} bytes by the queries (goal 0)");
        return 0;
    }

    private static double Mean(double[] v) { double s = 0; foreach (var x in v) s += x; return s / v.Length; }

    private static void BuildLevel(Random rng)
    {
        var col = Layers.IndexOf("col");
        var floor = new SceneObject("floor") { Layer = col, Tag = "Concrete" };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(100, 1, 100);
        // Starts at 1 because the floor is the first of the 500 static colliders.
        for (int i = 1; i < StaticColliders; i++)
        {
            // Layer goes by i % 7 and shape by i % 5, so the layers mix over the shapes. The 499
            // props come to 99 spheres, 100 capsules and 300 boxes, 71 of them on DestroyObject.
            var o = new SceneObject("prop" + i) { Layer = i % 7 == 0 ? Layers.IndexOf("DestroyObject") : col };
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 96 - 48, (float)rng.NextDouble() * 3, (float)rng.NextDouble() * 96 - 48);
            o.Transform.Rotation = MathX.Euler(0, (float)rng.NextDouble() * 360, 0);
            switch (i % 5)
            {
                case 0: o.Add<SphereCollider>().Radius = 0.3f + (float)rng.NextDouble(); break;
                case 1: var c = o.Add<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 2f; break;
                default: o.Add<BoxCollider>().Size = new Vector3(0.5f + (float)rng.NextDouble() * 3, 0.5f + (float)rng.NextDouble() * 2, 0.5f + (float)rng.NextDouble() * 3); break;
            }
        }
    }

    /// <summary>
    /// CapX and CapY are capsules lying along that local axis; BuildHumanoid handles both in its
    /// default case.
    /// </summary>
    private enum Kind { Box, Sphere, CapX, CapY }

    // name, parent index, local position, shape, size (box: edges; sphere: radius in X; capsule: radius, height), body mass (0: none)
    private static readonly (string Name, int Parent, Vector3 Local, Kind? Shape, Vector3 Size, float Mass)[] Skeleton =
    {
        ("Bip001", -1, new Vector3(0, 0.95f, 0), null, default, 0),
        ("Bip001 Pelvis", 0, Vector3.Zero, Kind.Box, new Vector3(0.32f, 0.2f, 0.2f), 12),
        ("Bip001 Spine", 1, new Vector3(0, 0.1f, 0), null, default, 0),
        ("Bip001 Spine1", 2, new Vector3(0, 0.12f, 0), null, default, 0),
        ("Bip001 Spine2", 3, new Vector3(0, 0.12f, 0), Kind.Box, new Vector3(0.36f, 0.38f, 0.22f), 16),
        ("Bip001 Neck", 4, new Vector3(0, 0.24f, 0), null, default, 0),
        ("Bip001 Head", 5, new Vector3(0, 0.08f, 0), Kind.Sphere, new Vector3(0.11f, 0, 0), 4),
        ("Bip001 L UpperArm", 4, new Vector3(-0.2f, 0.18f, 0), Kind.CapX, new Vector3(0.05f, 0.28f, 0), 2.5f),
        ("Bip001 L Forearm", 7, new Vector3(-0.28f, 0, 0), Kind.CapX, new Vector3(0.045f, 0.26f, 0), 1.5f),
        ("Bip001 L Hand", 8, new Vector3(-0.26f, 0, 0), Kind.Sphere, new Vector3(0.05f, 0, 0), 0),
        ("Bip001 R UpperArm", 4, new Vector3(0.2f, 0.18f, 0), Kind.CapX, new Vector3(0.05f, 0.28f, 0), 2.5f),
        ("Bip001 R Forearm", 10, new Vector3(0.28f, 0, 0), Kind.CapX, new Vector3(0.045f, 0.26f, 0), 1.5f),
        ("Bip001 R Hand", 11, new Vector3(0.26f, 0, 0), Kind.Sphere, new Vector3(0.05f, 0, 0), 0),
        ("Bip001 L Thigh", 1, new Vector3(-0.1f, -0.06f, 0), Kind.CapY, new Vector3(0.07f, 0.42f, 0), 7),
        ("Bip001 L Calf", 13, new Vector3(0, -0.42f, 0), Kind.CapY, new Vector3(0.055f, 0.4f, 0), 4),
        ("Bip001 L Foot", 14, new Vector3(0, -0.4f, 0), Kind.Box, new Vector3(0.1f, 0.06f, 0.22f), 0),
        ("Bip001 R Thigh", 1, new Vector3(0.1f, -0.06f, 0), Kind.CapY, new Vector3(0.07f, 0.42f, 0), 7),
        ("Bip001 R Calf", 16, new Vector3(0, -0.42f, 0), Kind.CapY, new Vector3(0.055f, 0.4f, 0), 4),
        ("Bip001 R Foot", 17, new Vector3(0, -0.4f, 0), Kind.Box, new Vector3(0.1f, 0.06f, 0.22f), 0),
    };

    /// <summary>
    /// Builds one humanoid from Skeleton and returns its root, the limbs to swing and the chest
    /// that rays aim at. A row's parent must come before it in the table, since nodes[parent] is
    /// read while the array is still being filled.
    /// </summary>
    private static (Transform Root, Transform[] Swing, Transform Chest) BuildHumanoid(Vector3 at, int index)
    {
        var root = new SceneObject("mob" + index);
        root.Transform.Position = at;
        var nodes = new Transform[Skeleton.Length];
        int body = Layers.IndexOf("Body"), head = Layers.IndexOf("Head");
        for (int i = 0; i < Skeleton.Length; i++)
        {
            var (name, parent, local, shape, size, mass) = Skeleton[i];
            var node = new SceneObject(name, parent < 0 ? root.Transform : nodes[parent]);
            node.Transform.LocalPosition = local;
            nodes[i] = node.Transform;
            // Four of the 19 rows have no shape and serve only as joints, which leaves 15
            // colliders.
            if (shape == null) continue;
            node.Layer = name == "Bip001 Head" ? head : body;
            switch (shape)
            {
                case Kind.Box: node.Add<BoxCollider>().Size = size; break;
                case Kind.Sphere: node.Add<SphereCollider>().Radius = size.X; break;
                default:
                    var c = node.Add<CapsuleCollider>();
                    c.Radius = size.X; c.Height = size.Y;
                    c.Direction = shape == Kind.CapX ? CapsuleDirection.X : CapsuleDirection.Y;
                    // Shifts the capsule half its length from the joint towards the next bone. The
                    // left upper arm, 0.28 long, is centred at x = -0.14, midway to the forearm at
                    // -0.28; a thigh of 0.42 is centred at y = -0.21. The sign of local.X tells
                    // left from right.
                    c.Center = shape == Kind.CapX ? new Vector3(local.X > 0 ? size.Y / 2 : -size.Y / 2, 0, 0) : new Vector3(0, -size.Y / 2, 0);
                    break;
            }
            // Hands and feet have mass 0 and get a collider without a body, so 11 of the 15 have
            // one.
            if (mass > 0)
            {
                var rb = node.Add<RigidBody>();
                // The animator owns the pose, so the body must follow its transform rather than be
                // moved by forces.
                rb.Kinematic = true;
                rb.UseGravity = false;
                rb.Mass = mass;
            }
        }
        // Fixed row numbers: left thigh, right thigh, left upper arm, right upper arm, with 4 as
        // the chest. Inserting or moving rows in Skeleton means updating these as well as the
        // parent indices.
        var swing = new[] { nodes[13], nodes[16], nodes[7], nodes[10] };
        return (root.Transform, swing, nodes[4]);
    }
}
