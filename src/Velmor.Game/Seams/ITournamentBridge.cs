namespace Velmor;

/// <summary>
/// What the scenes need from the tournament service bridge: open the service's own screen (the
/// intro's enter button), report a finished match's final score (lobby entry) and abort a match
/// the game cannot go on with, with a short message for the service's screen. The bridge
/// registers itself as this engine service when it starts.
/// </summary>
public interface ITournamentBridge
{
    void OpenTournament();
    void ReportFinalScore(int score);
    void AbortMatch(string notice);
}
