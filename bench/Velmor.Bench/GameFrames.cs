using System.Diagnostics;
using Velmor.Engine.Hosting;

namespace Velmor.Bench;

/// <summary>What the benchmarks of whole game frames share: their one option, the frame measure and the empty-frame baseline.</summary>
internal static class GameFrames
{
    // A benchmark's warm-ups and rounds together stay inside the first stage's three minutes.
    public const int WarmupFrames = 300;
    public const int MeasuredFrames = 1200;
    public const int Rounds = 3;

    /// <summary>The content folder (--content DIR, else the nearest one); null after a message, with the exit code.</summary>
    public static string? Content(string bench, string[] args, out int exitCode)
    {
        exitCode = 0;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) { content = args[++i]; continue; }
            Console.Error.WriteLine($"{bench}: unknown option '{args[i]}' (--content DIR)");
            exitCode = 2;
            return null;
        }
        content ??= Velmor.Desktop.ContentLocator.Find();
        if (content == null)
        {
            Console.Error.WriteLine($"{bench}: no 'content' folder found; use --content DIR");
            exitCode = 2;
        }
        return content;
    }

    /// <summary>The best of a few rounds for the time (the others carry the machine's noise); the most allocated for the bytes.</summary>
    public static (double Ms, double Bytes) Measure(HeadlessHost host) => Measure(host, out _);

    /// <summary>As <see cref="Measure(HeadlessHost)"/>, with the mean frame of all rounds (what a breakdown timed over all of them adds up to).</summary>
    public static (double Ms, double Bytes) Measure(HeadlessHost host, out double meanMs)
    {
        double best = double.MaxValue, worstBytes = 0, sum = 0;
        // Made before the first count: the stopwatch's own object is not the frames' allocation.
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(MeasuredFrames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / MeasuredFrames);
            sum += sw.Elapsed.TotalMilliseconds / MeasuredFrames;
            worstBytes = Math.Max(worstBytes, (double)bytes / MeasuredFrames);
        }
        meanMs = sum / Rounds;
        return (best, worstBytes);
    }

    /// <summary>An engine frame with nothing in it, measured the same way.</summary>
    public static double EmptyFrame()
    {
        using var host = new HeadlessHost(captureLog: false);
        host.Step(WarmupFrames);
        return Measure(host).Ms;
    }

    /// <summary>Drops every log line (a measured game logs nothing to the console).</summary>
    public sealed class QuietSink : Velmor.Engine.Diagnostics.ILogSink
    {
        public void Write(in Velmor.Engine.Diagnostics.LogEntry entry) { }
    }
}
