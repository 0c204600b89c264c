using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Scene;
using Velmor.Tournament;

namespace Velmor.Game.Testing;

/// <summary>
/// The whole game on a headless host, as tests and benchmarks run it: boots the shipped content
/// (or a content folder of the test's own), steps until a scene is entered, runs a tournament
/// match to the game scene, and keeps the log. Each harness owns its engine, host, log and user
/// folder and shares nothing mutable with another, so harnesses may run side by side.
/// <see cref="Stop"/> and <see cref="Restart"/> quit and restart the program on the same folders.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly Action<Velmor.Engine.Engine>? _services;
    private readonly bool _captureLog;

    /// <param name="contentRoot">The content folder; the shipped one when null.</param>
    /// <param name="autoMatch">Opening the tournament begins a match at once (no click on "Play match").</param>
    /// <param name="seed">Seed of every match; null draws a fresh one per match.</param>
    /// <param name="start">Load the boot scene at once; otherwise the engine is only prepared and <see cref="Start"/> boots it.</param>
    /// <param name="userFolder">
    /// Keep preferences and tournament results in files of a scratch user folder (deleted on
    /// dispose), as a window run does; false keeps both in memory, as a headless run does.
    /// </param>
    /// <param name="captureLog">Keep the log lines in <see cref="Log"/> (benchmarks turn it off).</param>
    /// <param name="services">Engine services to register before the game is prepared, on every host (stand-ins for later managers).</param>
    public GameHarness(string? contentRoot = null, bool autoMatch = true, ulong? seed = 7, bool start = true,
        bool userFolder = true, bool captureLog = true, Action<Velmor.Engine.Engine>? services = null)
    {
        ContentRoot = contentRoot ?? ShippedContent.Root;
        _services = services;
        _captureLog = captureLog;
        if (userFolder)
        {
            UserData = Path.Combine(Path.GetTempPath(), "velmor-user-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(UserData);
        }
        Options = new TournamentOptions { AutoMatch = autoMatch, Seed = seed, DatabasePath = DatabasePath };
        NewHost();
        if (start) Start();
    }

    public string ContentRoot { get; }
    /// <summary>The scratch user folder; null when preferences and results are kept in memory.</summary>
    public string? UserData { get; }
    /// <summary>The tournament's results file in <see cref="UserData"/>; null when results are kept in memory.</summary>
    public string? DatabasePath => UserData == null ? null : TournamentService.DefaultDatabasePath(UserData);
    public TournamentOptions Options { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public Velmor.Engine.Engine Engine => Host.Engine;
    /// <summary>The boot scene loaded and its application started.</summary>
    public bool Started { get; private set; }
    public LogCapture Log => Host.Log;

    /// <summary>Loads the boot scene on the current host (after <c>start: false</c>).</summary>
    public bool Start() => Started = GameBoot.Start(Host.Engine);

    /// <summary>Stops the game and its host (what quitting the program does).</summary>
    public void Stop()
    {
        if (Host == null) return;
        GameBoot.Shutdown(Host.Engine);
        Host.Dispose();
        Host = null!;
        Started = false;
    }

    /// <summary>Quits and starts the program again on a fresh host with the same content, user folder and results.</summary>
    public bool Restart()
    {
        Stop();
        NewHost();
        return Start();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps for <paramref name="seconds"/> of game time at the host's fixed step.</summary>
    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Steps until <paramref name="id"/> is the current scene and no other is on its way; false when not within the frames.</summary>
    public bool RunUntilScene(SceneID id, int maxFrames = 600) =>
        Host.RunUntil(() => SceneMgr.HasInstance && SceneMgr.Instance.CurrentSceneID == id && SceneMgr.Instance.NextScene == null, maxFrames);

    /// <summary>Boots to the intro, opens the tournament, begins a match (a click on "Play match" without auto-match) and waits for the game scene.</summary>
    public bool RunToGame()
    {
        if (!RunUntilScene(SceneID.INTRO)) return false;
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
        if (!Options.AutoMatch) PlatformMgr.Instance.Service!.PlayMatch();
        return RunUntilScene(SceneID.GAME);
    }

    /// <summary>Every captured line as "frame level text", one a line (for assertion messages).</summary>
    public string LogText() => string.Join("\n", Log.Entries.Select(e => $"{e.Frame} {e.Level} {e.Text}"));

    public void Dispose()
    {
        Stop();
        if (UserData != null)
            try { Directory.Delete(UserData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private void NewHost()
    {
        Host = new HeadlessHost(captureLog: _captureLog);
        if (UserData != null)
        {
            Host.UserDataPath = UserData;
            Host.UseFilePrefs();
        }
        Host.Engine.SetService(Options);
        _services?.Invoke(Host.Engine);
        GameBoot.Prepare(Host.Engine, ContentRoot);
    }
}
