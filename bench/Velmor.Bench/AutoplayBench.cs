using System.Globalization;
using Velmor.Autoplay;
using Velmor.Game.Testing;
using Velmor.Scene;

namespace Velmor.Bench;

/// <summary>
/// The autoplay bot on the headless host. Without options: one match (seed 1), the bot's own time
/// and bytes per frame (its sight, its choices and its commands) against the goals. With
/// <c>--seeds A-B</c>: one match per seed, each seed's summary line, and how many seeds cleared
/// stage 1 (goal: 16 of 20), the bot's cost over all of them too. Matches run side by side on
/// <c>--parallel N</c> threads (default 4), each on its own engine.
/// </summary>
internal static class AutoplayBench
{
    private const double GoalMs = 0.05;
    private const int MaxFrames = 60 * 60 * 12;

    public static int Run(string[] args)
    {
        int first = 1, last = 1, parallel = 4;
        bool seeds = false;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length && TryRange(args[i + 1], out first, out last)) { seeds = true; i++; continue; }
            if (args[i] == "--parallel" && i + 1 < args.Length && int.TryParse(args[i + 1], out parallel) && parallel >= 1) { i++; continue; }
            if (args[i] == "--content" && i + 1 < args.Length) { content = args[++i]; continue; }
            Console.Error.WriteLine($"autoplay: unknown or bad option '{args[i]}' (--seeds A-B, --parallel N, --content DIR)");
            return 2;
        }
        content ??= Velmor.Desktop.ContentLocator.Find();
        if (content == null) { Console.Error.WriteLine("autoplay: no 'content' folder found; use --content DIR"); return 2; }

        int count = last - first + 1;
        var results = new Result?[count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = seeds ? parallel : 1 };
        Parallel.For(0, count, options, i => results[i] = PlayMatch(content, (ulong)(first + i)));

        int cleared = 0, failed = 0;
        long frames = 0;
        double ticksMs = 0, bytes = 0;
        foreach (var r in results)
        {
            if (r == null || r.Summary == null)
            {
                failed++;
                Console.WriteLine($"autoplay: seed {r?.Seed}: {r?.Problem ?? "no result"}");
                continue;
            }
            Console.WriteLine(r.Summary.Line());
            if (r.Summary.Stages >= 1) cleared++;
            frames += r.CostFrames;
            ticksMs += r.CostMs * r.CostFrames;
            bytes += r.CostBytes * r.CostFrames;
        }
        double ms = frames > 0 ? ticksMs / frames : 0, b = frames > 0 ? bytes / frames : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: bot cost {ms:0.0000} ms per frame (goal <= {GoalMs} ms), {b:0.000} bytes per frame (goal 0; {bytes:N0} bytes in all), over {frames:N0} frames of play"));
        if (seeds) Console.WriteLine($"stage 1 cleared in {cleared} of {count} seeds (goal: at least {(int)Math.Ceiling(count * 0.8)})");
        return failed > 0 ? 1 : 0;
    }

    private sealed record Result(ulong Seed, AutoplaySummary? Summary, double CostMs, double CostBytes, long CostFrames, string? Problem);

    private static Result PlayMatch(string content, ulong seed)
    {
        // Log sinks are per thread: each match's thread keeps its lines to itself.
        var quiet = new GameFrames.QuietSink();
        Velmor.Engine.Diagnostics.Log.AddSink(quiet);
        try { return Play(content, seed); }
        finally { Velmor.Engine.Diagnostics.Log.RemoveSink(quiet); }
    }

    private static Result Play(string content, ulong seed)
    {
        using var game = new GameHarness(content, autoMatch: true, seed: seed, start: false, userFolder: false, captureLog: false,
            services: e =>
            {
                e.Random = new Velmor.Engine.Rng((int)seed);
                e.SetService(new AutoplayOptions { Matches = 1, MeasureCost = true });
            });
        if (!game.Start() || !game.RunToGame()) return new Result(seed, null, 0, 0, 0, "the game scene was not entered");
        var director = AutoplayDirector.Instance;
        // The first frames of play run the bot's code for the first time: not its steady cost.
        game.Step(120);
        director.Bot.ResetCost();
        game.Host.RunUntil(() => director.Done, MaxFrames);
        var (ms, bytes, frames) = director.Bot.Cost;
        if (!director.Done) return new Result(seed, null, ms, bytes, frames, $"the match did not end within {MaxFrames:N0} frames");
        return new Result(seed, director.Summaries[0], ms, bytes, frames, null);
    }

    private static bool TryRange(string text, out int first, out int last)
    {
        var parts = text.Split('-');
        first = last = 0;
        return parts.Length == 2 && int.TryParse(parts[0], out first) && int.TryParse(parts[1], out last) && first >= 1 && last >= first;
    }
}
