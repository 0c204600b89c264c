using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Scene;
using Velmor.Tournament;

namespace Velmor.Game.Tests.GameShell;

/// <summary>
/// The whole game on a headless host over a shell content folder, with a results database and a
/// preferences file in a scratch user folder of its own. <see cref="Stop"/> and <see cref="Boot"/>
/// restart the program on the same folders. Deleted on dispose.
/// </summary>
internal sealed class ShellGame : IDisposable
{
    private readonly ShellContent? _ownContent;
    private readonly Action<Velmor.Engine.Engine>? _services;

    public string UserData { get; } = Path.Combine(Path.GetTempPath(), "velmor-shell-user-" + Guid.NewGuid().ToString("N"));
    public string ContentRoot { get; }
    public string DatabasePath => TournamentService.DefaultDatabasePath(UserData);
    public HeadlessHost Host { get; private set; } = null!;
    public bool Started { get; private set; }
    public TournamentOptions Options { get; }

    /// <param name="content">A content folder of the test's own (taken over and deleted with the game); the shared one when none.</param>
    /// <param name="services">Engine services to register before the game boots (stand-ins for later managers).</param>
    public ShellGame(bool autoMatch = true, ulong? seed = 7, bool start = true, ShellContent? content = null,
        Action<Velmor.Engine.Engine>? services = null)
    {
        _ownContent = content;
        _services = services;
        ContentRoot = (content ?? ShellContent.Shared).Root;
        Directory.CreateDirectory(UserData);
        Options = new TournamentOptions { AutoMatch = autoMatch, Seed = seed, DatabasePath = DatabasePath };
        if (start) Boot();
    }

    public LogCapture Log => Host.Log;

    /// <summary>A fresh host on the same content, user folder and results (a restart of the program).</summary>
    public void Boot()
    {
        Host = new HeadlessHost();
        Host.UserDataPath = UserData;
        Host.UseFilePrefs();
        Host.Engine.SetService(Options);
        _services?.Invoke(Host.Engine);
        GameBoot.Prepare(Host.Engine, ContentRoot);
        Started = GameBoot.Start(Host.Engine);
    }

    /// <summary>Stops the game and its host (what quitting the program does).</summary>
    public void Stop()
    {
        if (Host == null) return;
        GameBoot.Shutdown(Host.Engine);
        Host.Dispose();
        Host = null!;
    }

    public bool RunUntilScene(SceneID id, int maxFrames = 600) =>
        Host.RunUntil(() => SceneMgr.HasInstance && SceneMgr.Instance.CurrentSceneID == id && SceneMgr.Instance.NextScene == null, maxFrames);

    /// <summary>Boots to the intro, opens the tournament and begins a match, and waits for the game scene.</summary>
    public bool RunToGame()
    {
        if (!RunUntilScene(SceneID.INTRO)) return false;
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
        if (!Options.AutoMatch) PlatformMgr.Instance.Service!.PlayMatch();
        return RunUntilScene(SceneID.GAME);
    }

    /// <summary>Steps for <paramref name="seconds"/> of game time at the host's fixed step.</summary>
    public void RunFor(float seconds) => Host.RunFor(seconds);

    public string LogText() => string.Join("\n", Log.Entries.Select(e => $"{e.Frame} {e.Level} {e.Text}"));

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(UserData, true); } catch (IOException) { }
        _ownContent?.Dispose();
    }
}
