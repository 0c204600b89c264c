/*
 * Follows --seed and --auto-match from the command line into the tournament settings inside the
 * test process, then through a headless run whose log must show the match beginning.
 */
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>The tournament's settings from the command line, and a match begun without a click.</summary>
public class MatchStartTests
{
    /// <summary>
    /// Only the last case has no --headless, so it alone reaches the database path check; a null
    /// seed means none was given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, false, null)]
    [InlineData(new[] { "--headless", "--auto-match" }, true, null)]
    [InlineData(new[] { "--headless", "--seed", "42", "--auto-match" }, true, 42UL)]
    [InlineData(new[] { "--seed", "1" }, false, 1UL)]
    public void The_seed_when_given_and_auto_match_reach_the_tournament_settings(string[] args, bool autoMatch, ulong? seed)
    {
        var options = DesktopCommandLine.Parse(args, TextWriter.Null, TextWriter.Null, out int exit);
        Assert.Equal(0, exit);
        using var host = new HeadlessHost();
        // File results are asked for only in a window run, which is why the headless cases expect
        // no database path.
        var settings = DesktopApp.TournamentSettings(host.Engine, options!, fileResults: !options!.Headless);
        Assert.Equal((autoMatch, seed), (settings.AutoMatch, settings.Seed));
        if (options.Headless) Assert.Null(settings.DatabasePath);
        else Assert.Equal(Path.Combine(host.Engine.App.UserDataPath, "tournament.db"), settings.DatabasePath);
    }

    [Fact]
    public void Headless_with_auto_match_a_match_begins_with_the_seed_and_the_game_scene_is_entered()
    {
        var r = DesktopProcess.Run(["--headless", "--auto-match", "--seed", "42", "--frames", "240", "--content", DesktopProcess.ContentRoot]);
        Assert.True(r.ExitCode == 0, r.All);
        int open = r.Output.IndexOf("[info] Auto-match: opening the tournament", StringComparison.Ordinal);
        int begins = r.Output.IndexOf("[info] Tournament - match 1 begins with seed 42", StringComparison.Ordinal);
        int game = r.Output.IndexOf("[info] Scene entered: GAME", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so open >= 0 together with the rising order proves
        // that all three are present.
        Assert.True(open >= 0 && begins > open && game > begins, r.Output);
        // A second, separate run checks that the help text names the option.
        Assert.Contains("--auto-match", DesktopProcess.Run(["--help"]).Output);
    }
}
