using System.Diagnostics;
using System.Globalization;
using Velmor.Game.Testing;
using Velmor.Scene;

namespace Velmor.Bench;

/// <summary>
/// Start-up of the real game on the headless host: the time from process start to the intro scene
/// entered, and from the select-stage event at the intro to the game scene requested (the loading
/// scene's bundles and world included). Each round is a fresh process, so the first figure holds
/// the runtime's own start, JIT and content reads as a player would meet them.
/// </summary>
internal static class StartupBench
{
    private const double IntroGoal = 1.0, GameGoal = 0.5;
    /// <summary>Seconds a measured window start stays at the intro in its "with a stay in the menus" set.</summary>
    private const float DefaultDwell = 2f;

    public static int Run(string[] args)
    {
        int rounds = 5;
        string? content = null, userData = null;
        float dwell = DefaultDwell;
        bool once = false, window = false, trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--once": once = true; break;
                case "--window": window = true; break;
                case "--trace": trace = true; break;
                case "--dwell" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0: dwell = d; i++; break;
                case "--user-data" when i + 1 < args.Length: userData = args[++i]; break;
                default: Console.Error.WriteLine($"startup: unknown option '{args[i]}' (--rounds N, --content DIR, --window, --dwell S, --trace)"); return 2;
            }
        }
        content ??= ShippedContent.TryFind();
        if (content == null) { Console.Error.WriteLine("startup: no 'content' folder found; use --content DIR"); return 2; }
        if (window && Environment.GetEnvironmentVariable("DISPLAY") is null or "")
        {
            Console.Error.WriteLine("startup: --window needs a display (run it under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }
        if (once) return window ? OnceInWindow(content, trace, userData, dwell) : Once(content);
        return window ? WindowRounds(rounds, content, trace, dwell) : Rounds(rounds, content);
    }

    /// <summary>
    /// One measured start of the real desktop program in a window, with auto-match: the time from
    /// the match's select-stage event (logged just before it is sent) to the game scene entered,
    /// every frame of the loading scene drawn on the way. Prints "intro=S game=S" and exits as soon
    /// as the game scene is entered; an error line fails the run. With <paramref name="trace"/> the
    /// log lines on the way, with their times, and the slowest steps between two of them are printed to stderr.
    /// </summary>
    private static int OnceInWindow(string content, bool trace, string? userData, float dwell)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var options = Velmor.Desktop.DesktopCommandLine.Parse(["--auto-match", "--frames", "3000", "--content", content], TextWriter.Null, Console.Error, out int exit);
        if (options == null) return exit;
        options.LogLevel = Velmor.Engine.Diagnostics.LogLevel.Error;
        options.UserDataPath = userData;
        options.AutoMatchDwell = dwell;
        var watch = new WindowWatch(started, trace);
        Velmor.Engine.Diagnostics.Log.AddWatcher(watch);
        int code = Velmor.Desktop.DesktopApp.Run(options);
        // Reached only when the game scene never came.
        Console.Error.WriteLine(watch.Errors > 0 ? $"startup: {watch.Errors} error line(s); first: {watch.FirstError}" : $"startup: the window run ended (exit {code}) before the game scene was entered");
        return 1;
    }

    /// <summary>Times the window run's log lines: intro entered, select stage, game entered; stops the process at the game scene.</summary>
    private sealed class WindowWatch(DateTime started, bool trace) : Velmor.Engine.Diagnostics.ILogSink
    {
        private readonly Stopwatch _clock = new();
        private readonly List<(double At, string Text)> _lines = new();
        // Methods the JIT compiled, and its time, from the select-stage line on: what precompiled code did not cover.
        private long _jitMethods;
        private TimeSpan _jitTime, _jitTimeHere;
        private double _intro = -1;
        public int Errors;
        public string? FirstError;

        public void Write(in Velmor.Engine.Diagnostics.LogEntry entry)
        {
            if (entry.Level >= Velmor.Engine.Diagnostics.LogLevel.Error)
            {
                if (Errors++ == 0) FirstError = entry.Text;
                Console.Error.WriteLine($"startup: FAILED - error line: {entry.Text}");
                Environment.Exit(1);
            }
            if (_intro < 0 && entry.Text == "Scene entered: INTRO") _intro = (DateTime.UtcNow - started).TotalSeconds;
            if (entry.Text == "PlatformMgr - OnMatchWillBegin")
            {
                _clock.Restart();
                _jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
                _jitTime = System.Runtime.JitInfo.GetCompilationTime();
                _jitTimeHere = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            }
            if (!_clock.IsRunning) return;
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - _jitMethods;
            _lines.Add((_clock.Elapsed.TotalSeconds, $"frame {entry.Frame}: {entry.Text}" + (trace ? $"  [jit {jitted}]" : "")));
            if (entry.Text != "Scene entered: GAME") return;
            double game = _clock.Elapsed.TotalSeconds;
            if (trace)
            {
                var steps = new List<(double Took, string From, string To)>();
                for (int i = 1; i < _lines.Count; i++) steps.Add((_lines[i].At - _lines[i - 1].At, _lines[i - 1].Text, _lines[i].Text));
                steps.Sort((a, b) => b.Took.CompareTo(a.Took));
                for (int i = 0; i < _lines.Count; i++)
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  at {_lines[i].At * 1000,7:F1} ms  {_lines[i].Text}"));
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  JIT on the way: {System.Runtime.JitInfo.GetCompiledMethodCount() - _jitMethods} methods, {(System.Runtime.JitInfo.GetCompilationTime() - _jitTime).TotalMilliseconds:F1} ms of compiling, {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitTimeHere).TotalMilliseconds:F1} ms of it on the game's thread"));
                Console.Error.WriteLine("  slowest steps:");
                foreach (var (took, from, to) in steps.Take(8))
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {took * 1000,7:F1} ms  '{from}' -> '{to}'"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"intro={_intro:F4} game={game:F4}"));
            Console.Out.Flush();
            // The measure is taken; the rest of the match is not part of it.
            Environment.Exit(0);
        }
    }

    /// <summary>One measured start in this process; prints "intro=S game=S".</summary>
    private static int Once(string content)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var errors = new RealMatch.ErrorWatch();
        Velmor.Engine.Diagnostics.Log.AddSink(errors);
        // Tournament results and options stay in memory: a measurement leaves nothing in the user's folder.
        using var game = new GameHarness(content, autoMatch: false, seed: null, start: false, userFolder: false, captureLog: false);
        if (!game.Start()) { Console.Error.WriteLine("startup: the boot scene did not start"); return 1; }
        if (!game.RunUntilScene(SceneID.INTRO)) { Console.Error.WriteLine("startup: the intro was not entered"); return 1; }
        double intro = (DateTime.UtcNow - started).TotalSeconds;

        bool requested = false;
        SceneMgr.Instance.SceneRequested += id => requested |= id == SceneID.GAME;
        var sw = Stopwatch.StartNew();
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE, 0, null);
        if (!game.Host.RunUntil(() => requested, 600)) { Console.Error.WriteLine("startup: the game scene was not requested"); return 1; }
        double toGame = sw.Elapsed.TotalSeconds;
        if (!errors.Clean("startup", "on the way to the game scene")) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"intro={intro:F4} game={toGame:F4}"));
        return 0;
    }

    private static int Rounds(int rounds, string content)
    {
        Console.WriteLine($"startup: {rounds} fresh processes, headless (median and best shown)");
        var intro = new List<double>();
        var game = new List<double>();
        for (int r = 0; r < rounds; r++)
            if (!Round(r, ["--content", content], trace: false, intro, game)) return 1;
        Report("process start -> intro entered", intro, IntroGoal);
        Report("select stage -> game requested", game, GameGoal);
        return 0;
    }

    /// <summary>
    /// Window starts in three sets, each round a fresh process with a scratch user folder: a first
    /// start (an empty folder: no settings and no JIT start-up profile yet), a later start (the
    /// folder of an earlier start, whose profile is compiled ahead in the background) going into
    /// the match at once, and a later start that stays <paramref name="dwell"/> s at the intro first,
    /// as a player does, so the background compiling has finished before the stage is chosen.
    /// </summary>
    private static int WindowRounds(int rounds, string content, bool trace, float dwell)
    {
        Console.WriteLine($"startup: {rounds} fresh processes a set, in a window (the desktop program with auto-match; median and best shown)");
        var scratch = Path.Combine(Path.GetTempPath(), "velmor-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var introFirst = new List<double>();
            var first = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                var folder = Path.Combine(scratch, "first-" + r);
                if (!Round(r, ["--window", "--content", content, "--user-data", folder, "--dwell", "0"], trace, introFirst, first)) return 1;
            }
            var later = Path.Combine(scratch, "later");
            // One unmeasured start leaves the settings and the profile a player's earlier start would.
            if (!Round(-1, ["--window", "--content", content, "--user-data", later, "--dwell", "0"], false, new(), new())) return 1;
            if (!File.Exists(Path.Combine(later, Velmor.Desktop.JitProfile.FileName)))
            {
                Console.Error.WriteLine($"startup: FAILED - the first start left no '{Velmor.Desktop.JitProfile.FileName}' in its user folder");
                return 1;
            }
            var introLater = new List<double>();
            var atOnce = new List<double>();
            var stayed = new List<double>();
            for (int r = 0; r < rounds; r++)
                if (!Round(r, ["--window", "--content", content, "--user-data", later, "--dwell", "0"], trace, introLater, atOnce)) return 1;
            var dwellText = dwell.ToString("0.0", CultureInfo.InvariantCulture);
            for (int r = 0; r < rounds; r++)
                if (!Round(r, ["--window", "--content", content, "--user-data", later, "--dwell", dwellText], trace, new(), stayed)) return 1;
            Report("process start -> intro entered, first start", introFirst, IntroGoal);
            Report("  later start", introLater, IntroGoal);
            Report("select stage -> game entered, first start", first, GameGoal);
            Report("  later start, into the match at once", atOnce, GameGoal);
            Report($"  later start, {dwellText} s at the intro first", stayed, GameGoal);
            return 0;
        }
        finally
        {
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One measured start in a fresh process ("startup --once" and <paramref name="extra"/>); false after printing why it failed.</summary>
    private static bool Round(int r, string[] extra, bool trace, List<double> intro, List<double> game)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Launched through the dotnet host when this process is one.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        psi.ArgumentList.Add("startup");
        psi.ArgumentList.Add("--once");
        foreach (var a in extra) psi.ArgumentList.Add(a);
        if (trace) psi.ArgumentList.Add("--trace");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) { Console.Error.WriteLine(error + output); Console.Error.WriteLine($"startup: FAILED - round {r + 1} exited {p.ExitCode}"); return false; }
        if (trace) Console.Error.Write(error);
        foreach (var part in output.Trim().Split(' '))
        {
            var kv = part.Split('=');
            double v = double.Parse(kv[1], CultureInfo.InvariantCulture);
            (kv[0] == "intro" ? intro : game).Add(v);
        }
        return true;
    }

    private static void Report(string what, List<double> values, double goal)
    {
        values.Sort();
        double median = values[values.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-42} median {median,7:F3} s   best {values[0],7:F3} s   (goal <= {goal:F1} s): {(median <= goal ? "met" : "MISSED")}"));
    }
}
