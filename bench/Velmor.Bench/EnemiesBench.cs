using System.Diagnostics;
using System.Globalization;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Game.Testing;
using Velmor.Mobs;
using Velmor.Scene;
using Velmor.World;

namespace Velmor.Bench;

/// <summary>
/// Forty enemies at once on world A: zombies and soldiers with their AI, navigation, animation and
/// bone colliders, against an avatar at its first cover who cannot die. The stage's own spawns are
/// held back, so the forty are all there is. Prints, each with its goal and met or missed: ms per
/// headless frame, the AI and mob actions' µs per mob (timed inside the frame, between the mob
/// manager's and the agents' update slots), bytes per frame once they are under way, and spawns
/// from a warmed pool: ms, bytes, and new scene objects, components and bodies.
/// </summary>
internal static class EnemiesBench
{
    private const int MobCount = 40;
    private const int Spawns = 20;
    // Warm-ups, rounds and spawns together stay inside the first stage's three minutes.
    private const int UnderWayFrames = 1800;
    private const double GoalFrameMs = 1.0, GoalMobUs = 5.0, GoalSpawnMs = 0.1;
    private const long GoalSpawnBytes = 1024;

    public static int Run(string[] args)
    {
        var content = GameFrames.Content("enemies", args, out int exit);
        if (content == null) return exit;
        Velmor.Engine.Diagnostics.Log.AddSink(new GameFrames.QuietSink());
        // The stage as shipped, its spawns moved past the run: the bench places its own forty.
        using var held = new ContentFolder().HoldEnemiesBack();
        using var game = new GameHarness(held.Root, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false);
        if (!game.Start() || !game.RunUntilScene(SceneID.INTRO) || !game.RunToGame()) { Console.Error.WriteLine("enemies: the game scene was not entered"); return 1; }
        var host = game.Host;
        var avatar = PlayerMgr.Instance.Avatar;
        if (avatar == null) { Console.Error.WriteLine("enemies: the game has no avatar"); return 1; }
        host.Step(GameFrames.WarmupFrames);
        var (baseMs, _) = GameFrames.Measure(host);

        var mobs = MobMgr.Instance;
        var failed = RealMatch.SpawnCrowd(MobCount);
        if (failed != null) { Console.Error.WriteLine("enemies: " + failed); return 1; }
        // The AI and mob actions: the mob manager's pass and every agent's, timed from inside the frame.
        var probes = new SceneObject("EnemiesBench probes");
        probes.Add<KeepAlive>().Avatar = avatar;
        var clock = probes.Add<ProbeStart>();
        probes.Add<ProbeEnd>().Start = clock;

        // Under way: walked in, in cover, deciding and attacking; the crowd has settled at its
        // waypoints, so the touching pairs (and what holds them) no longer grow.
        host.Step(UnderWayFrames);
        clock.Reset();
        var (ms, bytes) = GameFrames.Measure(host);
        double mobUs = clock.Ticks * 1e6 / Stopwatch.Frequency / clock.Frames / MobCount;
        int alive = mobs.GetMobCount();
        int pairs = Physics.World.ContactPairCount;

        // Spawns from a warmed pool: one mob leaves, its body is pooled, and the next of its row takes
        // it. Its bytes are the call's and its first two frames' (its bodies enter the simulation there).
        var spawnMs = new double[Spawns];
        long spawnBytes = 0, frameBytes = 0;
        int newObjects = 0, newComponents = 0, newBodies = 0;
        var sw = new Stopwatch();
        for (int s = 0; s < Spawns; s++)
        {
            var first = mobs.GetMobAt(0)!;
            int row = first.PublicData!.Index;
            var info0 = (AIMobInfo)first.AIAgent!.GetAIData()!;
            mobs.DestroyMob(first);
            // The scene is counted first, then a collection (and its finalizers) rather than inside the
            // timed call, then frames, so that the call meets the game as a frame leaves it (counting
            // walks every object of the scene: just before the call, it would time a cache the walk
            // had filled with other things).
            var (objects, components) = CountObjects(host.Engine);
            int bodies = Physics.World.SimulationBodiesMade;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            host.Step(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            var again = mobs.CreateMob(row, mobs.NextMobID(), WorldMgr.Instance.GetStartPos(eEntity_Type.eMob, info0.startpos), info0);
            again?.StartAIAgent();
            sw.Stop();
            long called = GC.GetAllocatedBytesForCurrentThread();
            if (again == null) { Console.Error.WriteLine("enemies: a mob could not be made from the pool"); return 1; }
            host.Step(2);
            spawnBytes = Math.Max(spawnBytes, called - before);
            frameBytes = Math.Max(frameBytes, GC.GetAllocatedBytesForCurrentThread() - called);
            spawnMs[s] = sw.Elapsed.TotalMilliseconds;
            var (objectsAfter, componentsAfter) = CountObjects(host.Engine);
            newObjects = Math.Max(newObjects, objectsAfter - objects);
            newComponents = Math.Max(newComponents, componentsAfter - components);
            newBodies = Math.Max(newBodies, Physics.World.SimulationBodiesMade - bodies);
            host.Step(30);
        }
        Array.Sort(spawnMs);

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"enemies: {alive} mobs, {pairs} touching collider pairs; the frame without them {baseMs:F4} ms"));
        Console.WriteLine(string.Create(c, $"enemies: {ms:F4} ms per frame (goal <= {GoalFrameMs}): {Verdict(ms <= GoalFrameMs)}"));
        Console.WriteLine(string.Create(c, $"enemies: AI and mob actions {mobUs:F2} us per mob (goal <= {GoalMobUs}): {Verdict(mobUs <= GoalMobUs)}"));
        Console.WriteLine(string.Create(c, $"enemies: {bytes:F1} bytes per frame (goal 0): {Verdict(bytes == 0)}"));
        Console.WriteLine(string.Create(c, $"enemies: spawn from the pool {spawnMs[Spawns / 2]:F4} ms median of {Spawns}, {spawnMs[0]:F4} min, {spawnMs[^1]:F4} max (goal <= {GoalSpawnMs}): {Verdict(spawnMs[Spawns / 2] <= GoalSpawnMs)}"));
        Console.WriteLine(string.Create(c, $"enemies: spawn from the pool {spawnBytes + frameBytes} bytes at most ({spawnBytes} in the call, {frameBytes} in its first two frames; goal <= {GoalSpawnBytes}): {Verdict(spawnBytes + frameBytes <= GoalSpawnBytes)}"));
        Console.WriteLine(string.Create(c, $"enemies: spawn from the pool {newObjects} new scene objects, {newComponents} components, {newBodies} simulation bodies (goal 0): {Verdict(newObjects == 0 && newComponents == 0 && newBodies == 0)}"));
        return 0;
    }

    private static string Verdict(bool met) => met ? "met" : "missed";

    private static (int Objects, int Components) CountObjects(Engine.Engine engine)
    {
        int objects = 0, components = 0;
        foreach (var scene in engine.Scenes.LoadedScenes())
            foreach (var root in scene.Roots) CountUnder(root.Transform, ref objects, ref components);
        return (objects, components);
    }

    private static void CountUnder(Transform t, ref int objects, ref int components)
    {
        objects++;
        components += t.SceneObject.Components.Count;
        for (int i = 0; i < t.ChildCount; i++) CountUnder(t.Child(i), ref objects, ref components);
    }

    /// <summary>
    /// The avatar who cannot die: every hit lands and is shown, and once half its hit points are
    /// gone they are filled up again (the HUD shows the values of a real match, not a billion).
    /// </summary>
    private sealed class KeepAlive : Behaviour
    {
        public MyAvatar? Avatar;
        protected override void Update()
        {
            var info = Avatar?.Info;
            if (info != null && info.HP < info.MaxHP / 2) info.SetHP(info.MaxHP, info.MaxHP);
        }
    }

    /// <summary>Runs just before the mob manager's slot and starts the clock.</summary>
    private sealed class ProbeStart : Behaviour
    {
        public long Ticks, Frames, Since;
        public override int ExecutionOrder => ExecutionOrders.MobMgr - 1;
        public void Reset() { Ticks = 0; Frames = 0; }
        protected override void Update() => Since = Stopwatch.GetTimestamp();
    }

    /// <summary>Runs just after the agents' slot and adds the time since the start probe.</summary>
    private sealed class ProbeEnd : Behaviour
    {
        public ProbeStart? Start;
        public override int ExecutionOrder => ExecutionOrders.AIMobAgent + 1;
        protected override void Update()
        {
            if (Start == null) return;
            Start.Ticks += Stopwatch.GetTimestamp() - Start.Since;
            Start.Frames++;
        }
    }
}
