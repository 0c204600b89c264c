/*
 * Drives one headless game frame by frame and judges whether a long run leaks, fails or slows
 * down. Run parses the options and hands over to Soak, whose loop steps the game, times each step
 * and takes a Counts snapshot whenever the lobby is entered. The first snapshot becomes the
 * baseline for all later ones, while CountingSink gathers warnings and errors from the log
 * alongside. When the loop ends, Goals weighs the collected figures, and its verdict becomes the
 * exit code. The loop must have filled the histograms, the lobby list and the match 10 memory
 * figures before Goals reads them.
 */
using System.Diagnostics;
using System.Globalization;
using Velmor.Autoplay;
using Velmor.Battle;
using Velmor.Effect;
using Velmor.Engine.Audio;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Game.Testing;
using Velmor.Resource;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.UI;
using Velmor.VTime;

namespace Velmor.Bench;

/// <summary>
/// Hours of unattended play on one headless game: autoplay matches with seeds 1, 2, 3 and so on
/// (<c>--matches N</c>, default 200, or <c>--frames N</c>), one engine and one process for all of
/// them, so that what one match leaves behind adds up. Every 20 matches and at the end it prints the
/// frames, exceptions, error lines, working set, managed heap after a full collection, the counts
/// taken at the lobby (live objects, pools, routines, telegrams, sound players) and frame time
/// p50/p99; then each goal as met or missed, and exits 1 when one is missed.
/// </summary>
internal static class SoakBench
{
    private const int ReportEvery = 20;
    /// <summary>A match longer than this is stuck (the longest run is a few stages of three minutes).</summary>
    private const int MaxMatchFrames = 60 * 60 * 30;

    /// <summary>
    /// Error lines a soak run may meet without a fault, each with why it is expected: none. A line
    /// added here needs its reason beside it.
    /// </summary>
    private static readonly string[] ExpectedErrors = Array.Empty<string>();

