using System.Diagnostics;
using Velmor.Common;
using Velmor.Desktop;
using Velmor.Desktop.Demos;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Raylib;

namespace Velmor.Bench;

/// <summary>
/// Frame time of the screen-effects demo in a window in three alternating blocks of one run: the
/// plain view (silhouettes off, as the third-person view plays), the observer's view with the
/// silhouettes on, and that view at the low quality level; bytes allocated per frame in each.
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Velmor.Bench -- render --effects
/// </summary>
public static class ScreenEffectsRenderBench
{
    public static int Run(int frames, int rounds)
    {
        using var host = DesktopHost.TryOpen(new DesktopHostOptions { TargetFps = 0, ContentRoot = ContentLocator.Find(), FixedStep = 1f / 60f }, out var error);
        if (host == null) { Console.Error.WriteLine(error); return 1; }
        ScreenEffectsDemo.Build(host.Engine);
        var silhouettes = SceneObject.FindByName("Fogged")!.Get<PostEffect>()!;
        var quality = QualityLevel.Current;

        var modes = new (string Name, bool Silhouettes, int Level)[] { ("plain view", false, 1), ("silhouettes", true, 1), ("silhouettes, low quality", true, 0) };
        var times = new List<double>[modes.Length];
        var bytes = new long[modes.Length];
        for (int m = 0; m < modes.Length; m++) times[m] = new List<double>(rounds * frames);
        var sw = new Stopwatch();
        for (int round = -1; round < rounds; round++)
        {
            for (int m = 0; m < modes.Length; m++)
            {
                silhouettes.IsView = modes[m].Silhouettes;
                quality.Level = modes[m].Level;
                for (int i = 0; i < 30; i++) host.RunOneFrame(); // settle the new targets
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    sw.Restart();
                    host.RunOneFrame();
                    if (round >= 0) times[m].Add(sw.Elapsed.TotalMilliseconds);
                }
                if (round >= 0) bytes[m] += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        double[] mean = new double[modes.Length];
        for (int m = 0; m < modes.Length; m++)
        {
            mean[m] = times[m].Average();
            Console.WriteLine($"render --effects: {modes[m].Name}: {mean[m]:F2} ms/frame, {(double)bytes[m] / (rounds * frames):F1} bytes/frame (goal 0)");
        }
        Console.WriteLine($"render --effects: silhouettes / plain view {mean[1] / mean[0]:F2}x (goal <= 1.25x)");
        Console.WriteLine($"render --effects: low / middle quality {mean[2] / mean[1]:F2}x (goal <= 0.75x)");
        return 0;
    }
}
