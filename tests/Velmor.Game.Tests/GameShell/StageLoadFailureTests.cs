using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;
using Velmor.Game.Testing;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.GameShell;

/// <summary>
/// A stage whose world bundle is missing never opens the game over a void: the match is aborted
/// and recorded so, and the player is back at the tournament's screen, which says why.
/// </summary>
public class StageLoadFailureTests
{
    [Theory]
    [InlineData("world_yard", false)]  // the first stage, from the loading scene
    [InlineData("world_depot", true)]  // the next stage, after a cleared one
    public void A_missing_world_aborts_the_match_and_returns_to_the_tournament_with_a_message(string world, bool afterClear)
    {
        using var content = new ContentFolder();
        content.Delete($"streaming/Desktop/{world}");
        using var game = new GameHarness(content.Root, autoMatch: true, seed: 7);
        Assert.True(game.RunUntilScene(SceneID.INTRO), game.LogText());
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
        if (afterClear)
        {
            Assert.True(game.RunUntilScene(SceneID.GAME), game.LogText());
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        }
        Assert.True(game.RunUntilScene(SceneID.LOBBY, 900), game.LogText());

        var notice = $"This stage could not be loaded: world '{world}' of bundle '{world}' did not load";
        Assert.True(game.Log.Contains(LogLevel.Error, notice), game.LogText());
        Assert.True(game.Log.Contains(LogLevel.Error, "World Load fail"));
        var service = PlatformMgr.Instance.Service!;
        Assert.Equal(TournamentScreenKind.Main, service.Screen);
        Assert.Equal(notice, service.Notice);
        Assert.True(Assert.Single(service.RecentResults).Aborted);
        game.Host.Step(2);
        var view = PlatformMgr.Instance.View!;
        Assert.True(view.IsShown);
        var subtitle = view.SceneObject.Transform.Find("TournamentUI/Panel/txt_subtitle")!.SceneObject.Get<Label>()!;
        Assert.Contains(notice, subtitle.Text);
        if (!afterClear) Assert.DoesNotContain("Scene entered: GAME", game.LogText());

        // Play match from there starts a fresh match.
        view.PlayButton!.Click();
        Assert.True(service.IsMatchInProgress);
        Assert.Null(service.Notice);
    }
}
