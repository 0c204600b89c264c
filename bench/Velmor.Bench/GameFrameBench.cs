using System.Diagnostics;
using System.Globalization;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Game.Testing;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.UI;
using Velmor.VTime;

namespace Velmor.Bench;

/// <summary>
/// One frame of the game scene on the headless host with the shipped content: the first stage's
/// world loaded, the HUD up, the infinite challenge running (reached through the tournament with
/// auto-match, as a headless run does). Prints the frame's cost against an empty engine frame
/// measured in the same run and the bytes allocated per frame once the stage has settled. A second
/// figure drives the HUD as a running stage does every frame (the clock, a score every second).
/// </summary>
internal static class GameFrameBench
{
    private const double GoalMs = 0.2;
    // Everything together stays inside the first stage's three minutes.
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1200;
    private const int Rounds = 3;

    public static int Run(string[] args)
    {
        var content = GameBench.ContentRoot(args, "gameframe");
        if (content == null) return 2;

        double empty = EmptyFrame();
        Velmor.Engine.Diagnostics.Log.AddSink(new GameBench.QuietSink());
        // Results and options stay in memory: a measurement leaves nothing in the user's folder.
        using var game = new GameHarness(content, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false);
        if (!game.Start()) { Console.Error.WriteLine("gameframe: the boot scene did not start"); return 1; }
        if (!game.RunUntilScene(SceneID.INTRO)) { Console.Error.WriteLine("gameframe: the intro was not entered"); return 1; }
        if (!game.RunToGame()) { Console.Error.WriteLine("gameframe: the game scene was not entered"); return 1; }
        var host = game.Host;
        var hud = UIMgr.Instance.FindUI(UIGame.UIID) as UIGame;
        if (hud == null) { Console.Error.WriteLine("gameframe: the game scene has no HUD"); return 1; }

        host.Step(WarmupFrames);
        var (ms, bytes) = Measure(host);
        Console.WriteLine($"gameframe: world '{Velmor.World.WorldMgr.Instance.WorldRoot?.Name}', {UIMgr.Instance.Screens.Count} screen(s), mode {GameModeMgr.Instance.GameMode}");
        Report("game scene", ms, empty, bytes);

        // What a running stage adds each frame: the clock on the HUD, and a new score every second.
        var driver = new SceneObject("HudDriver").Add<HudDriver>();
        driver.Hud = hud;
        // Settles first: the clock's texts are made once, on its first use.
        host.Step(WarmupFrames);
        (ms, bytes) = Measure(host);
        Report("game scene, HUD driven", ms, empty, bytes);
        return 0;
    }

    /// <summary>The best of a few rounds for the time (the others carry the machine's noise); the most allocated for the bytes.</summary>
    private static (double Ms, double Bytes) Measure(HeadlessHost host)
    {
        double best = double.MaxValue, worstBytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(MeasuredFrames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / MeasuredFrames);
            worstBytes = Math.Max(worstBytes, (double)bytes / MeasuredFrames);
        }
        return (best, worstBytes);
    }

    private static void Report(string what, double ms, double empty, double bytes)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"gameframe: {what}: {ms:F4} ms per frame (empty engine frame {empty:F4} ms, game {Math.Max(0, ms - empty):F4} ms; goal <= {GoalMs} ms), {bytes:F1} bytes allocated per frame (goal 0)"));
    }

    private static double EmptyFrame()
    {
        using var host = new HeadlessHost(captureLog: false);
        host.Step(WarmupFrames);
        return Measure(host).Ms;
    }


    private sealed class HudDriver : Behaviour
    {
        public UIGame? Hud;
        private int _frame;

        protected override void Update()
        {
            if (Hud == null) return;
            Hud.SetTime(TimeMgr.Instance.GetTime(eTimetype.gametime));
            if (++_frame % 60 == 0) Hud.SetScore(_frame % 999999);
        }
    }
}
