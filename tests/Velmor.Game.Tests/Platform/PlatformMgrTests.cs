/*
 * Checks the bridge between the game and the tournament service: random draws taken from the
 * match's seed, scores passed on only during a match, scene changes on the service's callbacks, a
 * results file that will not open, and shutdown. GameHarness runs the game to a given scene; with
 * autoMatch off, a test starts the match or calls the callback itself. The bridge and the scene
 * manager are reached through static instances, so each test first brings its own game to a known
 * point.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Game.Tests.GameShell;
using Velmor.Scene;
using Velmor.Tournament;
using Xunit;

namespace Velmor.Game.Tests.Platform;

public class PlatformMgrTests
{
    [Fact]
    public void The_shared_random_ranges_map_the_match_sources_values_and_the_same_seed_gives_the_same_draws()
    {
        using var game = new GameHarness(seed: 99);
        Assert.True(game.RunToGame());
        // The match generator was reseeded when the match began; the mode has drawn the character once.
        var mirror = new SharedRandom(99);
        // Skips the draw already used for the character. From here each RandomRange call must use
        // exactly one value, or the mirror falls out of step for the rest of the test.
        mirror.NextValue();
        var ints = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            float r = mirror.NextValue();
            int n = PlatformMgr.RandomRange(0, 2);
            // Two outcomes split the range in half: 0.3 gives 0, 0.7 gives 1.
            Assert.Equal(r < 0.5f ? 0 : 1, n);
            ints.Add(n);
        }
        Assert.Contains(0, ints);
        Assert.Contains(1, ints);
        float v = mirror.NextValue();
        // The value is scaled by the width and moved to the lower bound: 0.4 gives 5 * 0.4 + 5 =
        // 7.
        Assert.Equal(5f * v + 5f, PlatformMgr.RandomRange(5f, 10f), 5);

        game.Restart();
        Assert.True(game.RunToGame());
        var again = new List<int>();
        for (int i = 0; i < 200; i++) again.Add(PlatformMgr.RandomRange(0, 2));
        // Both lists start at the same point, right after the game scene is reached, so the extra
        // float draw above does not matter.
        Assert.Equal(ints, again);
    }

    [Fact]
    public void Integer_ranges_truncate_towards_the_lower_bound_and_stay_below_the_upper()
    {
        using var game = new GameHarness(seed: 5);
        Assert.True(game.RunToGame());
        var mirror = new SharedRandom(5);
        mirror.NextValue();
        for (int i = 0; i < 100; i++)
        {
            float r = mirror.NextValue();
            int n = PlatformMgr.RandomRange(-3, 4);
            // The product is truncated before the lower bound is added. With r = 0.1, 0.7 becomes
            // 0 and the result is -3; truncating the sum -2.3 would give -2 and make the lowest
            // value rarer.
            Assert.Equal(-3 + (int)(r * 7), n);
            Assert.InRange(n, -3, 3);
        }
    }

    [Fact]
    public void Scores_reach_the_service_only_while_a_match_is_in_progress()
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        var service = PlatformMgr.Instance.Service!;
        PlatformMgr.UpdatePlayersCurrentScore(50);
        PlatformMgr.ReportFinalScore(60);
        Assert.Equal(0, service.CurrentScore);
        Assert.Empty(service.RecentResults);
        // The service was never called: it logs every refused call, and there are none.
        Assert.DoesNotContain(game.Log.Entries, e => e.Text.StartsWith("Tournament - ", StringComparison.Ordinal) && e.Text.Contains("refused"));

        // Starting a match on the service is enough to let scores through; the scene does not have
        // to change.
        service.PlayMatch();
        PlatformMgr.UpdatePlayersCurrentScore(70);
        Assert.Equal(70, service.CurrentScore);
        PlatformMgr.ReportFinalScore(80);
        Assert.Equal(80, service.LastResult!.Score);
        // One report per match: the next is dropped here, before the service.
        PlatformMgr.ReportFinalScore(90);
        Assert.Single(service.RecentResults);
        Assert.DoesNotContain(game.Log.Entries, e => e.Text.Contains("refused"));
    }

    [Fact]
    public void A_match_that_begins_while_the_game_scene_is_current_changes_nothing()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        PlatformMgr.Instance.OnMatchWillBegin(new MatchInfo(5, 1, DateTime.UtcNow));
        Assert.True(game.Log.Contains(LogLevel.Info, "PlatformMgr - OnMatchWillBegin"));
        // Gives a wrongly requested scene change a few frames to show; NextScene below must be
        // empty too, so none is pending.
        game.Host.Step(5);
        Assert.Equal(SceneID.GAME, SceneMgr.Instance.CurrentSceneID);
        Assert.Null(SceneMgr.Instance.NextScene);
    }

    [Fact]
    public void The_match_begin_starts_loading_from_the_lobby_and_the_service_exit_returns_the_lobby_to_the_intro()
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        SceneMgr.Instance.SetScene(SceneID.LOBBY);
        Assert.True(game.RunUntilScene(SceneID.LOBBY));
        PlatformMgr.Instance.OnTournamentWillExit();
        Assert.True(game.Log.Contains(LogLevel.Info, "PlatformMgr - OnTournamentWillExit"));
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        // The exit led back to the intro, so the lobby is entered again before the match begins.
        SceneMgr.Instance.SetScene(SceneID.LOBBY);
        Assert.True(game.RunUntilScene(SceneID.LOBBY));
        PlatformMgr.Instance.OnMatchWillBegin(new MatchInfo(1, 1, DateTime.UtcNow));
        Assert.True(game.RunUntilScene(SceneID.GAME));
    }

    [Fact]
    public void A_results_file_that_cannot_be_opened_keeps_the_runs_results_in_memory_and_says_which_file()
    {
        using var game = new GameHarness(start: false);
        // A directory with the database's name makes opening it as a file fail, which is why the
        // harness is created without starting.
        Directory.CreateDirectory(game.DatabasePath!);
        game.Start();
        Assert.True(game.Started);
        var error = Assert.Single(game.Log.Texts(LogLevel.Error), t => t.StartsWith("PlatformMgr - Initialize - results database '", StringComparison.Ordinal));
        Assert.Contains(game.DatabasePath!, error);
        Assert.EndsWith("results of this run are kept in memory only", error);
        Assert.True(game.RunToGame());
        PlatformMgr.ReportFinalScore(10);
        Assert.Equal(10, PlatformMgr.Instance.Service!.RecentResults[0].Score);
        // The directory is still there, so the failed opening did not replace it.
        Assert.True(Directory.Exists(game.DatabasePath));
    }

    [Fact]
    public void Stopping_the_bridge_closes_the_service_and_leaves_the_scenes_without_one()
    {
        using var game = new GameHarness(autoMatch: false);
        Assert.True(game.RunUntilScene(SceneID.INTRO));
        // Fetched before Terminate, so that the view can still be checked afterwards.
        var view = PlatformMgr.Instance.View!;
        PlatformMgr.Instance.Terminate();
        Assert.Null(PlatformMgr.Instance.Service);
        game.Host.Step();
        Assert.False(view.IsAlive);
        // The range 0 to 1 holds only 0, so this shows that a draw still gets an answer without a
        // service.
        Assert.Equal(0, PlatformMgr.RandomRange(0, 1));
        // The message still counts as handled; the stopped service shows only as a warning in the
        // log.
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT));
        Assert.True(game.Log.Contains(LogLevel.Warning, "PlatformMgr - the tournament service has stopped"));
    }
}
