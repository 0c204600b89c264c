using Velmor.Desktop.Demos;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.Raylib;
using Velmor.Engine.Raylib.Audio;
using Velmor.Engine.UI;
using Velmor.Replay;
using Velmor.Tournament;

namespace Velmor.Desktop;

/// <summary>Chooses the host (window or headless), builds the game or a demo scene and runs it. Returns the exit code.</summary>
public static class DesktopApp
{
    /// <summary>The --demo value that runs the game itself (the default).</summary>
    public const string GameName = "game";

    /// <summary>Every value --demo accepts: the game, then the engine demo scenes.</summary>
    public static readonly string[] SceneNames = [GameName, .. EngineDemo.Names];

    public static int Run(DesktopOptions options)
    {
        var sink = new ConsoleLogSink { MinimumLevel = options.LogLevel };
        var crash = new CrashReport();
        Log.AddSink(sink);
        Log.AddSink(crash);
        // Debug lines are built only when asked for.
        bool debugWas = Log.DebugEnabled;
        Log.DebugEnabled = options.LogLevel == LogLevel.Debug;
        try
        {
            if (!OutputFolders.Prepare(options, Console.Error)) return ExitCodes.Usage;
            var content = options.ContentRoot ?? ContentLocator.Find();
            if (content == null) Log.Warning("No 'content' folder found above the program or the working directory; use --content DIR");
            // A recording to replay is checked before anything runs.
            MatchRecording? replay = null;
            if (options.ReplayPath != null)
            {
                replay = MatchRecording.Load(options.ReplayPath, content == null ? null : MatchRecording.ContentHashOf(content), out var refused);
                if (replay == null)
                {
                    Log.Error(refused!);
                    return ExitCodes.ReplayFailed;
                }
            }
            return RunOn(options, content, replay, crash);
        }
        finally
        {
            Log.RemoveSink(crash);
            Log.RemoveSink(sink);
            Log.DebugEnabled = debugWas;
        }
    }

