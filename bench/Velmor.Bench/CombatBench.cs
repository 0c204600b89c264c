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
/// A firefight in world A on the headless host: the avatar risen to aim, 40 target dummies 10-40 m
/// along its aim, the rifle's shot at 10 a second, a shotgun blast twice a second and one of the
/// world's drums blown up once a second (drums are re-armed, killed dummies stood up again,
/// magazines kept full). A killed dummy falls as a ragdoll and stands again 1.5 s later. Prints the cost the firing adds per frame (against the same scene
/// without firing, measured before and after it in the same run, the better of the two; mean and
/// worst frame), the whole frame, and the bytes allocated per frame in steady state.
/// `--only rifle|shotgun|drum` fires one kind; `--no-kills` makes the dummies unkillable.
/// </summary>
internal static class CombatBench
{
    private const double GoalMs = 0.3;
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 600;
    private const int Dummies = 40;

    public static int Run(string[] args)
    {
        string? content = null, only = null;
        bool noKills = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--no-kills": noKills = true; break;
                default: Console.Error.WriteLine($"combat: unknown option '{args[i]}' (--content DIR, --only rifle|shotgun|drum, --no-kills)"); return 2;
            }
        }
        // The stage's enemies are held back (every spawn far past the run) on a copy of the shipped
        // content: the figures are the firefight's own, with no mob arriving, hitting or dying in them.
        using var held = content == null ? new ContentFolder().HoldEnemiesBack() : null;
        content ??= held?.Root;
        if (content == null) { Console.Error.WriteLine("combat: no 'content' folder found; use --content DIR"); return 2; }

        Velmor.Engine.Diagnostics.Log.AddSink(new GameFrames.QuietSink());
        using var game = new GameHarness(content, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false);
        if (!game.Start() || !game.RunUntilScene(SceneID.INTRO) || !game.RunToGame())
        {
            Console.Error.WriteLine("combat: the game scene was not entered");
            return 1;
        }
        var host = game.Host;
        // The stage's start: the avatar in its first cover and the camera set up.
        host.Step(WarmupFrames);
        var avatar = PlayerMgr.Instance.Avatar;
        if (avatar == null || !CameraMgr.HasInstance) { Console.Error.WriteLine("combat: no avatar or camera"); return 1; }
        // The kick is taken off the rifle so the aim stays on the dummies' line (a player pulls the
        // mouse down against it); the spread still applies.
        var table = avatar.Inven!.Weapon!.Table!;
        table.Recoilvertical = 0f;
        table.Recoilhorizontal = 0f;
        (CameraMgr.Instance.GetActiveCamera() as PersonCamera)?.SetWeaponValues(table);
        // Risen out of cover to aim, so shots leave the cover wall.
        avatar.OnInputAim(true);
        host.Step(60);
        avatar.AnimEventKeyFunc("fire");
        CameraMgr.Instance.LastAim(out var o, out var d);
        if (d.LengthSquared() < 1e-6f) { Console.Error.WriteLine("combat: the camera gave no aim"); return 1; }
        d = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
        var across = Vector3.Cross(Vector3.UnitY, d);
        var ground = avatar.GetPosition().Y;
        var rng = new Rng(5);
        for (int i = 0; i < Dummies; i++)
        {
            float dist = 10f + 30f * i / (Dummies - 1);
            // Every other dummy stands on the line of fire, the rest up to 3 m beside it.
            var p = o + d * dist + across * (i % 2 == 0 ? 0f : rng.Float(-3f, 3f));
            p.Y = ground;
            var dummy = TargetDummyMgr.Instance.CreateDummy(TargetDummy.DefaultPublicID, p);
            if (dummy == null) { Console.Error.WriteLine("combat: a dummy could not be made"); return 1; }
            dummy.Face(avatar.GetPosition());
            // Without kills the figure leaves out the ragdoll joints a death builds.
            if (noKills) dummy.Info!.SetHP(int.MaxValue / 2, int.MaxValue / 2);
        }

        var drums = ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).DestroyObjects.Where(x => x.Type == eDestroyObjType.drum).ToArray();
        if (drums.Length == 0) { Console.Error.WriteLine("combat: world A has no drums"); return 1; }

        var driver = new SceneObject("CombatDriver").Add<Driver>();
        driver.Avatar = avatar;
        driver.Rifle = only is null or "rifle";
        driver.Shotgun = only is null or "shotgun";
        driver.Drum = only is null or "drum";
        driver.Drums = drums;
        driver.Objhp = WorldMgr.Instance.WorldData!.Objhp;

        driver.Firing = false;
        host.Step(WarmupFrames);
        var quiet = Measure(host);
        driver.Firing = true;
        // The firefight runs until its pools (effects, sounds, decals, and the physics library's
        // contacts and islands as the ragdolls fall) have reached their size and its cost has settled
        // (see WarmUntilSteady), at least the usual warm-up and at most MaxWarmupSeconds.
        int warmed = WarmUntilSteady(host, out bool steady);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"combat: firing warmed up {warmed / 60f:F0} s of play{(steady ? " (three seconds in a row allocated nothing and its cost settled)" : " (not steady at the limit: still allocating or its cost still moving)")}"));
        driver.ShotBytes = driver.RifleBytes = driver.ShotgunBytes = 0;
        driver.AllocatingFrames = 0;
        var firing = Measure(host);
        // Quiet again: the better quiet figure is the baseline, so the order of the measurements
        // (warm caches, the machine's other work) does not count as combat.
        driver.Firing = false;
        host.Step(WarmupFrames);
        var quiet2 = Measure(host);
        if (quiet2.Mean < quiet.Mean) quiet = quiet2;
        Console.WriteLine($"combat: the shots themselves allocated {driver.ShotBytes} bytes in {driver.AllocatingFrames} of the measured frames (rifle {driver.RifleBytes}, shotgun {driver.ShotgunBytes})");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"combat: {Dummies} dummies, {driver.Shots} rifle shots, {driver.Blasts} shotgun blasts, {driver.Booms} drum explosions ({drums.Length} drums), {Hits()} hits, {driver.Kills} kills"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"combat: firing costs {Math.Max(0, firing.Mean - quiet.Mean):F4} ms per frame (mean; goal <= {GoalMs} ms), worst frame {firing.Worst:F4} ms vs {quiet.Worst:F4} ms without firing"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"combat: whole frame {firing.Mean:F4} ms (without firing {quiet.Mean:F4} ms), {firing.Bytes:F1} bytes allocated per frame (goal 0; without firing {quiet.Bytes:F1})"));
        return 0;
    }

    private static int Hits()
    {
        int n = 0;
        foreach (var d in TargetDummyMgr.Instance.Dummies) n += d.DamageMessages + d.DieMessages;
        return n;
    }

    private const int MaxWarmupSeconds = 900;
    private const double MinWarmupWallSeconds = 10;

    /// <summary>
    /// Steps the firefight a second at a time until it is steady: three seconds in a row allocate
    /// nothing, its cost has settled (the last eight seconds' mean frame within 10 % of the eight
    /// before; kills and revivals repeat about every four seconds), and it has run for at least
    /// MinWarmupWallSeconds on the clock. Headless, a minute of play passes in a few seconds, while
    /// the runtime re-compiles hot code into its optimised form only after it has run a while in real
    /// time; measured sooner, the bench would time code no player ever runs. Returns the frames stepped.
    /// </summary>
    private static int WarmUntilSteady(HeadlessHost host, out bool steady)
    {
        const int Window = 8; // two rounds of kills and revivals
        var seconds = new double[MaxWarmupSeconds];
        int frames = 0, quietSeconds = 0, n = 0;
        var clock = new Stopwatch();
        var wall = Stopwatch.StartNew();
        while (frames < MaxWarmupSeconds * 60)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step(60);
            seconds[n++] = clock.Elapsed.TotalMilliseconds;
            frames += 60;
            quietSeconds = GC.GetAllocatedBytesForCurrentThread() == before ? quietSeconds + 1 : 0;
            if (quietSeconds >= 3 && frames >= 3 * WarmupFrames && CostSettled(seconds, n, Window) && wall.Elapsed.TotalSeconds >= MinWarmupWallSeconds) { steady = true; return frames; }
        }
        steady = false;
        return frames;
    }

    private static bool CostSettled(double[] seconds, int n, int window)
    {
        if (n < 2 * window) return false;
        double last = 0, before = 0;
        for (int i = 0; i < window; i++) { last += seconds[n - 1 - i]; before += seconds[n - 1 - window - i]; }
        return Math.Abs(last - before) <= 0.1 * before;
    }

    private static (double Mean, double Worst, double Bytes) Measure(HeadlessHost host)
    {
        GC.Collect();
        double worst = 0;
        // Made before the count: the stopwatches are the bench's, not the frames'.
        var total = new Stopwatch();
        var frame = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        total.Start();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            frame.Restart();
            host.Step(1);
            worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
        }
        total.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (total.Elapsed.TotalMilliseconds / MeasuredFrames, worst, (double)bytes / MeasuredFrames);
    }

    /// <summary>Pulls the triggers on the game clock, blows up a re-armed drum and stands killed dummies up again.</summary>
    private sealed class Driver : Behaviour
    {
        public MyAvatar? Avatar;
        public DestroyObj[] Drums = [];
        public int Objhp;
        public bool Firing, Rifle, Shotgun, Drum;
        public int Shots, Blasts, Booms, Kills, AllocatingFrames;
        public long ShotBytes, RifleBytes, ShotgunBytes;
        private int _frame, _nextDrum;
        private double[] _diedAt = [];
        /// <summary>Seconds a killed dummy lies before it stands again.</summary>
        private const double LieFor = 1.5;
        private object? _drumDamage;

        protected override void Update()
        {
            if (!Firing || Avatar?.Inven?.Weapon is not { } weapon) return;
            _frame++;
            weapon.ReloadBullet();
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (Rifle && _frame % 6 == 0) { Avatar.AnimEventKeyFunc("fire"); Shots++; }
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (Shotgun && _frame % 30 == 15) { Avatar.AnimEventKeyFunc("fireshotgun"); Blasts++; }
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            if (Drum && _frame % 60 == 30)
            {
                var drum = Drums[_nextDrum++ % Drums.Length];
                drum.Rearm(Objhp);
                // Boxed once: the driver's own allocations would count against the game.
                _drumDamage ??= new ObjectDamageInfo(Avatar.ID, Objhp, eEntity_Type.ePlayer);
                EventMgr.Instance.SendMsg(Avatar.ID, drum.ID, (uint)MsgType.GAMEOBJ_DAMAGE, _drumDamage);
                Booms++;
            }
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            RifleBytes += b1 - before;
            ShotgunBytes += b2 - b1;
            if (spent > 0) { ShotBytes += spent; AllocatingFrames++; }
            // A killed dummy falls as a ragdoll and lies a while (its joints and bodies are part of
            // the firefight) before it is stood up again.
            var dummies = TargetDummyMgr.Instance.Dummies;
            if (_diedAt.Length < dummies.Count) _diedAt = new double[dummies.Count];
            double now = Time.Now;
            for (int i = 0; i < dummies.Count; i++)
            {
                var d = dummies[i];
                if (!d.IsDeath) { _diedAt[i] = 0; continue; }
                if (_diedAt[i] == 0) { _diedAt[i] = now; Kills++; }
                else if (now - _diedAt[i] >= LieFor) { _diedAt[i] = 0; d.Revive(); }
            }
        }
    }
}