    /// <summary>
    /// Returns 2 for a bad option or a missing content folder, before any game is started.
    /// Otherwise the code comes from Soak.Play: 0 when all goals are met, 1 when one is missed or
    /// the game scene is not entered.
    /// </summary>
    public static int Run(string[] args)
    {
        int matches = 200;
        long frames = 0;
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Resetting frames makes a later --matches override an earlier --frames. A failed
            // TryParse leaves 0 in matches, which does no harm because control then falls through
            // to the error and returns.
            if (args[i] == "--matches" && i + 1 < args.Length && int.TryParse(args[i + 1], out matches) && matches >= 1) { frames = 0; i++; continue; }
            if (args[i] == "--frames" && i + 1 < args.Length && long.TryParse(args[i + 1], out frames) && frames >= 1) { i++; continue; }
            if (args[i] == "--content" && i + 1 < args.Length) { content = args[++i]; continue; }
            Console.Error.WriteLine($"soak: unknown or bad option '{args[i]}' (--matches N | --frames N, --content DIR)");
            return 2;
        }
        content ??= Velmor.Desktop.ContentLocator.Find();
        if (content == null) { Console.Error.WriteLine("soak: no 'content' folder found; use --content DIR"); return 2; }
        // Under --frames the match count is raised to int.MaxValue so that autoplay does not run
        // out of matches before the frame limit ends the loop.
        var run = new Soak(content, frames > 0 ? int.MaxValue : matches, frames);
        return run.Play();
    }

    /// <summary>What is counted at a lobby: everything a finished match should have handed back.</summary>
    internal readonly record struct Counts(int Objects, int Behaviours, int Pooled, int PooledEffects, int PooledBullets,
        int Routines, int DelayedCalls, int Tweens, int Telegrams, int SceneEvents, int SoundPlayers, int LoopSounds, int LoopVoices,
        int Entities, int Colliders, int Bodies, int Animators, int Popups, int Paused, int SlowedTime)
    {
        /// <summary>
        /// The record's parameters are all ints and are filled by position, so the compiler will
        /// not notice two swapped arguments; keep this order equal to the declaration. A manager
        /// that has no instance counts as 0, and its Instance is not touched.
        /// </summary>
        public static Counts Take(Velmor.Engine.Engine e)
        {
            var physics = e.FindSystem<PhysicsWorld>();
            var audio = e.FindSystem<AudioSystem>();
            var animation = e.FindSystem<Velmor.Engine.Animation.AnimationSystem>();
            return new Counts(
                e.Scenes.CountObjects(), e.Loop.UpdateCount,
                ResourceMgr.HasInstance ? ResourceMgr.Instance.PooledObjectCount : 0,
                EffectMgr.HasInstance ? EffectMgr.Instance.PooledCount : 0,
                BulletMgr.HasInstance ? BulletMgr.Instance.PooledCount : 0,
                e.Routines.Count, e.Scheduler.PendingCalls, e.Tweens.Count,
                EventMgr.HasInstance ? EventMgr.Instance.PendingCount : 0,
                SceneMgr.HasInstance ? SceneMgr.Instance.PendingEventCount : 0,
                SoundMgr.HasInstance ? SoundMgr.Instance.SoundPool.Count : 0,
                SoundMgr.HasInstance ? SoundMgr.Instance.LoopSounds.Count : 0,
                LoopingVoices(audio),
                EntityMgr.HasInstance ? EntityMgr.Instance.Count : 0,
                physics?.ColliderCount ?? 0, physics?.BodyCount ?? 0, animation?.Count ?? 0,
                UIMgr.HasInstance ? UIMgr.Instance.PopupCount : 0,
                TimeMgr.HasInstance && TimeMgr.Instance.Paused ? 1 : 0,
                // A slow-motion or pause left behind by the match shows as a scale other than 1 in the lobby.
                e.Clock.Scale != 1f ? 1 : 0);
        }

        // A one-shot still sounding at the lobby (a last round's tail) ends by itself; a looping voice
        // left over from the match never does.
        private static int LoopingVoices(AudioSystem? audio)
        {
            if (audio == null) return 0;
            int n = 0;
            for (int i = 0; i < audio.ActiveVoiceCount; i++) if (audio.DescribeVoice(i).Loop) n++;
            return n;
        }

        /// <summary>Every count with its name, in print order.</summary>
        public (string Name, int Value)[] Named() =>
        [
            ("objects", Objects), ("behaviours", Behaviours), ("pooled", Pooled), ("pooled-effects", PooledEffects),
            ("pooled-bullets", PooledBullets), ("routines", Routines), ("delayed-calls", DelayedCalls), ("tweens", Tweens),
            ("telegrams", Telegrams), ("scene-events", SceneEvents), ("sound-players", SoundPlayers), ("loop-sounds", LoopSounds),
            ("looping-voices", LoopVoices), ("entities", Entities), ("colliders", Colliders), ("bodies", Bodies), ("animators", Animators),
            ("popups", Popups), ("paused", Paused), ("slowed-time", SlowedTime),
        ];
    }

    /// <summary>Counts every log line by level and keeps the error texts (the first few of each kind).</summary>
    private sealed class CountingSink : ILogSink
    {
        public long Errors, Warnings, Contained;
        /// <summary>
        /// Keys are texts cut to 160 characters, so long lines that differ only after that point
        /// share one count.
        /// </summary>
        public readonly Dictionary<string, int> ErrorTexts = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> WarningTexts = new(StringComparer.Ordinal);

        /// <summary>
        /// Levels other than Warning and Error are ignored. Contained is raised before the expected
        /// texts are filtered out, so an expected line containing " threw" still counts as an
        /// exception, though not as an error line.
        /// </summary>
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Warning)
            {
                Warnings++;
                Keep(WarningTexts, entry.Text);
            }
            if (entry.Level != LogLevel.Error) return;
            // An exception a frame's guard contained is logged as "... threw ...".
            if (entry.Text.Contains(" threw", StringComparison.Ordinal)) Contained++;
            if (IsExpected(entry.Text)) return;
            Errors++;
            // The first line of each kind is printed where it happens, with its frame.
            var key = entry.Text.Length > 160 ? entry.Text[..160] : entry.Text;
            // The lookup has to come before Keep, which adds the key; the other way round no first
            // line would ever be printed.
            if (!ErrorTexts.ContainsKey(key)) Console.WriteLine($"soak:     first error line at frame {entry.Frame:N0}: {entry.Text}");
            Keep(ErrorTexts, entry.Text);
        }

        private static void Keep(Dictionary<string, int> texts, string text)
        {
            var key = text.Length > 160 ? text[..160] : text;
            // After 200 different texts no new one is stored, which bounds the memory the sink
            // itself adds to a long run. Known texts go on being counted, and the Errors and
            // Warnings totals do not depend on this table.
            if (texts.Count < 200 || texts.ContainsKey(key)) texts[key] = texts.TryGetValue(key, out var n) ? n + 1 : 1;
        }

        private static bool IsExpected(string text)
        {
            foreach (var e in ExpectedErrors) if (text.Contains(e, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>Frame times in 1 µs bins up to 50 ms (the last bin holds the rest).</summary>
    private sealed class FrameHistogram
    {
        private const double BinMs = 0.001;
        private readonly long[] _bins = new long[50_000];
        public long Count;

        public void Add(double ms)
        {
            // The cast drops the fraction: 16.6667 ms lands in bin 16666. Times of 50 ms and more
            // are clamped into bin 49999.
            int b = (int)(ms / BinMs);
            _bins[Math.Clamp(b, 0, _bins.Length - 1)]++;
            Count++;
        }

        public void Clear() { Array.Clear(_bins); Count = 0; }

        /// <summary>
        /// Walks the bins from the fastest up until the rank is reached and returns the middle of
        /// that bin. With 5 frames and p = 0.5 the rank is ceil(2.5) = 3, the third fastest; if
        /// that lies in bin 16666 the result is 16.6665 ms. Any frame over 50 ms reads as 49.9995
        /// ms. An empty histogram gives 0, so callers who need to tell that apart must look at
        /// Count.
        /// </summary>
        public double Percentile(double p)
        {
            if (Count == 0) return 0;
            long rank = (long)Math.Ceiling(p * Count), seen = 0;
            for (int i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return (i + 0.5) * BinMs;
            }
            return _bins.Length * BinMs;
        }
    }

    private sealed class Soak(string content, int matches, long frameLimit)
    {
        private readonly CountingSink _log = new();
        /// <summary>
        /// Holds the frames since the last report; Report clears it.
        /// </summary>
        private readonly FrameHistogram _window = new();
        // The first and last tenth of the run after its first match (by matches, or by frames under --frames).
        private readonly FrameHistogram _firstTenth = new(), _lastTenth = new();
        /// <summary>
        /// In the order reached. Entry 0 is the baseline, so nothing may be added ahead of it.
        /// </summary>
        private readonly List<(int Match, Counts Counts)> _lobbies = new();
        /// <summary>
        /// _exceptions counts only those that escaped a step; contained ones are in the sink, and
        /// reports add the two. _warmupFrames stops moving once the first match is finished.
        /// </summary>
        private long _frames, _exceptions, _warmupFrames;
        /// <summary>
        /// Stays 0 until the lobby after match 10 is reached, and Goals takes 0 to mean that there
        /// is no starting figure.
        /// </summary>
        private long _workingSetAt10;
        private MemoryPicture _memoryAt10;
        private Dictionary<long, (long Rss, string Perms)>? _stretchesAt10;
        /// <summary>
        /// Raised by the SceneEntered handler during a step and lowered by the loop once that lobby
        /// has been counted.
        /// </summary>
        private bool _lobbyEntered;

        public int Play()
        {
            // The sink is attached before the game is built, so errors during start-up count
            // against the run too.
            Log.AddSink(_log);
            try { return PlayAll(); }
            finally { Log.RemoveSink(_log); }
        }

        private int PlayAll()
        {
            // The random generator and the autoplay options get fixed seeds, so runs start from
            // the same settings. QuitWhenDone is off because the loop below decides when to stop
            // and still needs the engine for the final figures.
            using var game = new GameHarness(content, autoMatch: true, seed: 1, start: false, userFolder: false, captureLog: false,
                services: e =>
                {
                    e.Random = new Velmor.Engine.Rng(1);
                    e.SetService(new AutoplayOptions { Matches = matches, FirstSeed = 1, QuitWhenDone = false });
                });
            if (!game.Start() || !game.RunToGame())
            {
                Console.Error.WriteLine("soak: the game scene was not entered");
                return 1;
            }
            // Subscribed only after the game scene has been reached, so a lobby passed on the way
            // there cannot become the baseline.
            SceneMgr.Instance.SceneEntered += id => { if (id == SceneID.LOBBY) _lobbyEntered = true; };
            var director = AutoplayDirector.Instance;
            var engine = game.Engine;
            Console.WriteLine(frameLimit > 0 ? $"soak: {frameLimit:N0} frames of autoplay, seeds from 1" : $"soak: {matches} autoplay matches, seeds 1-{matches}");
            var wall = Stopwatch.StartNew();
            long matchStart = 0;
            int reported = 0;
            // Null means the run reached its match or frame limit; any text here makes the first
            // goal fail.
            string? stopped = null;
            while (true)
            {
                // Read before the step, so the frame in which a match ends is still booked to that
                // match.
                int played = director.Summaries.Count;
                if (frameLimit == 0 && director.Done) break;
                if (frameLimit > 0 && _frames >= frameLimit) break;
                if (engine.Failure != null) { stopped = $"the game failed: {engine.Failure}"; break; }
                // matchStart is moved at each lobby, so the limit covers the time from one lobby
                // to the next, and a game that never returns to the lobby is caught as well.
                if (_frames - matchStart > MaxMatchFrames) { stopped = $"match {played + 1} did not end within {MaxMatchFrames:N0} frames"; break; }

                // Only the step is inside the timed span; counting, collections and printing stay
                // out of the frame times.
                long t0 = Stopwatch.GetTimestamp();
                try { game.Step(); }
                catch (Exception e)
                {
                    _exceptions++;
                    Console.WriteLine($"soak: an exception escaped frame {_frames}: {e}");
                    stopped = "an exception escaped a frame";
                    break;
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                _frames++;
                _window.Add(ms);
                // The first match is the warm-up (every path of the game runs and is compiled for the
                // first time): the tenths are of the rest.
                if (played == 0) _warmupFrames = _frames;
                // Integer division gives the tenth. With 200 matches, played 1 to 20 give 0 (19 *
                // 10 / 199) and 181 to 199 give 9. By frames, a limit of 10,000 with 1,000 of
                // warm-up ends on 9,000 * 10 / 9,001 = 9; the + 1 keeps that last frame from
                // becoming 10. Warm-up frames get -1 and enter neither tenth.
                int tenth = played == 0 ? -1
                    : frameLimit > 0 ? (int)((_frames - _warmupFrames) * 10 / (frameLimit - _warmupFrames + 1))
                    : matches > 1 ? (played - 1) * 10 / (matches - 1) : 0;
                if (tenth == 0) _firstTenth.Add(ms);
                if (tenth == 9 || (matches == 1 && frameLimit == 0)) _lastTenth.Add(ms);

                if (!_lobbyEntered) continue;
                // The match's lobby: everything it made should be handed back by the end of this frame.
                _lobbyEntered = false;
                matchStart = _frames;
                int done = director.Summaries.Count;
                var counts = Counts.Take(engine);
                // Added before AboveBaseline is called, which relies on a list of one entry to
                // recognise the baseline itself.
                _lobbies.Add((done, counts));
                // Summaries[^1] throws on an empty list, so the director must have listed the
                // match by the time its lobby is entered.
                Console.WriteLine($"soak:   match {done}: {director.Summaries[^1].Line()}{AboveBaseline(counts)}");
                if (counts.SceneEvents > 0)
                    Console.WriteLine($"soak:     scene events waiting at the lobby (game clock {Velmor.Engine.Time.Now:0.00} s, scale {engine.Clock.Scale}): "
                        + string.Join(", ", SceneMgr.Instance.PendingEvents().ConvertAll(p => $"{p.Msg} due {p.Due:0.00} s")));
                // The first lobby is skipped as it has nothing to compare with. The line lists all
                // active voices, with the looping ones marked.
                if (_lobbies.Count > 1 && counts.LoopVoices > _lobbies[0].Counts.LoopVoices) Console.WriteLine("soak:     playing at the lobby: " + Voices(engine));
                // Both ends of the working-set goal are read after a full collection (the report's end one too).
                if (done == 10) { HeapAfterCollection(); _workingSetAt10 = WorkingSet(); _memoryAt10 = MemoryPicture.Take(); _stretchesAt10 = MemoryPicture.AnonymousStretches(); Console.WriteLine("soak:   memory at match 10: " + _memoryAt10.Line()); }
                if (done % ReportEvery == 0) { Report(done, wall.Elapsed); reported = done; }
            }
            int total = director.Summaries.Count;
            // Skips the closing report if the last match already had one, as with 200 matches. A
            // run without a finished match has both numbers at 0 and would print nothing, hence
            // the second test.
            if (reported != total || total == 0) Report(total, wall.Elapsed);
            if (stopped != null) Console.WriteLine($"soak: stopped early: {stopped}");
            return Goals(director, stopped) ? 0 : 1;
        }

        /// <summary>The counts of this lobby above the first lobby's, for the match's line ("" when none).</summary>
        private string AboveBaseline(Counts counts)
        {
            if (_lobbies.Count < 2) return "";
            var baseline = _lobbies[0].Counts.Named();
            var now = counts.Named();
            var parts = new List<string>();
            for (int i = 0; i < now.Length; i++)
                if (now[i].Value > baseline[i].Value) parts.Add($"{now[i].Name} {baseline[i].Value} -> {now[i].Value}");
            return parts.Count == 0 ? "" : " - above baseline: " + string.Join(", ", parts);
        }

        private static string Voices(Velmor.Engine.Engine engine)
        {
            var audio = engine.FindSystem<AudioSystem>();
            if (audio == null) return "";
            var parts = new List<string>();
            for (int i = 0; i < audio.ActiveVoiceCount; i++)
            {
                var (clip, loop, owner) = audio.DescribeVoice(i);
                parts.Add($"{clip}{(loop ? " (loop)" : "")} on '{owner}'");
            }
            return string.Join(", ", parts);
        }

        private static long WorkingSet()
        {
            // A fresh Process object is taken for each reading, because an existing one keeps its
            // cached figures until it is refreshed.
            using var p = Process.GetCurrentProcess();
            return p.WorkingSet64;
        }

        private static long HeapAfterCollection()
        {
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second collection frees what they let go. Some callers ignore the result and want
            // only this effect before they read the working set.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        private void Report(int done, TimeSpan wall)
        {
            // Must run before the line is built, so that the working set in it is read after the
            // collection.
            long heap = HeapAfterCollection();
            var line = string.Create(CultureInfo.InvariantCulture,
                $"soak: matches {done} - frames {_frames:N0} - {wall.TotalMinutes:0.0} min - exceptions {_exceptions + _log.Contained} - error lines {_log.Errors} - warnings {_log.Warnings} - working set {WorkingSet() / 1048576.0:0.0} MB - heap {heap / 1048576.0:0.0} MB - frame p50 {_window.Percentile(0.5):0.000} ms p99 {_window.Percentile(0.99):0.000} ms");
            Console.WriteLine(line);
            Console.WriteLine("soak:   memory: " + MemoryPicture.Take().Line());
            if (_lobbies.Count > 0)
            {
                var last = _lobbies[^1];
                Console.WriteLine("soak:   at lobby " + last.Match + ": " + string.Join(", ", Array.ConvertAll(last.Counts.Named(), n => $"{n.Name} {n.Value}")));
            }
            // Makes the next p50 and p99 cover only the frames after this report, while the frame,
            // exception and log counts run on for the whole soak.
            _window.Clear();
        }

        private bool Goals(AutoplayDirector director, string? stopped)
        {
            bool all = true;
            void Goal(bool met, string text)
            {
                // No early exit on a miss: the remaining goals are still checked and printed.
                all &= met;
                Console.WriteLine($"soak: goal {(met ? "met" : "MISSED")}: {text}");
            }

            // An unexpected error line that contains " threw" appears in both numbers below, once
            // as an exception and once as an error line.
            long exceptions = _exceptions + _log.Contained;
            Goal(exceptions == 0 && _log.Errors == 0 && stopped == null,
                $"0 exceptions and no unexpected error line ({exceptions} exceptions, {_log.Errors} error lines{(stopped != null ? ", stopped early" : "")})");
            foreach (var (text, n) in _log.ErrorTexts.OrderByDescending(kv => kv.Value).Take(10))
                Console.WriteLine($"soak:   {n} x {text}");
            foreach (var (text, n) in _log.WarningTexts.OrderByDescending(kv => kv.Value).Take(5))
                Console.WriteLine($"soak:   warning, {n} x {text}");

            int played = director.Summaries.Count;
            HeapAfterCollection();
            long ws = WorkingSet();
            if (_workingSetAt10 > 0)
            {
                // From 400 MB, 418 MB is 4.5 % and passes, while 420 MB is exactly 5 % and misses.
                // A smaller working set gives a negative figure and passes.
                double growth = 100.0 * (ws - _workingSetAt10) / _workingSetAt10;
                Goal(growth < 5.0, string.Create(CultureInfo.InvariantCulture,
                    $"working set growth < 5 % from match 10 to the end ({_workingSetAt10 / 1048576.0:0.0} -> {ws / 1048576.0:0.0} MB, {growth:+0.0;-0.0} %)"));
            }
            else Goal(false, $"working set growth < 5 % from match 10 to the end (only {played} matches played)");
            if (_workingSetAt10 > 0)
            {
                Console.WriteLine("soak:   from match 10 to the end: " + MemoryPicture.Take().Growth(_memoryAt10));
                // The stretches are stored together with _workingSetAt10, so they are not null
                // inside this branch.
                foreach (var line in MemoryPicture.GrownStretches(_stretchesAt10!, MemoryPicture.AnonymousStretches(), 8)) Console.WriteLine("soak:     anonymous memory at " + line);
            }

            Goal(BackToBaseline(out var detail), "object counts back to their baseline at every lobby" + detail);

            double p50a = _firstTenth.Percentile(0.5), p50b = _lastTenth.Percentile(0.5);
            double p99a = _firstTenth.Percentile(0.99), p99b = _lastTenth.Percentile(0.99);
            // Works in both directions: a last tenth that is much faster misses too. From a p50 of
            // 4.000 ms, 3.600 to 4.400 is accepted; from a p99 of 8.000 ms, 6.000 to 10.000. The
            // Count tests are needed because two empty histograms would both give 0 and look
            // stable.
            bool stable = _firstTenth.Count > 0 && _lastTenth.Count > 0 && Math.Abs(p50b - p50a) <= 0.10 * p50a && Math.Abs(p99b - p99a) <= 0.25 * p99a;
            Goal(stable, string.Create(CultureInfo.InvariantCulture,
                $"frame time stable between the first and last tenth after the warm-up match (p50 {p50a:0.000} -> {p50b:0.000} ms, {Change(p50a, p50b)}, within 10 %; p99 {p99a:0.000} -> {p99b:0.000} ms, {Change(p99a, p99b)}, within 25 %)"));

            var summaries = director.Summaries;
            if (summaries.Count > 0) Console.WriteLine("soak: " + AutoplaySummary.TotalLine(summaries));
            return all;
        }

        /// <summary>
        /// The test on a avoids a division by zero when the first tenth is empty.
        /// </summary>
        private static string Change(double a, double b) => a > 0 ? string.Create(CultureInfo.InvariantCulture, $"{100 * (b - a) / a:+0.0;-0.0} %") : "n/a";

        /// <summary>The first lobby's counts are the baseline; every later lobby must be at or below it.</summary>
        private bool BackToBaseline(out string detail)
        {
            if (_lobbies.Count == 0) { detail = " (no lobby reached)"; return false; }
            var baseline = _lobbies[0].Counts.Named();
            // Holds the highest value above the baseline for each name and the lobby where it
            // first occurred, since an equal later value does not replace it. With a baseline of
            // 500 objects and then 510, 530 and 530 at lobbies 2, 3 and 4, the detail reads
            // "objects 500 -> 530 at lobby 3".
            var worst = new Dictionary<string, (int Value, int Match)>();
            foreach (var (match, counts) in _lobbies)
            {
                var named = counts.Named();
                for (int i = 0; i < named.Length; i++)
                    if (named[i].Value > baseline[i].Value && (!worst.TryGetValue(named[i].Name, out var w) || named[i].Value > w.Value))
                        worst[named[i].Name] = (named[i].Value, match);
            }
            if (worst.Count == 0) { detail = $" ({_lobbies.Count} lobbies, baseline at lobby {_lobbies[0].Match})"; return true; }
            var parts = new List<string>();
            // Goes through the baseline rather than the dictionary, so the names come out in the
            // same order as in the lobby lines.
            for (int i = 0; i < baseline.Length; i++)
                if (worst.TryGetValue(baseline[i].Name, out var w)) parts.Add($"{baseline[i].Name} {baseline[i].Value} -> {w.Value} at lobby {w.Match}");
            detail = $" ({string.Join("; ", parts)})";
            return false;
        }
    }
}
