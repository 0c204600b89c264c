using Velmor;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.UI;

/// <summary>
/// The game's bridge to the tournament service: it opens the service's screen, turns the
/// service's callbacks into scene events (a match begins: start a game; the service closes: back
/// to the intro), passes running and final scores on while a match is in progress, and hands the
/// game the service's shared random source for every match-shaping choice. Settings come from the
/// host's <see cref="TournamentOptions"/> engine service (the desktop keeps results in the user's
/// data folder); a host that gives none keeps them in memory, as it does its preferences.
/// </summary>
public sealed class PlatformMgr : VMonoPersistSingleton<PlatformMgr>, IMatchCallbacks, ITournamentBridge
{
    private TournamentService? _service;
    private TournamentView? _view;

    /// <summary>The service this bridge talks to (none before <see cref="Initialize"/>).</summary>
    public TournamentService? Service => _service;
    public TournamentView? View => _view;

    /// <summary>Starts the service and its screen, and registers the bridge for the scenes.</summary>
    public bool Initialize(Transform? refParent)
    {
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        if (_service == null)
        {
            var engine = Engine.Require;
            var options = engine.GetService<TournamentOptions>() ?? new TournamentOptions();
            _service = OpenService(options);
            _view = TournamentView.Create(_service);
        }
        // A bridge the host registered itself (a stand-in) stays the one the scenes reach.
        if (GameRegistry.Service<ITournamentBridge>() == null) GameRegistry.Provide<ITournamentBridge>(this);
        return true;
    }

    /// <summary>
    /// The service over the options' results file; a file that cannot be opened at all (no access,
    /// a folder in its place) keeps this run's results in memory, with an error naming the file.
    /// </summary>
    private static TournamentService OpenService(TournamentOptions options)
    {
        try
        {
            return new TournamentService(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"PlatformMgr - Initialize - results database '{options.DatabasePath}' cannot be opened ({e.Message.Trim()}); results of this run are kept in memory only");
            var memory = new TournamentOptions
            {
                Seed = options.Seed, AutoMatch = options.AutoMatch, AutoMatchMode = options.AutoMatchMode, RecentCount = options.RecentCount, DatabasePath = null,
            };
            return new TournamentService(memory);
        }
    }

    /// <summary>
    /// The program is leaving while a match is in progress (the window closed, Ctrl+C or a stop
    /// signal, a crash, a frame budget spent): the match is stored as aborted, as "Quit game" stores
    /// it, unless its final score was already handed on for the lobby, which then goes in as the
    /// lobby would send it. Outside a match nothing is stored.
    /// </summary>
    public void EndMatchOnExit()
    {
        var service = _service;
        if (service == null || !service.IsMatchInProgress) return;
        if (CommonData.HasInstance && CommonData.Instance.GameScoreSend)
        {
            ReportFinalScore(CommonData.Instance.GameScore);
            return;
        }
        Log.Info("PlatformMgr - the program is closing during a match; it is stored as aborted");
        service.AbortMatch();
    }

    /// <summary>Closes the service's screen and its results store.</summary>
    public void Terminate()
    {
        if (Engine.Current != null && ReferenceEquals(GameRegistry.Service<ITournamentBridge>(), this)) GameRegistry.Provide<ITournamentBridge>(NoBridge.Instance);
        if (_view != null && _view.IsAlive) SceneObject.Destroy(_view.SceneObject);
        _view = null;
        if (_navigation != null && UIMgr.HasInstance) UIMgr.Instance.WithdrawScreenNavigation(_navigation);
        _navigation = null;
        _service?.Dispose();
        _service = null;
    }

    protected override void OnDestroy() => Terminate();

    private MenuNavigator? _navigation;

