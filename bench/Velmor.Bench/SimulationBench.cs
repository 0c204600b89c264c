/*
 * Times a crowd of walking, animated humanoids with ray casts on a generated level, without a
 * window. Run builds the level and its navigation mesh first, because loose boxes and humanoids
 * are placed on that mesh, and then steps the host through the warm-up and the measured frames.
 * During a step, Crowd.Update picks new destinations and feeds the animators, while the stamps
 * from PhaseStamp collect the time of fixed steps, navigation and animation. Run casts the rays
 * itself after each step. The counters also run during the warm-up, so they are reset or given a
 * baseline at frame 0.
 */
using Velmor.Procedural;
using System.Diagnostics;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using Velmor.Engine.Hosting;
using Velmor.Engine.Navigation;
using Velmor.Engine.Physics;

namespace Velmor.Bench;

/// <summary>
/// The engine's simulation pieces together, the way a busy stage uses them: a level of 500
/// static colliders (floor, walls, crates, stacked crates, barrels, rocks, overhead pipes) with
/// the navigation mesh derived from it, and 160 humanoids (--humanoids N) of the procedural rig, each with 15 bone
/// colliders on 11 kinematic bodies, a two-layer animator (walk/run blend below, aiming on the
/// upper body) and a navigation agent that is sent somewhere new once a second. Every frame casts
/// 100 first-hit rays and 100 all-hit rays at the crowd. With "--debris N", N loose boxes lie
/// about, so bones that come near them take part in the simulation and push them. Prints the cost of each part per frame,
/// their total, the whole frame and the bytes allocated per frame in steady state (seeded: every
/// run does the same work). The warm-up is two minutes of game time so that every agent's path
/// buffers have grown to the paths this level gives before anything is counted.
/// </summary>
public static class SimulationBench
{
    /// <summary>
    /// Also the crowd size for which the 1 ms goal is judged; a smaller crowd gets no verdict.
    /// </summary>
    private const int DefaultHumanoids = 160;
    private const int RaysPerFrame = 100;
    private const int WarmupFrames = 7200;
    private const int MeasuredFrames = 1800;
    /// <summary>
    /// Half the inner side of the square level: the walls' inner faces stand 48 from the centre.
    /// </summary>
    private const float Half = 48f;

