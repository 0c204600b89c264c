namespace Velmor.Tournament;

/// <summary>What kind of game a match plays.</summary>
public enum MatchMode
{
    /// <summary>Stage after stage against the clock (the default).</summary>
    InfiniteChallenge,
    /// <summary>One stage until the player's character falls.</summary>
    Battle,
}

/// <summary>What the service tells the game when a match begins.</summary>
public sealed record MatchInfo(long MatchId, ulong Seed, DateTime StartedUtc, MatchMode Mode = MatchMode.InfiniteChallenge);

/// <summary>The rules of the current match (the local service has one fixed rule set).</summary>
public sealed record MatchRules(string Name, bool OneFinalReport);

/// <summary>Extra facts the game may attach to its final report.</summary>
public sealed record MatchStats(int StagesCleared);

/// <summary>A finished (or aborted) match as the results screen lists it.</summary>
public sealed record MatchResult(long MatchId, ulong Seed, int Score, int StagesCleared, DateTime FinishedUtc, bool Aborted,
    MatchMode Mode = MatchMode.InfiniteChallenge);

/// <summary>The two callbacks the service makes into the game.</summary>
public interface IMatchCallbacks
{
    void OnMatchWillBegin(MatchInfo matchInfo);
    void OnTournamentWillExit();
}

/// <summary>Which of its own screens the service is showing.</summary>
public enum TournamentScreenKind
{
    Hidden,
    /// <summary>Title, "Play match", "Play battle", "Exit tournament" and recent results.</summary>
    Main,
    /// <summary>The result of the match just reported, "Play again" (its mode), the other mode's button and "Exit tournament".</summary>
    Results,
}

/// <summary>Settings of the local service: seed override, auto-start and where results are kept.</summary>
public sealed class TournamentOptions
{
    /// <summary>Seed for every match; null draws a fresh one per match.</summary>
    public ulong? Seed { get; set; }
    /// <summary>Opening the service begins a match at once (headless runs and benchmarks).</summary>
    public bool AutoMatch { get; set; }
    /// <summary>What the match that <see cref="AutoMatch"/> begins plays.</summary>
    public MatchMode AutoMatchMode { get; set; } = MatchMode.InfiniteChallenge;
    /// <summary>Results database file; null keeps results in memory only.</summary>
    public string? DatabasePath { get; set; }
    /// <summary>How many recent results the main screen lists.</summary>
    public int RecentCount { get; set; } = 8;
}
