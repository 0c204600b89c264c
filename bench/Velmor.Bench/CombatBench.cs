using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Game.Testing;
using Velmor.Scene;
using Velmor.VCamera;
using Velmor.World;

namespace Velmor.Bench;

/// <summary>
/// A firefight in world A, headless: the avatar in its first cover with 40 target dummies 10 to 40 m
/// ahead along its aim, the rifle routine ten times a second, a shotgun routine twice a second and
/// a drum explosion every second (the drums are re-armed, the dummies revived, the magazine
/// refilled). Combat's own cost is the frame with firing less the same scene without it, measured
/// in the same run; also the worst frame and the bytes allocated per frame.
/// </summary>
internal static class CombatBench
{
    private const double GoalMs = 0.3;
    private const int Dummies = 40;
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 600;
    private const int Rounds = 3;

    public static int Run(string[] args)
    {
        var content = GameBench.ContentRoot(args, "combat");
        if (content == null) return 2;

        Velmor.Engine.Diagnostics.Log.AddSink(new GameBench.QuietSink());
        using var game = new GameHarness(content, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false);
        if (!game.Start() || !game.RunUntilScene(SceneID.INTRO) || !game.RunToGame())
        {
            Console.Error.WriteLine("combat: the game scene was not entered");
            return 1;
        }
        var host = game.Host;
        host.RunFor(3f);
        var avatar = PlayerMgr.Instance.Avatar;
        if (avatar?.Inven?.Weapon == null) { Console.Error.WriteLine("combat: no avatar with a weapon"); return 1; }

        // The dummies stand along the camera's aim, a few abreast, so rifle rays pierce through them.
        CameraMgr.Instance.AimProcess(eLayerType.ExcludePlayer, true);
        CameraMgr.Instance.LastAimRay(out var origin, out var dir);
        dir = Vector3.Normalize(dir with { Y = 0 });
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var start = origin with { Y = avatar.GetPosition().Y };
        var mgr = TargetDummyMgr.Current;
        for (int i = 0; i < Dummies; i++)
        {
            float along = 10f + 30f * i / (Dummies - 1);
            float across = ((i % 3) - 1) * 0.8f;
            mgr.Spawn(400000004, start + dir * along + side * across, -dir);
        }
        if (mgr.Dummies.Count != Dummies) { Console.Error.WriteLine($"combat: only {mgr.Dummies.Count} dummies stood"); return 1; }
        var drums = ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).DestroyObjects.Where(d => d.Type == eDestroyObjType.drum).ToArray();
        if (drums.Length == 0) { Console.Error.WriteLine("combat: world A has no drums"); return 1; }

        var driver = new SceneObject("CombatDriver").Add<CombatDriver>();
        driver.Avatar = avatar;
        driver.Drums = drums;
        driver.Objhp = WorldMgr.Instance.WorldData!.Objhp;

        // Quiet, firing, quiet again: the better quiet figure is the baseline, so the order of the
        // measurements (warm caches, the machine's other work) does not count as combat.
        driver.Firing = false;
        host.Step(WarmupFrames);
        var quiet = Measure(host);
        driver.Firing = true;
        host.Step(WarmupFrames);
        driver.Shots = driver.Blasts = driver.Booms = driver.Kills = 0;
        var firing = Measure(host);
        int rounds = Rounds;
        driver.Firing = false;
        host.Step(WarmupFrames);
        var quiet2 = Measure(host);
        if (quiet2.Mean < quiet.Mean) quiet = quiet2;

        Console.WriteLine($"combat: world '{WorldMgr.Instance.WorldRoot?.Name}', {Dummies} dummies, {drums.Length} drums; per {MeasuredFrames} frames {driver.Shots / rounds} rifle shots, {driver.Blasts / rounds} shotgun blasts, {driver.Booms / rounds} drum explosions, {driver.Kills / rounds} kills");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"combat: scene without firing {quiet.Mean:F4} ms per frame (worst {quiet.Worst:F4}), with firing {firing.Mean:F4} ms (worst {firing.Worst:F4})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"combat: combat's own cost {Math.Max(0, firing.Mean - quiet.Mean):F4} ms per frame mean (goal <= {GoalMs} ms), worst frame {Math.Max(0, firing.Worst - quiet.Mean):F4} ms over the quiet mean; {firing.Bytes:F1} bytes allocated per frame (goal 0; without firing {quiet.Bytes:F1})"));
        return 0;
    }

    /// <summary>Best mean of a few rounds (the others carry the machine's noise), the worst single frame and the most bytes per frame.</summary>
    private static (double Mean, double Worst, double Bytes) Measure(HeadlessHost host)
    {
        double best = double.MaxValue, worst = 0, worstBytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            double total = 0, roundWorst = 0;
            for (int f = 0; f < MeasuredFrames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(1);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                total += ms;
                roundWorst = Math.Max(roundWorst, ms);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, total / MeasuredFrames);
            worst = Math.Max(worst, roundWorst);
            worstBytes = Math.Max(worstBytes, (double)bytes / MeasuredFrames);
        }
        return (best, worst, worstBytes);
    }


    /// <summary>Fires the routines on their clock and keeps the scene re-usable: dummies revived, drums re-armed, the magazine full.</summary>
    private sealed class CombatDriver : Behaviour
    {
        public MyAvatar? Avatar;
        public DestroyObj[] Drums = [];
        public int Objhp;
        public bool Firing;
        public int Shots, Blasts, Booms, Kills;
        private int _frame, _nextDrum;
        private object? _drumDamage;

        protected override void Update()
        {
            if (!Firing || Avatar == null) return;
            _frame++;
            var scheduler = Engine.Engine.Require.Scheduler;
            Avatar.Inven!.Weapon!.ReloadBullet();
            if (_frame % 6 == 0) { scheduler.Start(Avatar.Fire(0f)); Shots++; }
            if (_frame % 30 == 0) { scheduler.Start(Avatar.FireShotgun(0f)); Blasts++; }
            if (_frame % 60 == 0)
            {
                var drum = Drums[_nextDrum++ % Drums.Length];
                drum.Rearm(Objhp);
                // Boxed once: the driver's own allocations would count against the game.
                _drumDamage ??= new ObjectDamageInfo(Avatar.ID, Objhp, eEntity_Type.ePlayer);
                EventMgr.Instance.SendMsg(Avatar.ID, drum.ID, (uint)MsgType.GAMEOBJ_DAMAGE, _drumDamage);
                Booms++;
                var dummies = TargetDummyMgr.Current.Dummies;
                for (int i = 0; i < dummies.Count; i++)
                {
                    if (!dummies[i].IsDeath) continue;
                    dummies[i].Revive();
                    Kills++;
                }
            }
        }
    }
}