    /// <summary>One run loop for both hosts: the window, or headless (the same host with a fixed clock and no devices).</summary>
    private static int RunOn(DesktopOptions options, string? content, MatchRecording? replay, CrashReport crash)
    {
        using var host = OpenHost(options, content, replay, out var error);
        if (host == null)
        {
            Console.Error.WriteLine(error);
            return ExitCodes.NoWindow;
        }
        if (options.UserDataPath != null) host.Engine.App.UserDataPath = options.UserDataPath;
        bool window = !options.Headless;
        SceneShots? shots = null;
        if (Build(host.Engine, options, content, replay, filePrefs: window) && options.Demo == GameName)
        {
            if (window && options.SceneShotsPath != null) shots = SceneShots.Attach(host, options.SceneShotsPath, options.AutoMatch);
            else if (options.AutoMatch) Velmor.Scene.SceneMgr.Instance.SceneEntered += new AutoMatchStarter().OnSceneEntered;
        }
        if (!window && host.Engine.Failure == null) Log.Info($"Headless run started ({(options.Frames > 0 ? options.Frames + " frames" : "until stopped")})");
        ConsoleCancelEventHandler stop = (_, e) => { e.Cancel = true; host.Stop(); };
        Console.CancelKeyPress += stop;
        // A stop signal (`kill`, the session ending) ends the run as closing the window does: a
        // match in progress is stored, the settings are kept. A second one is not held back.
        var signals = new SignalStop(host);
        using var term = signals.On(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        using var hangup = signals.On(System.Runtime.InteropServices.PosixSignal.SIGHUP);
        var session = host.Engine.GetService<MatchSession>();
        // A replay of a window run plays its recorded frame times.
        if (replay != null && session != null) host.StepSource = session.NextFrameDelta;
        if (replay != null && session != null && window) ReplayViewer.Attach(host, session);
        HostOutcome outcome;
        try { outcome = host.Run(); }
        catch (Exception e) when (options.Demo == GameName)
        {
            Console.CancelKeyPress -= stop;
            return Crashed(host, e, crash, options);
        }
        finally { Console.CancelKeyPress -= stop; }
        session?.Stop();
        if (signals.Received is { } signal) Log.Info($"Stopped by {signal}");
        if (outcome != HostOutcome.Failed)
        {
            var run = window ? "Window run" : "Headless run";
            Log.Info($"{run} finished after {host.FramesRun} frames");
            // Where the match stood, so a run shows whether the fight went on (window tests read it too).
            if (Velmor.PlayerMgr.HasInstance && Velmor.PlayerMgr.Instance.Avatar is { } avatar)
                Log.Info($"{run} - avatar HP {avatar.HP}/{avatar.MaxHP}, score {Velmor.Common.CommonData.Instance.Score}, mobs {(Velmor.Mobs.MobMgr.HasInstance ? Velmor.Mobs.MobMgr.Instance.GetMobCount() : 0)}");
        }
        Finish(host.Engine, options);
        if (options.FrameReport) Console.Out.WriteLine(host.Engine.FrameTimes.Report());
        if (outcome != HostOutcome.Failed && session is { IsReplaying: true })
        {
            if (session.ReplayExitCode is { } verdict) return verdict;
            // A viewer closed before the end is the user's choice; a headless replay must reach its end.
            if (window) return ExitCodes.Ok;
            Log.Error($"Replay '{options.ReplayPath}' ended at match frame {session.MatchFrame} of {replay!.Footer.Frames} before it could be checked");
            return ExitCodes.ReplayFailed;
        }
        return outcome switch
        {
            HostOutcome.Failed => ExitWithFailure(host),
            HostOutcome.ScreenshotFailed => ExitCodes.ScreenshotFailed,
            _ => shots is { Failed: true } ? ExitCodes.ScreenshotFailed : ExitCodes.Ok,
        };
    }

    /// <summary>Stops the host on the first stop signal (from the signal's own thread); the run logs it on its own.</summary>
    private sealed class SignalStop(EngineHost host)
    {
        private int _seen;

        /// <summary>The signal that stopped the run, once one came.</summary>
        public System.Runtime.InteropServices.PosixSignal? Received { get; private set; }

        public IDisposable? On(System.Runtime.InteropServices.PosixSignal signal)
        {
            try
            {
                return System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.Increment(ref _seen) > 1) return;
                    context.Cancel = true;
                    Received = signal;
                    host.Stop();
                });
            }
            catch (PlatformNotSupportedException) { return null; }
        }
    }

    /// <summary>An exception escaped a frame: the report and the match so far are written, the window shows where, exit 70.</summary>
    private static int Crashed(EngineHost host, Exception e, CrashReport crash, DesktopOptions options)
    {
        var session = host.Engine.GetService<MatchSession>();
        Log.Error($"Velmor crashed: {e.GetType().Name}: {e.Message}");
        if (session is { IsReplaying: true } && session.RecordedCrashFrame == session.MatchFrame - 1)
            Log.Info($"Replay met the recorded crash at frame {session.RecordedCrashFrame}");
        var path = crash.Save(e, host.Engine, options.Seed);
        var reason = path != null ? $"Velmor crashed; the crash report is '{path}'" : "Velmor crashed; the crash report could not be written";
        Log.Error($"{reason} (exit code {ExitCodes.Crashed})");
        // The window keeps the path on screen until it is closed; headless ends at once.
        host.Engine.Fail(reason);
        try { host.Run(); }
        catch (Exception again) { Log.Error($"The crash panel failed: {again.Message}"); }
        try { Finish(host.Engine, options); }
        catch (Exception again) { Log.Error($"Stopping after the crash failed: {again.Message}"); }
        return ExitCodes.Crashed;
    }

    private static int ExitWithFailure(EngineHost host)
    {
        Log.Error($"Velmor stopped: {host.Engine.Failure} (exit code {ExitCodes.ContentFailed})");
        return ExitCodes.ContentFailed;
    }

    private static EngineHost? OpenHost(DesktopOptions options, string? content, MatchRecording? replay, out string? error)
    {
        error = null;
        if (options.Headless)
        {
            // A replay runs at its recording's step (frame times of a window run come from the recording).
            float step = replay is { Header.FixedStep: > 0f } ? replay.Header.FixedStep : options.FixedStep ?? 1f / 60f;
            var headless = new HeadlessHost(step, captureLog: false) { FrameBudget = options.Frames };
            // No devices: a script with no mouse stands in for them.
            headless.Engine.AddUi(new ScriptedInputBackend { MousePresent = false });
            // Nothing is drawn or read: the frames are not gathered either.
            headless.Engine.GetSystem<Velmor.Engine.Rendering.RenderSystem>().GathersFrames = false;
            return headless;
        }
        var host = DesktopHost.TryOpen(new DesktopHostOptions
        {
            Fullscreen = options.Fullscreen,
            Uncapped = options.Uncapped,
            ContentRoot = content,
            Frames = options.Frames,
            FixedStep = options.FixedStep,
            ScreenshotPath = options.ScreenshotPath,
        }, out error);
        // The window plays through the sound device (silently, after one warning, without one).
        if (host != null) RaylibAudioBackend.AttachTo(host.Engine);
        return host;
    }

    /// <summary>Starts the game (or builds the demo scene) on the host's engine; false after an error line.</summary>
    private static bool Build(Engine.Engine engine, DesktopOptions options, string? content, MatchRecording? replay, bool filePrefs)
    {
        if (options.Demo == ContentViewerDemo.Name)
        {
            ContentViewerDemo.Build(engine, content, options.View);
            return true;
        }
        if (options.Demo != GameName)
        {
            EngineDemo.Build(engine, options.Demo, options.Seed, options.Frames);
            return true;
        }
        if (content == null)
        {
            engine.Fail("The game cannot start without its content folder; use --content DIR");
            return false;
        }
        engine.MakeCurrent();
        engine.Random = new Rng(options.Seed);
        // A player's options persist between runs; headless runs keep theirs in memory.
        if (filePrefs) engine.Prefs = new PrefsStore(JsonFilePrefsStorage.InFolder(engine.App.UserDataPath));
        // A replayed match is not one the player played: its result stays out of the stored results.
        var tournament = TournamentSettings(engine, options, filePrefs && replay == null);
        // A replay plays the recorded match's seed.
        if (replay != null)
        {
            tournament.Seed = replay.Header.MatchSeed;
            if (Enum.TryParse<MatchMode>(replay.Header.Mode, out var mode)) tournament.AutoMatchMode = mode;
        }
        engine.SetService(tournament);
        engine.SetService(new ReplaySettings
        {
            RecordPath = options.RecordPath,
            JournalPath = options.JournalPath,
            Replay = replay,
            ReplayPath = options.ReplayPath,
            FixedStep = options.Headless ? options.FixedStep ?? 1f / 60f : options.FixedStep,
            ContentHash = MatchRecording.ContentHashOf(content),
            FaultAtFrame = options.FaultAtFrame,
            QuitWhenChecked = options.Headless,
        });
        // Unattended play and replays never pause because the window lost the focus.
        engine.SetService(new Velmor.VInput.InputOptions { Touch = options.Touch, PauseOnFocusLoss = !options.Autoplay && replay == null });
        engine.SetService(new Velmor.VCamera.DevOptions { Dev = options.Dev, Camera = options.Camera });
        if (options.Autoplay)
            engine.SetService(new Velmor.Autoplay.AutoplayOptions { Matches = options.Matches, FirstSeed = options.SeedGiven ? unchecked((ulong)options.Seed) : null });
        if (options.TargetDummies.Length > 0)
        {
            var plan = new Velmor.Battle.TargetDummyPlan();
            plan.Positions.AddRange(options.TargetDummies);
            engine.SetService(plan);
        }
        GameBoot.Prepare(engine, content);
        if (!GameBoot.Start(engine)) return false;
        Velmor.Scene.SceneMgr.Instance.SceneEntered += id => Log.Info($"Scene entered: {id}");
        return true;
    }

    /// <summary>
    /// The tournament's settings: --seed seeds every match (a fresh seed each otherwise), --auto-match
    /// begins one (of the --mode) as soon as the service opens, and a window keeps results in the user's data folder
    /// (headless runs keep them in memory, as they do their preferences).
    /// </summary>
    public static TournamentOptions TournamentSettings(Engine.Engine engine, DesktopOptions options, bool fileResults) => new()
    {
        Seed = options.SeedGiven ? unchecked((ulong)options.Seed) : null,
        AutoMatch = options.AutoMatch,
        AutoMatchMode = options.Mode,
        DatabasePath = fileResults ? TournamentService.DefaultDatabasePath(engine.App.UserDataPath) : null,
    };

    /// <summary>Opens the tournament the first time the intro is entered (or, with scene shots, once the intro's shot is taken), as its enter button would.</summary>
    internal sealed class AutoMatchStarter
    {
        private bool _opened;

        public void OnSceneEntered(Velmor.Scene.SceneID id)
        {
            if (_opened || id != Velmor.Scene.SceneID.INTRO) return;
            _opened = true;
            Log.Info("Auto-match: opening the tournament");
            Velmor.Scene.SceneMgr.Instance.SendSceneEvent(Velmor.Scene.SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
        }
    }

    /// <summary>Stops the game's managers while they are alive, before the host tears the engine down.</summary>
    private static void Finish(Engine.Engine engine, DesktopOptions options)
    {
        if (options.Demo == GameName) GameBoot.Shutdown(engine);
    }
}
