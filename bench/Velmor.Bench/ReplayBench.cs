/*
 * Measures what recording a bot match costs and how fast the recording plays back. Run plays the
 * same seed twice through PlayAndRecord, first in memory only and then into a temporary file,
 * takes the size and length from the second match, and loads that file and hands it to Replay.
 * Each of these plays happens in a GameHarness of its own that is disposed before the next begins.
 * The content hash is computed once and used both to write the recording and to load it. A match
 * that does not end, a file that does not load or a replay that is not verified makes the exit
 * code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Velmor.Autoplay;
using Velmor.Game.Testing;
using Velmor.Replay;

namespace Velmor.Bench;

/// <summary>
/// Recording and replaying a whole bot match headless (seed 1, or --seed N): the file's size per
/// minute of play (goal at most 64 KB), the recording's own time and bytes per frame (commands
/// only, as every match records in memory; and with the event journal, as --record does), and the
/// replay's speed against real time (goal at least 20×), which must end verified.
/// </summary>
internal static class ReplayBench
{
    /// <summary>
    /// These goals only choose between "met" and "missed" in the printed lines; the exit code does
    /// not depend on them.
    /// </summary>
    private const double GoalKbPerMinute = 64, GoalSpeed = 20;
    /// <summary>
    /// 43,200 frames, which is 12 minutes of play at 60 frames a second. It bounds both the match
    /// and its replay.
    /// </summary>
    private const int MaxFrames = 60 * 60 * 12;

    public static int Run(string[] args)
    {
        ulong seed = 1;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A failed parse sets seed to 0, but the loop then ends in the error return, so that
            // value is not used.
            if (args[i] == "--seed" && i + 1 < args.Length && ulong.TryParse(args[i + 1], out seed)) { i++; continue; }
            if (args[i] == "--content" && i + 1 < args.Length) { content = args[++i]; continue; }
            Console.Error.WriteLine($"replay: unknown or bad option '{args[i]}' (--seed N, --content DIR)");
            return 2;
        }
        content ??= Velmor.Desktop.ContentLocator.Find();
        if (content == null) { Console.Error.WriteLine("replay: no 'content' folder found; use --content DIR"); return 2; }
        Velmor.Engine.Diagnostics.Log.AddSink(new GameFrames.QuietSink());
        // The process id keeps two benches running at the same time from writing to one file.
        var file = Path.Combine(Path.GetTempPath(), $"velmor-bench-{Environment.ProcessId}.vreplay");
        try
        {
            var hash = MatchRecording.ContentHashOf(content);
            // A null path means nothing is written to disk. Only the cost of this first match is
            // used, not its frame count.
            var (memoryMs, memoryBytes, _) = PlayAndRecord(content, seed, null, hash);
            // Started after the in-memory match, so the baseline covers the journaled match alone,
            // with the set-up of its harness.
            var played = Stopwatch.StartNew();
            var (journalMs, journalBytes, frames) = PlayAndRecord(content, seed, file, hash);
            double playSeconds = played.Elapsed.TotalSeconds;
            // PlayAndRecord reports a match that did not start or did not end as 0 frames, which
            // would also make the division by minutes below meaningless.
            if (frames == 0) { Console.Error.WriteLine("replay: the recorded match did not end"); return 1; }
            long size = new FileInfo(file).Length;
            // 18,000 frames are 5 minutes, so a file of 200 KB comes to 40 KB per minute.
            double minutes = frames / 60.0 / 60.0, kbPerMinute = size / 1024.0 / minutes;
            Console.WriteLine(Inv($"replay: match of seed {seed}: {frames:N0} frames ({minutes:0.00} min of play), file {size / 1024.0:0.0} KB = {kbPerMinute:0.0} KB per minute (goal <= {GoalKbPerMinute}: {(kbPerMinute <= GoalKbPerMinute ? "met" : "missed")})"));
            Console.WriteLine(Inv($"replay: recording cost per frame: commands in memory {memoryMs * 1000:0.0} us, {memoryBytes:0.0} bytes; with the event journal {journalMs * 1000:0.0} us, {journalBytes:0.0} bytes"));

            var recording = MatchRecording.Load(file, hash, out var error);
            if (recording == null) { Console.Error.WriteLine("replay: " + error); return 1; }
            var (verdict, seconds) = Replay(content, recording, file);
            // Game time over wall time: 18,000 frames are 300 seconds of play, and replaying them
            // in 10 seconds gives 30x.
            double speed = frames / 60.0 / seconds;
            Console.WriteLine(Inv($"replay: baseline: the bot's own match took {playSeconds:0.00} s from start to its end ({frames / 60.0 / playSeconds:0.0}x real time)"));
            Console.WriteLine(Inv($"replay: replayed {frames:N0} frames in {seconds:0.00} s = {speed:0.0}x real time (goal >= {GoalSpeed}x: {(speed >= GoalSpeed ? "met" : "missed")}), {(verdict == 0 ? "verified" : "NOT verified")}"));
            return verdict == 0 ? 0 : 1;
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Takes a FormattableString so that the numbers are formatted here, with a decimal point on a
    /// machine of any language.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays one bot match with the recording measured; the cost per frame and the frames of the match (0 if it did not end).</summary>
    private static (double Ms, double Bytes, long Frames) PlayAndRecord(string content, ulong seed, string? file, string hash)
    {
        // The harness is built without starting, so the seed and the settings are in place before
        // Start runs the game.
        using var game = new GameHarness(content, autoMatch: true, seed: seed, start: false, userFolder: false, captureLog: false,
            services: e =>
            {
                e.Random = new Velmor.Engine.Rng((int)seed);
                e.SetService(new AutoplayOptions { Matches = 1, QuitWhenDone = false });
                e.SetService(new ReplaySettings { RecordPath = file, FixedStep = 1f / 60f, ContentHash = hash, MeasureCost = true });
            });
        if (!game.Start() || !game.RunToGame()) return (0, 0, 0);
        var session = MatchSession.Current!;
        // Stops when the director reports its one match done, or gives up after MaxFrames with
        // false.
        bool ended = game.Host.RunUntil(() => AutoplayDirector.Instance.Done, MaxFrames);
        var (ms, bytes) = session.Cost!.PerFrame;
        if (!ended) Console.Error.WriteLine($"replay: the match did not end: {game.Host.FramesRun} frames, in match {session.InMatch}, summaries {AutoplayDirector.Instance.Summaries.Count}, failure {game.Engine.Failure}");
        // The cost is returned even for an unfinished match, but the 0 frames make Run stop with
        // an error.
        return (ms, bytes, ended ? session.Cost.Frames : 0);
    }

    /// <summary>Replays the recording from the game's start to its verdict; the verdict and the wall seconds.</summary>
    private static (int Verdict, double Seconds) Replay(string content, MatchRecording recording, string file)
    {
        // Started before the harness is built, so the seconds include loading and the way into the
        // match, and the printed speed does too.
        var clock = Stopwatch.StartNew();
        // The seed comes from the recording's header and not from the command line, so the match
        // is set up as it was recorded.
        using var game = new GameHarness(content, autoMatch: true, seed: recording.Header.MatchSeed, start: false, userFolder: false, captureLog: false,
            services: e => e.SetService(new ReplaySettings { Replay = recording, ReplayPath = file, QuitWhenChecked = false }));
        if (!game.Start() || !game.RunToGame()) return (1, clock.Elapsed.TotalSeconds);
        var session = MatchSession.Current!;
        game.Host.RunUntil(() => session.ReplayExitCode != null, MaxFrames);
        // Without an exit code after MaxFrames the replay counts as failed, with verdict 1.
        return (session.ReplayExitCode ?? 1, clock.Elapsed.TotalSeconds);
    }
}
