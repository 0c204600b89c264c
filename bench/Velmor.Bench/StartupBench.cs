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

    public static int Run(string[] args)
    {
        int rounds = 5;
        string? content = null;
        bool once = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--once": once = true; break;
                default: Console.Error.WriteLine($"startup: unknown option '{args[i]}' (--rounds N, --content DIR)"); return 2;
            }
        }
        content ??= ShippedContent.TryFind();
        if (content == null) { Console.Error.WriteLine("startup: no 'content' folder found; use --content DIR"); return 2; }
        return once ? Once(content) : Rounds(rounds, content);
    }

    /// <summary>One measured start in this process; prints "intro=S game=S".</summary>
    private static int Once(string content)
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Velmor.Engine.Diagnostics.Log.AddSink(new QuietSink());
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
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"intro={intro:F4} game={toGame:F4}"));
        return 0;
    }

    private static int Rounds(int rounds, string content)
    {
        Console.WriteLine($"startup: {rounds} fresh processes, headless (median and best shown)");
        var intro = new List<double>();
        var game = new List<double>();
        var self = Environment.ProcessPath!;
        var dll = typeof(StartupBench).Assembly.Location;
        for (int r = 0; r < rounds; r++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Launched through the dotnet host when this process is one.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(dll);
            foreach (var a in new[] { "startup", "--once", "--content", content }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.Error.WriteLine(error + output); return 1; }
            foreach (var part in output.Trim().Split(' '))
            {
                var kv = part.Split('=');
                double v = double.Parse(kv[1], CultureInfo.InvariantCulture);
                (kv[0] == "intro" ? intro : game).Add(v);
            }
        }
        Report("process start -> intro entered", intro, IntroGoal);
        Report("select stage -> game requested", game, GameGoal);
        return 0;
    }

    private static void Report(string what, List<double> values, double goal)
    {
        values.Sort();
        double median = values[values.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-32} median {median,7:F3} s   best {values[0],7:F3} s   (goal <= {goal:F1} s) {(median <= goal ? "met" : "MISSED")}"));
    }

    /// <summary>Keeps the game's log lines off the console while measuring.</summary>
    private sealed class QuietSink : Velmor.Engine.Diagnostics.ILogSink
    {
        public void Write(in Velmor.Engine.Diagnostics.LogEntry entry) { }
    }
}
