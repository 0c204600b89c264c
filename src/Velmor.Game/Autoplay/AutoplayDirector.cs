using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.UI;
using Velmor.VInput;

namespace Velmor.Autoplay;

/// <summary>
/// Runs unattended play: it offers the bot as the player's command source, follows each match
/// (an infinite challenge or a battle, as the tournament begins them) from its beginning to the
/// lobby's report (kills, deaths, how the run ended), confirms the result popup once its rows are shown, prints the match's summary line, begins the next match
/// and, after the last one, prints the total line and quits. Started by <see cref="GameBoot"/>
/// when the host registered <see cref="AutoplayOptions"/>.
/// </summary>
public sealed class AutoplayDirector : VMonoPersistSingleton<AutoplayDirector>
{
    /// <summary>The result popup is confirmed after it has shown this long (its rows are revealed by then).</summary>
    public const float ConfirmAfter = 2f;

    private AutoplayOptions _options = new();
    private AutoplayBot _bot = new();
    private readonly List<AutoplaySummary> _summaries = new();
    private bool _inMatch, _runEnded, _confirmed;
    private ulong _seed;
    private long _startFrame, _endFrame;
    private int _kills, _deaths;
    /// <summary>How a match ends in its summary when its run never reached the result popup.</summary>
    public const string Aborted = "aborted";

    private string _end = Aborted;
    private float _popupShown;
    private Action<uint, object?, object?>? _onEvent;
    private Action<SceneID>? _onEntered;

    public override int ExecutionOrder => ExecutionOrders.Default;

    public AutoplayBot Bot => _bot;
    /// <summary>Every match played so far, in order.</summary>
    public IReadOnlyList<AutoplaySummary> Summaries => _summaries;
    /// <summary>All the asked matches are played.</summary>
    public bool Done => _summaries.Count >= _options.Matches;

    /// <summary>Starts unattended play when the host asked for it; otherwise does nothing.</summary>
    public static void StartIfAsked(Engine.Engine engine)
    {
        var options = engine.GetService<AutoplayOptions>();
        if (options == null) return;
        Instance.Begin(options);
    }

    private void Begin(AutoplayOptions options)
    {
        _options = options;
        _bot = new AutoplayBot(options.MeasureCost);
        GameRegistry.Provide<IPlayerCommandSource>(_bot);
        if (options.FirstSeed is { } first && PlatformMgr.HasInstance && PlatformMgr.Instance.Service is { } service)
            service.Options.Seed = first;
        var scenes = SceneMgr.Instance;
        scenes.SceneEventSent += _onEvent = OnSceneEvent;
        scenes.SceneEntered += _onEntered = OnSceneEntered;
        Log.Info($"Autoplay - {options.Matches} match{(options.Matches == 1 ? "" : "es")}");
    }

    protected override void OnDestroy()
    {
        if (SceneMgr.HasInstance)
        {
            if (_onEvent != null) SceneMgr.Instance.SceneEventSent -= _onEvent;
            if (_onEntered != null) SceneMgr.Instance.SceneEntered -= _onEntered;
        }
        if (Engine.Engine.Current != null) GameRegistry.Withdraw<IPlayerCommandSource>(_bot);
    }

    private void OnSceneEvent(uint id, object? param1, object? param2)
    {
        switch ((SceneMsgID)id)
        {
            case SceneMsgID.LOBBY_MSG_SELECT_STAGE:
                if (!_inMatch) BeginMatch();
                break;
            case SceneMsgID.GAME_MSG_MOB_DIE:
                if (_inMatch && !_runEnded) _kills++;
                break;
            case SceneMsgID.GAME_MSG_GAMEEND:
                // A stage's end (a cleared stage goes on to the next; a battle ends only so).
                if (!_inMatch || _runEnded || param1 == null) break;
                var end = (eGameEndType)EventParam.ToInt(param1);
                _end = end.ToString();
                if (end == eGameEndType.playerdeath) _deaths++;
                if (end != eGameEndType.clear) EndRun();
                break;
            case SceneMsgID.GAME_MSG_SEND_RESULT:
                // The run is over (also after the last stage was cleared): the result popup follows.
                if (_inMatch && !_runEnded) EndRun();
                break;
        }
    }

    private void EndRun()
    {
        _runEnded = true;
        _endFrame = Time.Frame;
        _popupShown = 0f;
        _confirmed = false;
    }

    private void BeginMatch()
    {
        _inMatch = true;
        _runEnded = false;
        _kills = 0;
        _deaths = 0;
        _end = Aborted;
        _startFrame = Time.Frame;
        _seed = PlatformMgr.HasInstance ? PlatformMgr.Instance.Service?.CurrentMatch?.Seed ?? 0 : 0;
        _bot.BeginMatch(_seed);
    }

    /// <summary>Confirms the result popup once its rows are shown, as a player reading them would.</summary>
    protected override void Update()
    {
        if (!_runEnded || _confirmed || !UIMgr.HasInstance) return;
        if (UIMgr.Instance.PeekCurrentPopup() is not UIPopupResult popup) return;
        // Real time: the popup may come while the game's clock is slowed.
        _popupShown += Time.RealDelta > 0f ? Time.RealDelta : 1f / 60f;
        if (_popupShown < ConfirmAfter) return;
        _confirmed = true;
        popup.Confirm();
    }

    private void OnSceneEntered(SceneID id)
    {
        if (id != SceneID.LOBBY || !_inMatch) return;
        // The lobby has reported the match's final score.
        _inMatch = false;
        var data = CommonData.Instance;
        var summary = new AutoplaySummary(_seed, data.GameScoreSend ? data.GameScore : 0, data.InfiniteChallengeCount, _kills, _deaths,
            (_runEnded ? _endFrame : Time.Frame) - _startFrame, _runEnded ? _end : Aborted);
        _summaries.Add(summary);
        Log.Info(summary.Line());
        if (!Done)
        {
            NextMatch();
            return;
        }
        if (_options.Matches > 1) Log.Info(AutoplaySummary.TotalLine(_summaries));
        // A match the game could not play to its end (a stage that did not load) is no success.
        int aborted = 0;
        foreach (var m in _summaries) if (m.End == Aborted) aborted++;
        if (aborted > 0) Engine.Engine.Require.Fail($"Autoplay - {aborted} of {_summaries.Count} matches were aborted before their run ended");
        else if (_options.QuitWhenDone) Engine.Engine.Require.Quit();
    }

    private void NextMatch()
    {
        var service = PlatformMgr.HasInstance ? PlatformMgr.Instance.Service : null;
        if (service == null)
        {
            Log.Error("Autoplay - the tournament service is not running; no further match can begin");
            Engine.Engine.Require.Fail("Autoplay could not begin its next match: the tournament service is not running");
            return;
        }
        if (_options.FirstSeed is { } first) service.Options.Seed = first + (ulong)_summaries.Count;
        service.PlayMatch(service.Options.AutoMatchMode);
    }
}