    /// <summary>While the tournament screen is up its buttons take the arrows and the pad (Play match, Play battle, Exit).</summary>
    protected override void Update()
    {
        bool shown = _view != null && _view.IsAlive && _view.Shown;
        if (shown == (_navigation != null) || !UIMgr.HasInstance) return;
        if (shown)
        {
            _navigation = new MenuNavigator().Add(_view!.PlayButton?.SceneObject).Add(_view.BattleButton?.SceneObject).Add(_view.ExitButton?.SceneObject);
            UIMgr.Instance.OfferScreenNavigation(_navigation);
        }
        else
        {
            UIMgr.Instance.WithdrawScreenNavigation(_navigation);
            _navigation = null;
        }
    }

    private static TournamentService? LiveService => HasInstance ? Instance._service : null;

    // ----- operations the game calls -----

    /// <summary>Opens the service's interface with this bridge as the receiver of its callbacks.</summary>
    public void LaunchTournament()
    {
        if (_service == null)
        {
            Log.Error("PlatformMgr - LaunchTournament - the tournament service is not running");
            return;
        }
        _service.Launch(this);
    }

    /// <summary>Passes the running score on while a match is in progress; otherwise nothing.</summary>
    public static void UpdatePlayersCurrentScore(int iScore)
    {
        var service = LiveService;
        if (service == null || !service.IsMatchInProgress) return;
        service.UpdatePlayersCurrentScore(iScore);
    }

    /// <summary>Reports the final score (and the stages cleared: none in a battle) while a match is in progress; otherwise nothing.</summary>
    public static void ReportFinalScore(int iScore)
    {
        var service = LiveService;
        if (service == null || !service.IsMatchInProgress) return;
        service.ReportFinalScore(iScore, new MatchStats(CommonData.HasInstance ? CommonData.Instance.InfiniteChallengeCount : 0));
    }

    /// <summary>min + the integer part of r × (max − min), r the shared random value: in [min, max).</summary>
    public static int RandomRange(int min, int max) => min + (int)(SharedValue() * (max - min));

    /// <summary>(max − min) × r + min, r the shared random value.</summary>
    public static float RandomRange(float min, float max) => (max - min) * SharedValue() + min;

    public static MatchRules? GetMatchRules() => LiveService?.GetMatchRules();

    public static void AbortMatch() => LiveService?.AbortMatch();

    /// <summary>The service's shared value in [0, 1); a local source of the same range outside the service.</summary>
    private static float SharedValue()
    {
        var service = LiveService;
        if (service != null) return service.SharedRandomValue();
        return Rng.Current.Int(0, 1 << 24) * (1f / (1 << 24));
    }

    // ----- the service's callbacks -----

    public void OnMatchWillBegin(MatchInfo matchInfo)
    {
        Log.Info("PlatformMgr - OnMatchWillBegin");
        CommonData.Instance.SelectGameMode = matchInfo.Mode == MatchMode.Battle ? eGameMode.battle : eGameMode.infinite;
        // The match's recording begins here, before the draw below (a replay sets the engine's generator back to this point).
        Velmor.Replay.MatchSession.Current?.MatchWillBegin(matchInfo.Mode.ToString());
        int select = Rng.Current.Int(0, 4);
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE, select);
    }

    public void OnTournamentWillExit()
    {
        Log.Info("PlatformMgr - OnTournamentWillExit");
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_INTRO);
    }

    // ----- what the scenes reach through their seam -----

    void ITournamentBridge.OpenTournament() => LaunchTournament();

    void ITournamentBridge.ReportFinalScore(int score) => ReportFinalScore(score);

    void ITournamentBridge.AbortMatch(string notice)
    {
        var service = LiveService;
        if (service == null || !service.IsMatchInProgress) return;
        service.AbortMatch(notice);
    }

    /// <summary>Stands in once the bridge has stopped: the scenes find no service.</summary>
    private sealed class NoBridge : ITournamentBridge
    {
        public static readonly NoBridge Instance = new();
        public void OpenTournament() => Log.Warning("PlatformMgr - the tournament service has stopped");
        public void ReportFinalScore(int score) { }
        public void AbortMatch(string notice) { }
    }
}
