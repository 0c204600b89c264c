namespace Velmor.Game.Tests.Scene;

/// <summary>Records what the scenes ask of the tournament service.</summary>
internal sealed class RecordingTournament : ITournamentBridge
{
    public int Opened;
    public readonly List<int> Reported = new();
    public void OpenTournament() => Opened++;
    public readonly List<string> Aborted = new();
    public void ReportFinalScore(int score) => Reported.Add(score);
    public void AbortMatch(string notice) => Aborted.Add(notice);
}
