/*
 * Measures what navigation adds to an engine frame. Run first times an empty host, then builds a
 * walled yard under a second host, places the agents on its mesh and lets the Repather behaviour
 * hand out destinations while frames are stepped. After a warm-up, time and allocated bytes are
 * summed over the measured frames, and the empty frame's mean is subtracted from the loaded one's.
 * Agents are shared between Run, which creates them, and Repather, which redirects them.
 */
using System.Diagnostics;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Engine.Navigation;

namespace Velmor.Bench;

/// <summary>
/// A yard of about 500 navigation polygons (an 80 m floor, walls and scattered crates) with 40
/// agents, each sent to a random point once a second (seeded, so every run is the same). Prints
/// the mean cost of a frame against an empty frame measured in the same run, and the bytes
/// allocated per frame in steady state.
/// </summary>
public static class NavigationBench
{
    private const int Agents = 40;
    private const int WarmupFrames = 6000;
    private const int MeasuredFrames = 3600;
    private const float Half = 40f;
    private const int Crates = 290;

    public static int Run(string[] args)
    {
        // A missing or unparsable first argument falls back to seed 7.
        int seed = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 7;
        // Runs to its end first: the empty host is disposed inside the method before the yard's
        // host is created.
        double baseline = MeasureEmptyFrame(out double baselineBytes);

        using var host = new HeadlessHost(captureLog: false);
        var yard = BuildYard(seed);
        var mesh = yard.Mesh;
        if (mesh == null)
        {
            Console.Error.WriteLine("navigation: the yard mesh was refused: " + string.Join("; ", yard.BuildErrors));
            return 1;
        }

        // Starts from the same seed as the yard but is a separate generator. Placement and the
        // later destinations both draw from this one, so an extra draw anywhere changes the routes
        // that follow.
        var rng = new Random(seed);
        var driver = new SceneObject("Driver").Add<Repather>();
        driver.Init(rng, Agents);
        for (int i = 0; i < Agents; i++)
        {
            var obj = new SceneObject($"Agent{i}");
            Vector3 at;
            // Redraws until a point has mesh within the 3 m search, as a crate may cover the spot.
            // Rejected draws advance the generator too.
            while (!NavMesh.NearestPoint(Repather.RandomPoint(rng), 3f, out at)) { }
            obj.Transform.Position = at;
            var agent = obj.Add<NavAgent>();
            // Gives speeds of 3.5, 4, 4.5 and 5 in turn.
            agent.Speed = 3.5f + (i % 4) * 0.5f;
            driver.Agents[i] = agent;
        }

        host.Step(WarmupFrames);
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        // Drops the warm-up's counts. With one Update per step, 3600 frames hold 60 rounds of 60
        // slots, so 40 agents give 2400 re-paths.
        driver.ResetCounts();
        long worst = 0;
        for (int f = 0; f < MeasuredFrames; f++)
        {
            // The stopwatch is stopped here and holds the sum of the earlier frames, so the
            // difference after Stop is this frame alone.
            long t0 = sw.ElapsedTicks;
            sw.Start();
            host.Step();
            sw.Stop();
            worst = Math.Max(worst, sw.ElapsedTicks - t0);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;

        double frameMs = sw.Elapsed.TotalMilliseconds / MeasuredFrames;
        // Timer noise can make the loaded frame cheaper than the empty one, so the difference is
        // held at zero.
        double navMs = Math.Max(0, frameMs - baseline);
        int live = 0;
        foreach (var a in driver.Agents) if (a.IsOnNavMesh) live++;
        Console.WriteLine($"navigation: yard of {mesh.PolygonCount} polygons ({mesh.VertexCount} vertices, {mesh.IslandCount} islands), {Agents} agents ({live} on the mesh), seed {seed}");
        Console.WriteLine($"navigation: {driver.Repaths} re-paths in {MeasuredFrames} frames ({driver.Refused} refused), {driver.MeanCorners:F1} corners per path");
        Console.WriteLine($"navigation: frame {frameMs:F4} ms, empty frame {baseline:F4} ms, navigation {navMs:F4} ms per frame (goal <= 0.2 ms), worst frame {worst * 1000.0 / Stopwatch.Frequency:F3} ms");
        Console.WriteLine($"navigation: {(double)bytes / MeasuredFrames:F1} bytes allocated per frame (empty frame {baselineBytes:F1}), {gcs} gen-0 collections (goal 0 bytes)");
        return 0;
    }

    private static double MeasureEmptyFrame(out double bytesPerFrame)
    {
        using var host = new HeadlessHost(captureLog: false);
        host.Step(WarmupFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(MeasuredFrames);
        sw.Stop();
        bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;
        return sw.Elapsed.TotalMilliseconds / MeasuredFrames;
    }

    /// <summary>The yard: a floor with walls round it and crates of random sizes, tuned to about 500 polygons.</summary>
    private static NavMeshSurface BuildYard(int seed)
    {
        var rng = new Random(seed);
        // Stays inactive until the agent radius and all 295 boxes (floor, four walls, 290 crates)
        // are set, so activation finds the yard complete.
        var root = new SceneObject("Yard", null, active: false);
        var surface = root.Add<NavMeshSurface>();
        surface.AgentRadius = 0.4f;
        // One metre thick and centred at -0.5, which puts the walking surface at y = 0.
        Box(root, NavMeshBoxKind.Floor, new Vector3(0, -0.5f, 0), new Vector3(2 * Half, 1, 2 * Half));
        Box(root, NavMeshBoxKind.Obstacle, new Vector3(0, 1.5f, -Half), new Vector3(2 * Half, 3, 1));
        Box(root, NavMeshBoxKind.Obstacle, new Vector3(0, 1.5f, Half), new Vector3(2 * Half, 3, 1));
        Box(root, NavMeshBoxKind.Obstacle, new Vector3(-Half, 1.5f, 0), new Vector3(1, 3, 2 * Half));
        Box(root, NavMeshBoxKind.Obstacle, new Vector3(Half, 1.5f, 0), new Vector3(1, 3, 2 * Half));
        for (int i = 0; i < Crates; i++)
        {
            // Five draws per crate, in a fixed order: reordering them gives another yard for the
            // same seed. Footprints run from 1 to 6 m and centres stay within 36 m, so the widest
            // crate reaches 39 m, short of the wall's inner face at 39.5 m.
            var size = new Vector3(1 + rng.NextSingle() * 5, 1 + rng.NextSingle() * 2, 1 + rng.NextSingle() * 5);
            var at = new Vector3((rng.NextSingle() * 2 - 1) * (Half - 4), size.Y * 0.5f, (rng.NextSingle() * 2 - 1) * (Half - 4));
            Box(root, NavMeshBoxKind.Obstacle, at, size);
        }
        root.SetActive(true);
        return surface;
    }

    private static void Box(SceneObject parent, NavMeshBoxKind kind, Vector3 at, Vector3 size)
    {
        var obj = new SceneObject(kind.ToString(), parent.Transform);
        obj.Transform.LocalPosition = at;
        var box = obj.Add<NavMeshBox>();
        box.Kind = kind;
        box.Size = size;
    }

    /// <summary>Sends each agent to a new random point once a second, spread evenly over the frames.</summary>
    private sealed class Repather : Behaviour
    {
        /// <summary>
        /// The entries are null after Init until Run fills them, which it does before the first
        /// step.
        /// </summary>
        public NavAgent[] Agents = Array.Empty<NavAgent>();
        private Random _rng = new(0);
        private int _frame;
        private long _corners;
        public int Repaths { get; private set; }
        public int Refused { get; private set; }
        /// <summary>
        /// Refused re-paths count in the divisor but add no corners.
        /// </summary>
        public double MeanCorners => Repaths == 0 ? 0 : (double)_corners / Repaths;

        public void Init(Random rng, int count)
        {
            _rng = rng;
            Agents = new NavAgent[count];
        }

        public void ResetCounts()
        {
            Repaths = 0;
            Refused = 0;
            _corners = 0;
        }

        public static Vector3 RandomPoint(Random rng) =>
            new((rng.NextSingle() * 2 - 1) * (Half - 1), 0, (rng.NextSingle() * 2 - 1) * (Half - 1));

        protected override void Update()
        {
            // Runs through 0 to 59, one slot per frame.
            int slot = _frame++ % 60;
            for (int i = 0; i < Agents.Length; i++)
            {
                // Integer division gives each agent its slot: of 40, agents 0, 1, 2 and 3 get
                // slots 0, 1, 3 and 4, and agent 39 gets 58. Up to 60 agents, no two share a
                // frame.
                if (i * 60 / Agents.Length != slot) continue;
                var agent = Agents[i];
                bool ok = false;
                // Up to four points are tried, since a point may lie off the mesh or the agent may
                // refuse it. However many tries it takes, this counts as one re-path below.
                for (int attempt = 0; attempt < 4 && !ok; attempt++)
                    ok = NavMesh.NearestPoint(RandomPoint(_rng), 3f, out var target) && agent.TrySetDestination(target);
                Repaths++;
                if (!ok) Refused++;
                else _corners += agent.PathCorners.Length;
            }
        }
    }
}