    /// <summary>
    /// Speed is in multiples of the walking speed: 0 is idle, 1 walk and 2 run, with blends
    /// between. The mask limits the second layer to the spine branch, so aiming leaves the legs to
    /// the first layer.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "Speed", "type": "float" }, { "name": "Aim", "type": "int" } ],
          "layers": [
            { "name": "Base Layer", "states": [
                { "name": "Move", "blend": { "type": "1d", "parameter": "Speed", "motions": [
                    { "clip": "idle", "threshold": 0 }, { "clip": "walk", "threshold": 1 }, { "clip": "run", "threshold": 2 } ] } } ] },
            { "name": "Upper", "mask": [ "Root/Bip001/Bip001 Pelvis/Bip001 Spine" ], "states": [
                { "name": "None" }, { "name": "Aim", "clip": "aim_stand_right" } ],
              "anyState": [
                { "to": "Aim", "duration": 0.2, "conditions": [ { "param": "Aim", "op": "==", "value": 1 } ] },
                { "to": "None", "duration": 0.2, "conditions": [ { "param": "Aim", "op": "==", "value": 0 } ] } ] } ] }
        """;

    /// <summary>Drives the crowd: sends each agent somewhere new once a second (spread over the frames), feeds the animators.</summary>
    private sealed class Crowd : Behaviour
    {
        public readonly List<(NavAgent Agent, Animator Animator, float WalkSpeed)> Members = new();
        public Random Rng = new(0);
        /// <summary>
        /// Run zeroes these two at frame 0, whereas Repaths and Refused run on and have their
        /// baseline subtracted.
        /// </summary>
        public long RepathTicks, RepathBytes;
        public int Repaths, Refused;
        private int _frame;

        protected override void Update()
        {
            // Spreads the members over 60 slots, so each gets one turn in 60 frames. With 160
            // members, numbers 0 to 2 share slot 0 and number 3 falls into slot 1, which makes two
            // or three turns a frame.
            int slot = _frame++ % 60;
            long t0 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Members.Count; i++)
            {
                if (i * 60 / Members.Count != slot) continue;
                var agent = Members[i].Agent;
                bool ok = false;
                // A random point may have no mesh within 3 metres, or the agent may refuse it, so
                // up to four are tried. Refused goes up once per turn, only after all four have
                // failed.
                for (int attempt = 0; attempt < 4 && !ok; attempt++)
                    ok = NavMesh.NearestPoint(RandomPoint(Rng), 3f, out var target) && agent.TrySetDestination(target);
                Repaths++;
                if (!ok) Refused++;
            }
            RepathTicks += Stopwatch.GetTimestamp() - t0;
            RepathBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            for (int i = 0; i < Members.Count; i++)
            {
                var (agent, animator, walk) = Members[i];
                var v = agent.Velocity;
                // Uses ground speed only and divides by the member's own walking speed, as the
                // blend thresholds expect: 3.2 at a walk of 1.6 gives 2, the full run clip.
                animator.SetFloat("Speed", MathF.Sqrt(v.X * v.X + v.Z * v.Z) / walk);
                // Each one aims for two seconds out of five, staggered.
                animator.SetInt("Aim", (_frame + i * 37) % 300 < 120 ? 1 : 0);
            }
        }
    }

    /// <summary>
    /// Returns 2 for a bad option, 1 when the navigation mesh or the animator controller cannot be
    /// built, and 0 otherwise, also when a goal is missed.
    /// </summary>
    public static int Run(string[] args)
    {
        int seed = 7, debris = 0, humanoids = DefaultHumanoids;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--debris" && i + 1 < args.Length && int.TryParse(args[i + 1], out int d) && d >= 0) { debris = d; i++; }
            else if (args[i] == "--humanoids")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int h) || h <= 0) { Console.Error.WriteLine("simulation: --humanoids needs a whole number above 0"); return 2; }
                humanoids = h;
                i++;
            }
            else if (int.TryParse(args[i], out int s)) seed = s;
            else { Console.Error.WriteLine($"simulation: unknown option '{args[i]}' (usage: simulation [SEED] [--humanoids N] [--debris N])"); return 2; }
        }
        using var host = new HeadlessHost(captureLog: true);
        // One generator feeds the level, the loose boxes, the humanoids and the rays in turn, so
        // an extra draw in one place changes everything that comes after it for the same seed.
        var rng = new Random(seed);
        var level = BuildLevel(rng);
        var mesh = level.Mesh;
        if (mesh == null)
        {
            Console.Error.WriteLine("simulation: the level's navigation mesh was refused: " + string.Join("; ", level.BuildErrors));
            return 1;
        }
        var clips = HumanoidClips.All().ToDictionary(c => c.Name);
        var graphResult = AnimGraph.FromJson(Controller, "bench_crowd", clips);
        if (!graphResult.Ok) { foreach (var e in graphResult.Errors) Console.Error.WriteLine(e); return 1; }

        for (int i = 0; i < debris; i++)
        {
            Vector3 at;
            // Draws points until one has the mesh within 3 metres, so that no box starts inside an
            // obstacle's cut-out.
            while (!NavMesh.NearestPoint(RandomPoint(rng), 3f, out at)) { }
            var o = new SceneObject("Debris") { Layer = Layers.IndexOf("FreeObject"), Tag = "Wood" };
            // The box is 0.3 high, so its underside starts 0.25 above the mesh point and it drops
            // into place.
            o.Transform.Position = at + new Vector3(0, 0.4f, 0);
            o.Add<BoxCollider>().Size = new Vector3(0.4f + rng.NextSingle() * 0.3f, 0.3f, 0.4f + rng.NextSingle() * 0.3f);
            o.Add<RigidBody>().Mass = 3f;
        }

        var crowd = new SceneObject("Crowd").Add<Crowd>();
        // A generator of its own keeps the crowd's choice of destinations from shifting the
        // numbers drawn for the rays.
        crowd.Rng = new Random(seed + 1);
        var chests = new List<Transform>();
        for (int i = 0; i < humanoids; i++)
        {
            var model = new SceneObject("Mob" + i);
            Vector3 at;
            while (!NavMesh.NearestPoint(RandomPoint(rng), 3f, out at)) { }
            model.Transform.Position = at;
            // The skeleton comes first: the ragdoll is built on it, and the Spine1 lookup below
            // needs its bones.
            HumanoidSkeleton.Build(model);
            var animator = model.Add<Animator>();
            animator.Controller = graphResult.Value;
            HumanoidRagdoll.Build(model, animator, "Body", "Head");
            var agent = model.Add<NavAgent>();
            // Walking speeds go from 1.4 to 2.2 in steps of 0.2. One member in three moves at
            // twice its walking speed and so reaches the run clip.
            float walk = 1.4f + (i % 5) * 0.2f;
            agent.Speed = walk * (i % 3 == 0 ? 2f : 1f);
            agent.AngularSpeed = 360f;
            agent.StoppingDistance = 0.3f;
            crowd.Members.Add((agent, animator, walk));
            chests.Add(model.Transform.Find(HumanoidSkeleton.Spine1)!);
        }

        var engine = host.Engine;
        var (fixedStep, nav, anim) = PhaseStamp.Install(engine);
        var world = engine.GetSystem<PhysicsWorld>();

        // Level pieces sit on "col" and "DestroyObject", which are not excluded here, so walls and
        // barrels can stop a ray before it reaches a body.
        int mask = Layers.AllExcept("Player", "E_Player", "Waypoint", "Nothing", "Mob", "Default", "Effect", "Smoke");
        // The buffers are made once, outside the loop, so that the queries do not count as
        // allocations of a frame.
        var hits = new RayHit[32];
        var origins = new Vector3[RaysPerFrame];
        var dirs = new Vector3[RaysPerFrame];
        // One point just inside each of the four walls; the rays take them in turn, 25 from each
        // per frame.
        var cameras = new[] { new Vector3(0, 1.6f, -Half + 1), new Vector3(-Half + 1, 1.6f, 0), new Vector3(Half - 1, 1.6f, 5), new Vector3(0, 8f, Half - 1) };

        double navMs = 0, animMs = 0, fixedMs = 0, queryMs = 0, firstMs = 0, syncMs = 0, frameMs = 0, repathMs = 0;
        var totals = new double[MeasuredFrames];
        long bytes = 0;
        int gcBefore = 0, firstHits = 0, allHits = 0, repathsBefore = 0, refusedBefore = 0;
        // Milliseconds per stopwatch tick.
        double tick = 1000.0 / Stopwatch.Frequency;
        // Negative frames are the warm-up. They do exactly the same work and are dropped just
        // before the sums, so index 0 of totals is the first measured frame.
        for (int frame = -WarmupFrames; frame < MeasuredFrames; frame++)
        {
            if (frame == 0)
            {
                gcBefore = GC.CollectionCount(0);
                repathsBefore = crowd.Repaths;
                refusedBefore = crowd.Refused;
                crowd.RepathTicks = 0;
                crowd.RepathBytes = 0;
                // Bytes add up over the whole run, while Total is set back before each step.
                nav.Bytes = anim.Bytes = fixedStep.Bytes = 0;
            }
            for (int r = 0; r < RaysPerFrame; r++)
            {
                origins[r] = cameras[r % cameras.Length];
                // Aims at a random chest with up to half a metre of scatter sideways and from 0.6
                // below to 0.4 above, so some rays miss. This is done before the clock and the
                // allocation reading start.
                dirs[r] = chests[rng.Next(chests.Count)].Position + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.6f, 0) - origins[r];
            }
            nav.Total = anim.Total = fixedStep.Total = 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            // Kept very short so that its time is almost wholly the bone update. Without it the
            // first of the measured rays would carry that cost.
            world.Ray(origins[0], dirs[0], 0.001f, mask, out _); // brings the bone colliders up to date with this frame's poses
            long t2 = Stopwatch.GetTimestamp();
            int fh = 0, ah = 0;
            for (int r = 0; r < RaysPerFrame; r++)
                if (world.Ray(origins[r], dirs[r], float.PositiveInfinity, mask, out _)) fh++;
            long t3 = Stopwatch.GetTimestamp();
            for (int r = 0; r < RaysPerFrame; r++) ah += world.RayAll(origins[r], dirs[r], float.PositiveInfinity, mask, hits);
            long t4 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            if (frame < 0) continue;

            double q = (t4 - t1) * tick, n = nav.Total * tick, a = anim.Total * tick;
            queryMs += q; syncMs += (t2 - t1) * tick; firstMs += (t3 - t2) * tick;
            navMs += n; animMs += a; fixedMs += fixedStep.Total * tick;
            frameMs += (t4 - t0) * tick;
            // Re-pathing is missing here because Crowd keeps only its sum over the run, so the
            // median and the 95th percentile leave it out while the printed mean includes it.
            totals[frame] = q + n + a + fixedStep.Total * tick;
            bytes += a1 - a0;
            firstHits += fh; allHits += ah;
        }
        repathMs = crowd.RepathTicks * tick;
        int gcs = GC.CollectionCount(0) - gcBefore;
        int repaths = crowd.Repaths - repathsBefore, refused = crowd.Refused - refusedBefore;
        double F = MeasuredFrames;
        double total = (queryMs + navMs + animMs + repathMs + fixedMs) / F;
        // Sorted for the two percentiles: of 1,800 frames, index 900 is the median and index 1,710
        // the 95th percentile.
        Array.Sort(totals);
        int live = 0;
        foreach (var m in crowd.Members) if (m.Agent.IsOnNavMesh) live++;

        // The static count is what remains of all colliders after taking away the bones and one
        // box for each piece of debris.
        Console.WriteLine($"simulation: level of {world.ColliderCount - humanoids * HumanoidRagdoll.Bones.Count - debris} static colliders and {debris} loose boxes, navigation mesh of {mesh.PolygonCount} polygons; {humanoids} humanoids x {HumanoidRagdoll.Bones.Count} bone colliders ({world.BodyCount - debris} kinematic bodies), 2-layer animators, {live} agents on the mesh; seed {seed}, {MeasuredFrames} frames");
        // The all-hit time is not summed on its own; it is the query time less the bone sync and
        // the first-hit rays.
        Console.WriteLine($"  {RaysPerFrame} rays + {RaysPerFrame} all-hit rays:  {queryMs / F:0.000} ms/frame (bone sync {syncMs / F:0.000}, first-hit {firstMs / F:0.000}, all-hit {(queryMs - syncMs - firstMs) / F:0.000}); {firstHits / F / RaysPerFrame:P0} of rays hit, {allHits / F / RaysPerFrame:0.0} hits per all-hit ray");
        Console.WriteLine($"  animation pass:                {animMs / F:0.000} ms/frame");
        Console.WriteLine($"  navigation:                    {(navMs + repathMs) / F:0.000} ms/frame (agents moving {navMs / F:0.000}, re-pathing {repathMs / F:0.000}: {repaths} re-paths, {refused} refused)");
        Console.WriteLine($"  physics fixed steps:           {fixedMs / F:0.000} ms/frame (kinematic bones into the simulation, contacts; 50 steps a second at 60 frames)");
        Console.WriteLine($"  total (all four above):        {total:0.000} ms/frame (median frame {totals[MeasuredFrames / 2]:0.000}, p95 {totals[MeasuredFrames * 95 / 100]:0.000} without re-pathing)   goal <= 1.000 ms for 160 humanoids: {(humanoids < DefaultHumanoids ? "not judged (fewer humanoids)" : total <= 1.0 ? "met" : "MISSED")}");
        Console.WriteLine($"  whole frame:                   {frameMs / F:0.000} ms/frame (engine loop with all of the above, behaviours and the queries)");
        // Covers the step and the queries on this thread. The parts that follow are printed only
        // when they are not zero, and name where such bytes came from.
        Console.WriteLine($"  allocated:                     {bytes / F:0.##} bytes/frame, {gcs} gen-0 collections   goal 0: {(bytes == 0 ? "met" : "MISSED")}" +
                          (crowd.RepathBytes > 0 ? $"; {crowd.RepathBytes} bytes in all by agents' path buffers growing for a longer path than any before" : "") +
                          (fixedStep.Bytes > 0 ? $"; {fixedStep.Bytes} bytes in all inside the fixed steps (the simulation library allocating now and then as bones meet loose boxes)" : "") +
                          (anim.Bytes + nav.Bytes > 0 ? $"; {anim.Bytes} bytes in the animation pass, {nav.Bytes} in agent movement" : ""));
        if (host.Log.Entries.Count > 0) Console.Error.WriteLine($"simulation: {host.Log.Entries.Count} log lines, first: {host.Log.Entries[0].Text}");
        return 0;
    }

    /// <summary>
    /// Points on the ground between -46 and 46 on both axes, 2 metres clear of the walls.
    /// </summary>
    private static Vector3 RandomPoint(Random rng) => new((rng.NextSingle() * 2 - 1) * (Half - 2), 0, (rng.NextSingle() * 2 - 1) * (Half - 2));

    /// <summary>Snaps to half metres, the way levels built of boxes line up.</summary>
    private static float Snap(float v) => MathF.Round(v * 2f) * 0.5f;

    /// <summary>
    /// Adds the pieces under an inactive root and activates it at the end, so the surface comes to
    /// life with all its boxes present. Run reads the mesh, or the build errors, right afterwards.
    /// </summary>
    private static NavMeshSurface BuildLevel(Random rng)
    {
        var root = new SceneObject("Level", null, active: false);
        var surface = root.Add<NavMeshSurface>();
        surface.AgentRadius = 0.35f;
        int count = 0;
        // Centred at -0.5 and 1 high, so the top of the floor lies at y 0, the height the other
        // pieces are placed from.
        Box(root, "Floor", "col", "Concrete", new Vector3(0, -0.5f, 0), new Vector3(2 * Half + 4, 1, 2 * Half + 4), NavMeshBoxKind.Floor, ref count);
        for (int i = 0; i < 4; i++)
        {
            var dir = i switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            // The first two walls stand on the X axis and are thin along X, the other two along Z.
            // With the centre at 48.5 and a thickness of 1, the inner face is at 48.
            var size = i < 2 ? new Vector3(1, 4, 2 * Half + 2) : new Vector3(2 * Half + 2, 4, 1);
            Box(root, "Wall", "col", "Concrete", dir * (Half + 0.5f) + new Vector3(0, 2, 0), size, NavMeshBoxKind.Obstacle, ref count);
        }
        var crates = new List<(Vector3 At, Vector3 Size)>();
        for (int i = 0; i < 250; i++)
        {
            var size = new Vector3(Snap(1 + rng.NextSingle() * 2), Snap(1 + rng.NextSingle()), Snap(1 + rng.NextSingle() * 2));
            // Half its height above the floor, so the crate stands on it.
            var at = new Vector3(Snap((rng.NextSingle() * 2 - 1) * (Half - 4)), size.Y * 0.5f, Snap((rng.NextSingle() * 2 - 1) * (Half - 4)));
            Box(root, "Crate", "col", "Wood", at, size, NavMeshBoxKind.Obstacle, ref count);
            crates.Add((at, size));
        }
        for (int i = 0; i < 60; i++)
        {
            // A smaller crate on top of one of the crates: nothing new for the ground.
            var (at, size) = crates[i * 4];
            // Uses every fourth crate, numbers 0 to 236, so none carries two. The top is half a
            // metre narrower than its base but at least 0.5 wide.
            var top = new Vector3(MathF.Max(0.5f, size.X - 0.5f), 0.5f + rng.NextSingle() * 0.5f, MathF.Max(0.5f, size.Z - 0.5f));
            // The null kind gives a collider without a navigation box. On a crate 1.5 high, a top
            // of 0.6 is centred at 0.75 + 0.75 + 0.3 = 1.8.
            Box(root, "Stacked Crate", "col", "Wood", at + new Vector3(0, size.Y * 0.5f + top.Y * 0.5f, 0), top, null, ref count);
        }
        for (int i = 0; i < 100; i++)
        {
            var o = Piece(root, "Barrel", "DestroyObject", "Drum", new Vector3(Snap((rng.NextSingle() * 2 - 1) * (Half - 3)), 0.55f, Snap((rng.NextSingle() * 2 - 1) * (Half - 3))), ref count);
            var c = o.Add<CapsuleCollider>();
            c.Radius = 0.35f; c.Height = 1.1f;
            // The navigation box is the square around the capsule, twice the radius wide, so
            // agents keep clear of the corners too.
            NavBox(o, new Vector3(0.7f, 1.1f, 0.7f), NavMeshBoxKind.Obstacle);
        }
        for (int i = 0; i < 60; i++)
        {
            float r = 0.3f + rng.NextSingle() * 0.6f;
            // The centre is only half a radius up, so the rock is partly sunk: with r 0.6 it
            // reaches from -0.3 to 0.9.
            var o = Piece(root, "Rock", "col", "Concrete", new Vector3(Snap((rng.NextSingle() * 2 - 1) * (Half - 3)), r * 0.5f, Snap((rng.NextSingle() * 2 - 1) * (Half - 3))), ref count);
            o.Add<SphereCollider>().Radius = r;
            NavBox(o, new Vector3(2 * r, 2 * r, 2 * r), NavMeshBoxKind.Obstacle);
        }
        // Floor, walls, crates, stacked crates, barrels and rocks make 1 + 4 + 250 + 60 + 100 + 60
        // = 475 pieces, which leaves 25 pipes. Changing one of those numbers changes the number of
        // pipes.
        while (count < 500)
        {
            // Pipes overhead: hit by shots, walked under.
            var o = Piece(root, "Pipe", "col", "Metal", new Vector3((rng.NextSingle() * 2 - 1) * (Half - 6), 3.5f + rng.NextSingle(), (rng.NextSingle() * 2 - 1) * (Half - 6)), ref count);
            o.Transform.Rotation = MathX.Euler(0, rng.NextSingle() * 180f, 0);
            var c = o.Add<CapsuleCollider>();
            // The capsule lies along its local X axis and is turned only about the vertical, so it
            // stays level, with its underside at 3.35 or higher.
            c.Radius = 0.15f; c.Height = 6f; c.Direction = CapsuleDirection.X;
        }
        root.SetActive(true);
        return surface;
    }

    /// <summary>
    /// Counts each piece it makes, which is what the pipe loop relies on to stop at 500. The caller
    /// adds exactly one collider, so pieces and static colliders stay equal in number.
    /// </summary>
    private static SceneObject Piece(SceneObject root, string name, string layer, string tag, Vector3 at, ref int count)
    {
        var o = new SceneObject(name, root.Transform) { Layer = Layers.IndexOf(layer), Tag = tag };
        o.Transform.LocalPosition = at;
        count++;
        return o;
    }

    /// <summary>
    /// A null kind means the piece is left out of the navigation data and exists for physics and
    /// rays only.
    /// </summary>
    private static void Box(SceneObject root, string name, string layer, string tag, Vector3 at, Vector3 size, NavMeshBoxKind? kind, ref int count)
    {
        var o = Piece(root, name, layer, tag, at, ref count);
        o.Add<BoxCollider>().Size = size;
        if (kind is { } k) NavBox(o, size, k);
    }

    private static void NavBox(SceneObject o, Vector3 size, NavMeshBoxKind kind)
    {
        var b = o.Add<NavMeshBox>();
        b.Kind = kind;
        b.Size = size;
    }
}
