using System.Globalization;

namespace Velmor.Autoplay;

/// <summary>How one autoplay match went: its seed, final score, stages cleared, kills, deaths, frames and how its run ended.</summary>
public sealed record AutoplaySummary(ulong Seed, int Score, int Stages, int Kills, int Deaths, long Frames, string End)
{
    /// <summary>The line printed at the match's end.</summary>
    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "Autoplay - seed {0} - score {1:N0} - stages {2} - kills {3} - deaths {4} - frames {5:N0} - end {6}",
        Seed, Score, Stages, Kills, Deaths, Frames, End);

    /// <summary>The line printed after the last match: the sums over every match played.</summary>
    public static string TotalLine(IReadOnlyList<AutoplaySummary> matches)
    {
        long score = 0, frames = 0;
        int stages = 0, kills = 0, deaths = 0;
        foreach (var m in matches)
        {
            score += m.Score;
            stages += m.Stages;
            kills += m.Kills;
            deaths += m.Deaths;
            frames += m.Frames;
        }
        return string.Format(CultureInfo.InvariantCulture,
            "Autoplay total - matches {0} - score {1:N0} - stages {2} - kills {3} - deaths {4} - frames {5:N0}",
            matches.Count, score, stages, kills, deaths, frames);
    }
}
