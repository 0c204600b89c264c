using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor.Tournament;

/// <summary>
/// The local stand-in for the hosted tournament service. It offers the client operations the game
/// calls (launch, match state, score updates, the final report, the shared random value, rules,
/// abort) and makes the two callbacks into the game one frame after the event that causes them.
/// </summary>
public sealed class TournamentService : IDisposable
{
    private readonly TournamentOptions _options;
    private readonly ResultsStore _store;
    private readonly SharedRandom _matchRandom = new(1);
    private readonly SharedRandom _localRandom = new(SharedRandom.FreshSeed());
    private readonly List<(long Frame, Action<IMatchCallbacks> Call)> _pending = new();
    private readonly List<MatchResult> _recent = new();
    private IMatchCallbacks? _receiver;
    private bool _reportedOrAborted;

    public TournamentScreenKind Screen { get; private set; } = TournamentScreenKind.Hidden;
    public bool IsMatchInProgress { get; private set; }
    public MatchInfo? CurrentMatch { get; private set; }
    public int CurrentScore { get; private set; }
    /// <summary>The result shown on the results screen.</summary>
    public MatchResult? LastResult { get; private set; }
    public IReadOnlyList<MatchResult> RecentResults => _recent;
    /// <summary>A short message the main screen shows (why the last match ended early), or null.</summary>
    public string? Notice { get; private set; }
    public TournamentOptions Options => _options;

    /// <summary>Raised whenever the service's screen or its figures change.</summary>
    public event Action? Changed;

    public TournamentService(TournamentOptions? options = null)
    {
        _options = options ?? new TournamentOptions();
        _store = ResultsStore.Open(_options.DatabasePath);
        ReloadRecent();
    }

    /// <summary>Default results file in the user's data folder.</summary>
    public static string DefaultDatabasePath(string userDataPath) => System.IO.Path.Combine(userDataPath, "tournament.db");

    // ----- client operations -----

    /// <summary>Opens the service's own screen; the receiver gets the match callbacks.</summary>
    public void Launch(IMatchCallbacks receiver)
    {
        _receiver = receiver;
        Log.Info("Tournament - Launch");
        if (_options.AutoMatch && !IsMatchInProgress) { PlayMatch(_options.AutoMatchMode); return; }
        Show(TournamentScreenKind.Main);
    }

    public void UpdatePlayersCurrentScore(int score)
    {
        if (!IsMatchInProgress) { Log.Warning($"Tournament - UpdatePlayersCurrentScore({score}) refused: no match in progress"); return; }
        CurrentScore = score;
    }

    /// <summary>Ends the match with its final score. Refused (false) outside a match or after an earlier report or an abort.</summary>
    public bool ReportFinalScore(int score, MatchStats? stats = null)
    {
        if (!IsMatchInProgress || CurrentMatch == null)
        {
            Log.Warning(_reportedOrAborted
                ? $"Tournament - ReportFinalScore({score}) refused: the match was already reported or aborted"
                : $"Tournament - ReportFinalScore({score}) refused: no match in progress");
            return false;
        }
        var result = new MatchResult(CurrentMatch.MatchId, CurrentMatch.Seed, score, stats?.StagesCleared ?? 0, DateTime.UtcNow, Aborted: false, CurrentMatch.Mode);
        FinishMatch(result);
        Log.Info($"Tournament - match {result.MatchId} reported: score {score}, stages {result.StagesCleared}, seed {result.Seed}{LogSuffix(result.Mode)}");
        Show(TournamentScreenKind.Results);
        return true;
    }

    /// <summary>The shared random value in [0, 1): the match's generator during a match, a local one otherwise.</summary>
    public float SharedRandomValue() => IsMatchInProgress ? _matchRandom.NextValue() : _localRandom.NextValue();

    /// <summary>The rules of the match in progress (or of the default mode outside a match).</summary>
    public MatchRules GetMatchRules() => new(ModeName(CurrentMatch?.Mode ?? MatchMode.InfiniteChallenge), OneFinalReport: true);

    /// <summary>How the screens and the log name a mode: "Infinite challenge" or "Battle".</summary>
    public static string ModeName(MatchMode mode) => mode == MatchMode.Battle ? "Battle" : "Infinite challenge";

    // Log lines name a match's mode only when it is not the default one.
    private static string LogSuffix(MatchMode mode) => mode == MatchMode.InfiniteChallenge ? "" : ", " + ModeName(mode).ToLowerInvariant();

    public void AbortMatch() => AbortMatch(null);

    /// <summary>
    /// Aborts the match; with a <paramref name="notice"/> (the game could not go on, e.g. a stage
    /// that failed to load) the main screen opens again and shows it.
    /// </summary>
    public void AbortMatch(string? notice)
    {
        if (!IsMatchInProgress || CurrentMatch == null) { Log.Warning("Tournament - AbortMatch refused: no match in progress"); return; }
        var result = new MatchResult(CurrentMatch.MatchId, CurrentMatch.Seed, CurrentScore, 0, DateTime.UtcNow, Aborted: true, CurrentMatch.Mode);
        FinishMatch(result);
        Log.Info($"Tournament - match {result.MatchId} aborted");
        if (notice == null) return;
        Notice = notice;
        Show(TournamentScreenKind.Main);
    }

    // ----- the service's own screen -----

    /// <summary>"Play match", "Play battle" or "Play again": begins a match of that mode; the game hears of it on the next frame.</summary>
    public void PlayMatch(MatchMode mode = MatchMode.InfiniteChallenge)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a match mode");
        if (IsMatchInProgress) { Log.Warning("Tournament - PlayMatch refused: a match is already in progress"); return; }
        ulong seed = _options.Seed ?? SharedRandom.FreshSeed();
        _matchRandom.Reseed(seed);
        CurrentMatch = new MatchInfo(_store.NextMatchId(), seed, DateTime.UtcNow, mode);
        CurrentScore = 0;
        IsMatchInProgress = true;
        _reportedOrAborted = false;
        Notice = null;
        Log.Info($"Tournament - match {CurrentMatch.MatchId} begins with seed {seed}{LogSuffix(mode)}");
        Show(TournamentScreenKind.Hidden);
        var info = CurrentMatch;
        Queue(r => r.OnMatchWillBegin(info));
    }

    /// <summary>"Exit tournament": closes the screen; the game hears of it on the next frame.</summary>
    public void ExitTournament()
    {
        Show(TournamentScreenKind.Hidden);
        Queue(r => r.OnTournamentWillExit());
    }

    /// <summary>Delivers callbacks queued on an earlier frame. Call once per frame.</summary>
    public void Tick()
    {
        if (_pending.Count == 0) return;
        long frame = CurrentFrame;
        for (int i = 0; i < _pending.Count;)
        {
            if (_pending[i].Frame >= frame) { i++; continue; }
            var call = _pending[i].Call;
            _pending.RemoveAt(i);
            if (_receiver != null) call(_receiver);
        }
    }

    private void Queue(Action<IMatchCallbacks> call) => _pending.Add((CurrentFrame, call));

    private static long CurrentFrame => Engine.Engine.Current?.Clock.Frame ?? 0;

    private void FinishMatch(MatchResult result)
    {
        IsMatchInProgress = false;
        _reportedOrAborted = true;
        LastResult = result;
        _store.Add(result);
        ReloadRecent();
    }

    private void ReloadRecent()
    {
        _recent.Clear();
        _recent.AddRange(_store.Recent(_options.RecentCount));
        Changed?.Invoke();
    }

    private void Show(TournamentScreenKind kind)
    {
        Screen = kind;
        Changed?.Invoke();
    }

    public void Dispose() => _store.Dispose();
}
