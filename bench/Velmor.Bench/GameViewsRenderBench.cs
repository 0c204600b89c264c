using System.Diagnostics;
using System.Globalization;
using Velmor.Common;
using Velmor.Desktop;
using Velmor.Engine.Raylib;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.VCamera;

namespace Velmor.Bench;

/// <summary>
/// Frame time of the game itself in a window, on its first stage, in alternating blocks of one run:
/// the third-person view (silhouettes off), the observer's view with the silhouettes on, and the
/// third-person view at the low quality level; bytes allocated per frame in each. The stage's own
/// enemies are held back (their spawning and AI would vary the scene and allocate on their own) and
/// three target dummies stand in view instead, so both sides of the silhouettes have characters.
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Velmor.Bench -- render --game
/// </summary>
public static class GameViewsRenderBench
{
    private const int SettleFrames = 30;
    private const int DummyCount = 3;

    public static int Run(int frames, int rounds, string? shots = null)
    {
        if (ContentLocator.Find() == null) { Console.Error.WriteLine("render --game: no 'content' folder found"); return 2; }
        using var held = new Velmor.Game.Testing.ContentFolder().HoldEnemiesBack();
        var content = held.Root;
        Velmor.Engine.Diagnostics.Log.AddSink(new GameFrames.QuietSink());
        using var host = DesktopHost.TryOpen(new DesktopHostOptions { TargetFps = 0, Uncapped = true, ContentRoot = content, FixedStep = 1f / 60f }, out var error);
        if (host == null) { Console.Error.WriteLine(error); return 1; }
        var engine = host.Engine;
        engine.MakeCurrent();
        engine.Random = new Velmor.Engine.Rng(1);
        engine.SetService(new TournamentOptions { AutoMatch = true, Seed = 1 });
        engine.SetService(new DevOptions { Dev = true });
        var dummies = new Velmor.Battle.TargetDummyPlan();
        dummies.Positions.AddRange([new(1.5f, 0f, 6f), new(-2f, 0f, 10f), new(3f, 0f, 14f)]);
        engine.SetService(dummies);
        GameBoot.Prepare(engine, content);
        if (!GameBoot.Start(engine)) { Console.Error.WriteLine("render --game: the game did not start: " + engine.Failure); return 1; }
        SceneMgr.Instance.SceneEntered += id =>
        {
            if (id == SceneID.INTRO) SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
        };
        try
        {
            return Measure(host, frames, rounds, shots);
        }
        finally { GameBoot.Shutdown(engine); }
    }

    private static int Measure(DesktopHost host, int frames, int rounds, string? shots)
    {
        if (!RunUntil(host, () => CameraMgr.HasInstance && CameraMgr.Instance.GetActiveCamera() is { IsValid: true } rig && rig.Owner != null, 3600))
        {
            Console.Error.WriteLine("render --game: the third-person view never took the avatar");
            return 1;
        }
        var avatar = PlayerMgr.Instance.Avatar!;
        avatar.Info?.SetHP(int.MaxValue / 2, int.MaxValue / 2);
        var cameras = CameraMgr.Instance;
        var dev = cameras.DevSwitch!;
        var quality = QualityLevel.Current;
        // Past the stage banner, with the first enemies on their way.
        for (int i = 0; i < 300; i++) host.RunOneFrame();

        var modes = new (string Name, DevCameraView View, int Level)[]
        {
            ("third-person view", DevCameraView.tps, 1),
            ("observer with silhouettes", DevCameraView.observer, 1),
            ("third-person view, low quality", DevCameraView.tps, 0),
        };
        var times = new List<double>[modes.Length];
        var bytes = new long[modes.Length];
        // The processor time of every thread (the software rasteriser's too): steadier than the wall clock on a busy machine.
        var cpu = new double[modes.Length];
        var process = Process.GetCurrentProcess();
        for (int m = 0; m < modes.Length; m++) times[m] = new List<double>(rounds * frames);
        var sw = new Stopwatch();
        for (int round = -1; round < rounds; round++)
        {
            for (int m = 0; m < modes.Length; m++)
            {
                if (dev.View != modes[m].View) dev.Show(modes[m].View);
                quality.Level = modes[m].Level;
                for (int i = 0; i < SettleFrames; i++) host.RunOneFrame();
                if (round < 0 && shots != null && !Shoot(host, shots, m)) return 1;
                long before = GC.GetAllocatedBytesForCurrentThread();
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                for (int i = 0; i < frames; i++)
                {
                    sw.Restart();
                    host.RunOneFrame();
                    if (round >= 0) times[m].Add(sw.Elapsed.TotalMilliseconds);
                }
                if (round >= 0) bytes[m] += GC.GetAllocatedBytesForCurrentThread() - before;
                process.Refresh();
                if (round >= 0) cpu[m] += (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
            }
        }
        if (SceneMgr.Instance.CurrentSceneID != SceneID.GAME || cameras.GetActiveCamera()?.Owner == null)
        {
            Console.Error.WriteLine("render --game: the stage ended while measured");
            return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render --game: first stage, enemies held back, {DummyCount} target dummies in view, {rounds}x{frames} frames per view"));
        double[] mean = new double[modes.Length];
        for (int m = 0; m < modes.Length; m++)
        {
            mean[m] = times[m].Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render --game: {modes[m].Name}: {mean[m]:F2} ms/frame (median {Median(times[m]):F2}; processor time of all threads {cpu[m] / (rounds * frames):F2} ms/frame), {(double)bytes[m] / (rounds * frames):F1} bytes/frame (goal 0)"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render --game: observer with silhouettes / third-person view {mean[1] / mean[0]:F2}x (goal <= 1.25x; processor time {cpu[1] / cpu[0]:F2}x)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render --game: low / middle quality {mean[2] / mean[0]:F2}x (goal <= 0.75x; processor time {cpu[2] / cpu[0]:F2}x)"));
        return 0;
    }

    // A picture of each view as measured, to look at what the figures are of.
    private static bool Shoot(DesktopHost host, string folder, int mode)
    {
        Directory.CreateDirectory(folder);
        var path = Path.GetFullPath(Path.Combine(folder, $"render-game-{mode + 1}.png"));
        bool written = false;
        // Taken while the frame is drawn, before it is shown.
        void Take() => written = host.Capture(path);
        host.FrameDrawn += Take;
        host.RunOneFrame();
        host.FrameDrawn -= Take;
        if (written) { Console.WriteLine("render --game: wrote " + path); return true; }
        Console.Error.WriteLine("render --game: could not write " + path);
        return false;
    }

    private static bool RunUntil(DesktopHost host, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            host.RunOneFrame();
        }
        return done();
    }

    private static double Median(List<double> v) { var c = v.ToArray(); Array.Sort(c); return c[c.Length / 2]; }
}
