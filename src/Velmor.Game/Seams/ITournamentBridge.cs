namespace Velmor;

/// <summary>
/// What the scenes need from the tournament service bridge: open the service's own screen (the
/// intro's enter button) and report a finished match's final score (lobby entry). The bridge
/// registers itself as this engine service when it starts.
/// </summary>
public interface ITournamentBridge
{
    void OpenTournament();
    void ReportFinalScore(int score);
}
