using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.UI;
using Velmor.VTime;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.GameShell;

/// <summary>
/// A whole tournament match on the headless host, driven by the game's own scene events: the
/// first stage, a cleared stage and the next world, a time-out, the result popup, the return to
/// the lobby with the final report, the service's results screen, and the way back to the intro.
/// </summary>
public class MatchRunTests
{
    [Fact]
    public void A_delayed_event_of_the_game_still_waiting_when_the_game_is_left_is_never_delivered()
    {
        // The avatar dying in the last moment of a time-over reports its death after the lobby was
        // entered: it must not reach the lobby or the next match.
        using var game = new GameHarness(autoMatch: true, seed: 7);
        Assert.True(game.RunToGame(), game.LogText());
        var scenes = SceneMgr.Instance;
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.timeover);
        var popup = Assert.IsType<UIPopupResult>(UIMgr.Instance.PeekCurrentPopup());
        scenes.SendDelaySceneEvent(20f, SceneMsgID.GAME_MSG_PLAYER_DIE, 1);
        popup.Confirm();
        Assert.True(game.RunUntilScene(SceneID.LOBBY), game.LogText());
        Assert.Equal(0, scenes.PendingEventCount);
        int deaths = 0;
        scenes.SceneEventSent += (id, _, _) => { if (id == (uint)SceneMsgID.GAME_MSG_PLAYER_DIE) deaths++; };
        game.RunFor(25f);
        Assert.Equal(0, deaths);
    }

    [Fact]
    public void A_match_runs_from_the_intro_through_two_stages_to_the_reported_result_and_back_to_the_intro()
    {
        using var game = new GameHarness(autoMatch: true, seed: 7);
        Assert.True(game.Started);
        Assert.True(game.RunToGame(), game.LogText());
        Assert.True(game.Log.Contains(LogLevel.Info, "Tournament - match 1 begins with seed 7"));
        Assert.True(game.Log.Contains(LogLevel.Info, "PlatformMgr - OnMatchWillBegin"));
        // The player manager's avatar takes part in the whole run.
        var avatar = Assert.IsType<MyAvatar>(((GameScene)SceneMgr.Instance.CurrentScene).Avatar);

        var modes = GameModeMgr.Instance;
        Assert.Equal(eGameMode.infinite, modes.GameMode);
        var mode = Assert.IsType<InfinitChallengeMode>(modes.ActiveGameMode);
        var hud = Assert.IsType<UIGame>(UIMgr.Instance.FindUI(UIGame.UIID));
        Assert.Equal("world_yard", WorldMgr.Instance.WorldRoot!.Name);
        var time = TimeMgr.Instance;
        Assert.InRange(time.GetTime(eTimetype.gametime), 179f, 180f);
        Assert.False(time.IsTimePause(eTimetype.gametime));

        // Stage 1's banner comes a second after the stage starts.
        game.RunFor(1.1f);
        Assert.Equal(("ui_number_challengemode_stage_0", "ui_number_challengemode_stage_1"), StageDigits(hud));
        Assert.True(hud.Controls["img_stage_start"].ActiveSelf);

        // Kills score into the run: 4 head shots (200 over the body score each) and 38 body shots.
        var mob = new TestMob(dieScore: 100, headDieScore: 300);
        for (int i = 0; i < 4; i++) Kill(eAttacKind.headshot, mob);
        for (int i = 0; i < 38; i++) Kill(eAttacKind.bodyshot, mob);
        Assert.Equal(5000, mode.Score);
        Assert.Equal(5000, PlatformMgr.Instance.Service!.CurrentScore);

        // A cleared stage: the next-stage routine changes the world and stage 2 starts with its banner.
        var scenes = SceneMgr.Instance;
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        Assert.True(game.Host.RunUntil(() => WorldMgr.Instance.WorldRoot?.Name == "world_depot", 120), game.LogText());
        game.Host.Step(2);
        var data = CommonData.Instance;
        Assert.Equal(1, data.InfiniteChallengeCount);
        Assert.Equal(101000001, data.SelectStageIdx);
        Assert.Equal(101000001, WorldMgr.Instance.StageData!.Index);
        Assert.InRange(time.GetTime(eTimetype.gametime), 179.5f, 180f);
        // One stage-start banner is waiting, not two, beside the stage's AI start.
        Assert.Equal(2, scenes.PendingEventCount);
        game.RunFor(1.1f);
        Assert.Equal(("ui_number_challengemode_stage_0", "ui_number_challengemode_stage_2"), StageDigits(hud));
        Assert.Equal(0, scenes.PendingEventCount);
        Assert.Same(avatar, ((GameScene)SceneMgr.Instance.CurrentScene).Avatar);

        // Combos of the run: twelve kills in a row.
        for (int i = 0; i < 12; i++) scenes.SendSceneEvent(SceneMsgID.GAME_MSG_COMBO, eAttacKind.bodyshot, 0);
        Assert.Equal(12, data.ComboNum);
        Assert.Equal(5000, data.Score);

        // Time out: the result popup opens with the run's figures and the total.
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.timeover);
        var popup = Assert.IsType<UIPopupResult>(UIMgr.Instance.PeekCurrentPopup());
        Assert.False(hud.SceneObject.ActiveSelf);
        game.RunFor(1.7f);
        Assert.Equal(new[] { "800", "+120", "5000", "5120" }, popup.ValueLabels.Select(l => l!.Text));
        Assert.Equal(new[] { "x4", "x12" }, popup.AddScoreLabels.Select(l => l!.Text));
        Assert.Equal(5120, data.Total);
        Assert.All(popup.ValueImageList, img => Assert.Equal(1f, img!.FillAmount));

        // Confirm: the game ends, the loading scene takes the game down, the lobby reports the total.
        popup.Confirm();
        Assert.True(game.RunUntilScene(SceneID.LOBBY), game.LogText());
        Assert.True(game.Log.Contains(LogLevel.Info, "GameScene GO TO LOBBY"));
        Assert.True(data.GameScoreSend);
        Assert.Equal(5120, data.GameScore);
        var service = PlatformMgr.Instance.Service!;
        Assert.True(game.Log.Contains(LogLevel.Info, "Tournament - match 1 reported: score 5120, stages 1, seed 7"));
        Assert.False(service.IsMatchInProgress);
        Assert.Equal(TournamentScreenKind.Results, service.Screen);
        var view = PlatformMgr.Instance.View!;
        game.Host.Step();
        Assert.True(view.IsShown);
        Assert.Contains("5,120", view.SceneObject.Transform.FindDeep("txt_subtitle")!.SceneObject.Get<Velmor.Engine.UI.Label>()!.Text);
        Assert.Equal(5120, service.RecentResults[0].Score);

        // "Exit tournament": back to the intro.
        view.ExitButton!.Click();
        Assert.True(game.RunUntilScene(SceneID.INTRO), game.LogText());
        Assert.True(game.Log.Contains(LogLevel.Info, "PlatformMgr - OnTournamentWillExit"));
        Assert.False(view.IsShown);

        // The result outlives the program.
        game.Stop();
        using var store = ResultsStore.Open(game.DatabasePath);
        var stored = Assert.Single(store.Recent(8));
        Assert.Equal((5120, 1, 7UL, false), (stored.Score, stored.StagesCleared, stored.Seed, stored.Aborted));
    }

    private static void Kill(eAttacKind kind, TestMob mob) => SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_MOB_DIE, kind, mob);

    private static (string? Tens, string? Ones) StageDigits(UIGame hud) =>
        (hud.Controls["img_stage0"].Get<Velmor.Engine.UI.Image>()!.Sprite?.Name, hud.Controls["img_stage1"].Get<Velmor.Engine.UI.Image>()!.Sprite?.Name);
}
