using System.Diagnostics;
using System.Globalization;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Game.Testing;
using Velmor.Mobs;
using Velmor.Scene;
using Velmor.World;

namespace Velmor.Bench;

/// <summary>
/// Forty enemies at once on world A: zombies and soldiers with their AI, navigation, animation and
/// bone colliders, against an avatar at its first cover. Prints ms per headless frame against the
/// frame without enemies measured in the same run, the enemies' share per mob, bytes per frame once
/// they are under way, and a spawn from a warmed pool: ms, new scene objects and bytes.
/// </summary>
internal static class EnemiesBench
{
    private const int MobCount = 40;

    public static int Run(string[] args)
    {
        var content = GameFrames.Content("enemies", args, out int exit);
        if (content == null) return exit;
        Velmor.Engine.Diagnostics.Log.AddSink(new GameFrames.QuietSink());
        using var game = new GameHarness(content, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false);
        if (!game.Start() || !game.RunUntilScene(SceneID.INTRO) || !game.RunToGame()) { Console.Error.WriteLine("enemies: the game scene was not entered"); return 1; }
        var host = game.Host;
        // The stage's own spawner stays off: the bench places its own forty.
        AIMgr.Instance.StartGameAI(false);
        host.Step(GameFrames.WarmupFrames);
        var (baseMs, _) = GameFrames.Measure(host);

        var mobs = MobMgr.Instance;
        var failed = RealMatch.SpawnCrowd(MobCount);
        if (failed != null) { Console.Error.WriteLine("enemies: " + failed); return 1; }
        // Under way: walking in, taking cover, deciding and attacking.
        host.Step(600);
        var (ms, bytes) = GameFrames.Measure(host);
        double perMobUs = Math.Max(0, ms - baseMs) * 1000.0 / MobCount;
        // A spawn from a warmed pool: one mob leaves, its body is pooled, and the next takes it.
        var first = mobs.GetMobAt(0)!;
        int row = first.PublicData!.Index;
        var info0 = (AIMobInfo)first.AIAgent!.GetAIData()!;
        mobs.DestroyMob(first);
        host.Step(2);
        int objectsBefore = CountObjects(host.Engine);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var again = mobs.CreateMob(row, mobs.NextMobID(), WorldMgr.Instance.GetStartPos(eEntity_Type.eMob, info0.startpos), info0);
        again?.StartAIAgent();
        sw.Stop();
        long spawnBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int newObjects = CountObjects(host.Engine) - objectsBefore;

        // Where the time goes: the same frame without the roots' trigger contacts, then also without
        // the mob manager's and the agents' updates (what is left is navigation and animation).
        for (int i = 0; i < mobs.GetMobCount(); i++) mobs.GetMobAt(i)!.Root!.Get<Velmor.Engine.Physics.CapsuleCollider>()!.Enabled = false;
        host.Step(10);
        var (noTriggerMs, _) = GameFrames.Measure(host);
        mobs.Enabled = false;
        for (int i = 0; i < mobs.GetMobCount(); i++) mobs.GetMobAt(i)!.AIAgent!.Enabled = false;
        host.Step(10);
        var (noAiMs, _) = GameFrames.Measure(host);
        double aiPerMobUs = Math.Max(0, noTriggerMs - noAiMs) * 1000.0 / mobs.GetMobCount();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"enemies: without the roots' trigger contacts {noTriggerMs:F4} ms per frame; AI and mob actions {aiPerMobUs:F2} us per mob (goal <= 5)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"enemies: {mobs.GetMobCount()} mobs: {ms:F4} ms per frame (without them {baseMs:F4} ms; goal <= 1.0), {perMobUs:F2} us per mob in all, {bytes:F1} bytes per frame (goal 0)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"enemies: spawn from the pool: {sw.Elapsed.TotalMilliseconds:F4} ms (goal <= 0.1), {newObjects} new scene objects (goal 0), {spawnBytes} bytes (goal <= 1024)"));
        return 0;
    }

    private static int CountObjects(Engine.Engine engine)
    {
        int n = 0;
        foreach (var scene in engine.Scenes.LoadedScenes())
            foreach (var root in scene.Roots) n += CountUnder(root.Transform);
        return n;
    }

    private static int CountUnder(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountUnder(t.Child(i));
        return n;
    }
}
