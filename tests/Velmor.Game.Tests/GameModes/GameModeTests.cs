/*
 * Tests the rules of the game modes inside a running game: scoring, start positions, the ways a
 * stage or battle ends, and the move to the next stage. Most tests run a harness to the game
 * scene, take the active mode from GameModeMgr, and then set the clock, the avatar's death or a
 * scene event and read the mode, the HUD, the run's data and the log. Test doubles replace the
 * avatar, the camera, the mobs and, through SpyRegistration, the classic mode. What a double
 * replaces must be set up before the game starts, so those lines come first in each test.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Game.Tests.GameShell;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.UI;
using Velmor.VTime;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.GameModes;

public class GameModeTests
{
    /// <summary>A classic mode that records the events it is offered (the classic mode is the base rules unchanged).</summary>
    private sealed class SpyMode : BaseMode
    {
        public readonly List<(SceneMsgID Id, object? P1, object? P2)> Events = new();

        /// <summary>
        /// Notes the event, then hands it to the base rules and returns their answer, so watching
        /// changes nothing.
        /// </summary>
        public override bool OnEvent(uint uID, object? param1, object? param2)
        {
            Events.Add(((SceneMsgID)uID, param1, param2));
            return base.OnEvent(uID, param1, param2);
        }
    }

    /// <summary>
    /// Puts SpyMode in the place of the classic mode's class and registers StoryMode again on
    /// dispose. It must exist before the game creates its modes, and must be disposed, or later
    /// games could get the spy.
    /// </summary>
    private sealed class SpyRegistration : IDisposable
    {
        public SpyRegistration() => GameModeClassRegistry.Register("Velmor.Scene.StoryMode", () => new SpyMode());
        public void Dispose() => GameModeClassRegistry.Register("Velmor.Scene.StoryMode", () => new StoryMode());
    }

    /// <summary>
    /// Makes a game whose avatars come from the given provider, so a test can read and steer them
    /// through Made.
    /// </summary>
    private static GameHarness WithAvatar(TestAvatarProvider players, ContentFolder? content = null) =>
        new(content?.Root, services: e => e.SetService<IAvatarProvider>(players));

    [Fact]
    public void Kills_score_by_kind_into_the_run_the_hud_and_the_tournament()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        var mode = GameModeMgr.Instance.ActiveGameMode!;
        var data = CommonData.Instance;
        var mob = new TestMob(dieScore: 100, headDieScore: 150);
        mode.SetScore(eAttacKind.headshot, mob);
        mode.SetScore(eAttacKind.headshot, mob);
        // Two headshots of 150 make 300; the headshot score holds just the extra, 2 x (150 - 100)
        // = 100.
        Assert.Equal((300, 2, 100), (mode.Score, data.HeadShotNum, data.HeadShotScore));
        // A grenade kill of the same mob, through the kill event.
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_MOB_DIE, eAttacKind.bomb, mob));
        // The grenade adds the plain 100. The mode, the run's data, the tournament and the HUD
        // must agree on 400.
        Assert.Equal(400, mode.Score);
        Assert.Equal(400, data.Score);
        Assert.Equal(400, PlatformMgr.Instance.Service!.CurrentScore);
        var hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        Assert.Equal(400, hud.ScoreNum);

        // No mob: nothing changes, the line says so.
        mode.SetScore(eAttacKind.bodyshot, null);
        Assert.True(game.Log.Contains(LogLevel.Error, "SetScore - Mob is null"));
        // The event counts as handled even without a mob, and the numbers stay as they were.
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_MOB_DIE, eAttacKind.bodyshot, null));
        Assert.Equal((400, 2, 100), (mode.Score, data.HeadShotNum, data.HeadShotScore));
    }

    [Fact]
    public void A_mode_that_is_not_there_leaves_no_mode_active_and_a_class_that_is_not_registered_is_not_created()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        var modes = GameModeMgr.Instance;
        // A failed change does not keep the mode that was running: the active mode is cleared, and
        // the end check then says false.
        Assert.False(modes.SetActiveGameMode(eGameMode.max));
        Assert.True(game.Log.Contains(LogLevel.Error, "GameModeMgr - SetActiveGameMode fail"));
        Assert.Null(modes.ActiveGameMode);
        Assert.Equal(eGameMode.none, modes.GameMode);
        Assert.False(modes.IsGameEnd());

        modes.Terminate();
        Assert.True(GameModeClassRegistry.Unregister("Velmor.Scene.StoryMode"));
        try
        {
            // A missing class does not fail the whole start: it is logged, and the other two modes
            // are still made.
            Assert.True(modes.Initialize(null));
        }
        finally
        {
            // Put back even when an assertion fails, so other tests find the class.
            GameModeClassRegistry.Register("Velmor.Scene.StoryMode", () => new StoryMode());
        }
        Assert.True(game.Log.Contains(LogLevel.Error, "Velmor.Scene.StoryMode CreateGameMode type is null"));
        Assert.Equal([eGameMode.battle, eGameMode.infinite], modes.Modes.Keys.Order());
    }

    [Fact]
    public void The_classic_mode_ends_on_the_clock_once_with_the_time_over_end_type()
    {
        using var cameras = TestCamera.Install();
        // Registered before the game, which creates its modes on the way, and disposed after it,
        // as usings end in reverse order.
        using var spy = new SpyRegistration();
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        var modes = GameModeMgr.Instance;
        Assert.True(modes.SetActiveGameMode(eGameMode.classic));
        var mode = Assert.IsType<SpyMode>(modes.ActiveGameMode);
        // The start's AI-start event turns the end checks on.
        game.RunFor(0.3f);
        // The base start sets no time limit and leaves the clock running: at zero the first check sees the end.
        Assert.False(TimeMgr.Instance.IsTimePause(eTimetype.gametime));
        Assert.False(modes.IsGameEnd());
        TimeMgr.Instance.SetTime(eTimetype.gametime, 0f);
        Assert.True(modes.IsGameEnd());
        var end = Assert.Single(mode.Events, e => e.Id == SceneMsgID.GAME_MSG_GAMEEND);
        Assert.Equal((int)eGameEndType.timeover, end.P1);
        Assert.Equal(1, end.P2);
        // Asking again still says yes but sends no second end event, neither now nor in the 2 s
        // that follow.
        Assert.True(modes.IsGameEnd());
        game.RunFor(2f);
        Assert.Single(mode.Events, e => e.Id == SceneMsgID.GAME_MSG_GAMEEND);
    }

    [Fact]
    public void With_two_start_positions_the_red_team_takes_the_first_and_the_blue_team_the_second()
    {
        using var content = new ContentFolder();
        content.EditWorld("world_yard", root =>
        {
            var starts = ContentFolder.Child(root, "PlayerStartPos")["children"]!.AsArray();
            // A JSON node can have one parent, so a copy is needed before it can be added to the
            // same list.
            var second = starts[0]!.DeepClone().AsObject();
            second["name"] = "PlayerStart_2";
            second["transform"] = System.Text.Json.Nodes.JsonNode.Parse("{\"position\": [3, 0, 1], \"euler\": [0, 90, 0]}");
            // With this type the start's own position (3, 0, 1) is not used; the blue team lands
            // at its waypoint instead.
            second["components"]![0]!["_spawnType"] = "waypoint";
            second["components"]![0]!["_waypointTransform"] = System.Text.Json.Nodes.JsonNode.Parse("{\"ref\": \"PlayerWaypoints/Player_WP_2\"}");
            starts.Add(second);
        });
        using var game = new GameHarness(content.Root);
        Assert.True(game.RunToGame());
        var mode = GameModeMgr.Instance.ActiveGameMode!;
        var player = new TestAvatar();
        Assert.True(mode.SetStartPos(player, 0, eGameTeam.TeamRed, out var wp, out var spawn));
        AssertNear(new Vector3(0, 0.1f, -2), player.GetPosition());
        Assert.Equal(("Player_WP_1", SpawnType.run), (wp!.WayPointName, spawn));
        AssertNear(Vector3.UnitZ, player.HeadingDir);

        Assert.True(mode.SetStartPos(player, 0, eGameTeam.TeamBlue, out wp, out spawn));
        // A waypoint start puts the player on its waypoint, facing the waypoint's way.
        AssertNear(new Vector3(0, 0.1f, 8), player.GetPosition());
        Assert.Equal(("Player_WP_2", SpawnType.waypoint), (wp!.WayPointName, spawn));
    }

    [Fact]
    public void A_world_without_player_start_positions_refuses_the_start()
    {
        using var content = new ContentFolder();
        // The scene itself still loads without start positions; asking for one is what fails, with
        // false and a log line.
        content.EditWorld("world_yard", root => ContentFolder.Child(root, "PlayerStartPos")["children"] = new System.Text.Json.Nodes.JsonArray());
        using var game = new GameHarness(content.Root);
        Assert.True(game.RunToGame());
        Assert.False(GameModeMgr.Instance.ActiveGameMode!.SetStartPos(new TestAvatar(), 0, eGameTeam.TeamRed, out _, out _));
        Assert.True(game.Log.Contains(LogLevel.Error, "BaseMode - SetStartPos - StartPos is wrong"));
    }

    [Fact]
    public void With_an_avatar_and_a_camera_the_stage_runs_its_clock_on_the_hud_and_ends_by_time_with_the_result()
    {
        using var cameras = TestCamera.Install();
        var players = new TestAvatarProvider();
        using var game = WithAvatar(players);
        Assert.True(game.RunToGame(), game.LogText());
        var avatar = Assert.Single(players.Made);
        Assert.Equal(1, avatar.Initialized);
        Assert.InRange(avatar.CharacterId, 100000000, 100000001);
        var mode = (InfinitChallengeMode)GameModeMgr.Instance.ActiveGameMode!;
        var hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        Assert.Equal("HP 1,000", hud.Controls["txt_myhp"].Get<Velmor.Engine.UI.Label>()!.Text);
        Assert.Same(avatar, ((GameScene)SceneMgr.Instance.CurrentScene).Avatar);
        AssertNear(new Vector3(0, 0.1f, -2), avatar.GetPosition());

        // The spawn telegram and the AI start come 0.2 s later; then the clock shows on the HUD.
        game.RunFor(0.25f);
        Assert.Equal([BaseMode.PLAYER_SPAWN], avatar.Messages);
        Assert.False(mode.IsFinished);
        game.RunFor(1f);
        // A little over one second of the 180 has gone, and the part of a second is cut off, so
        // just under 179 shows as 02 : 58.
        Assert.Equal("02 : 58", hud.Controls["txt_gametime"].Get<Velmor.Engine.UI.Label>()!.Text);
        Assert.Equal("0", hud.Controls["img_1"].Get<Velmor.Engine.UI.Image>()!.Sprite!.Name[^1..]);

        // Time runs out: the stage's result banner at once, the end two seconds later, then the popup.
        TimeMgr.Instance.SetTime(eTimetype.gametime, 0.05f);
        // Passes zero by a small margin, so the banner can be seen while the popup is still about
        // 2 s away.
        game.RunFor(0.1f);
        Assert.Equal(eGameEndType.timeover, mode.EndType);
        Assert.True(hud.Controls["img_stage_bgfail"].ActiveSelf);
        Assert.Null(UIMgr.Instance.PeekCurrentPopup());
        game.RunFor(2.1f);
        Assert.IsType<UIPopupResult>(UIMgr.Instance.PeekCurrentPopup());
    }

    /// <summary>
    /// Both causes hold in the first case, and the clock is the one reported; a death alone gives
    /// the player death.
    /// </summary>
    [Theory]
    [InlineData(true, true, eGameEndType.timeover)]
    [InlineData(true, false, eGameEndType.playerdeath)]
    public void Running_out_of_time_wins_over_the_death_of_the_avatar(bool dead, bool timeUp, eGameEndType expected)
    {
        using var cameras = TestCamera.Install();
        var players = new TestAvatarProvider();
        using var game = WithAvatar(players);
        Assert.True(game.RunToGame());
        game.RunFor(0.25f);
        var mode = (InfinitChallengeMode)GameModeMgr.Instance.ActiveGameMode!;
        // Set with no frame run in between, so the call to IsGameEnd below is the first check to
        // see both causes.
        players.Made[0].IsDie = dead;
        if (timeUp) TimeMgr.Instance.SetTime(eTimetype.gametime, 0f);
        Assert.True(mode.IsGameEnd());
        Assert.Equal(expected, mode.EndType);
        // Once ended, the checks are off.
        Assert.False(mode.IsGameEnd());
    }

    [Fact]
    public void After_a_clear_the_same_avatar_carries_on_into_the_next_world_and_the_counters_add_up()
    {
        using var cameras = TestCamera.Install();
        var players = new TestAvatarProvider();
        using var game = WithAvatar(players);
        Assert.True(game.RunToGame());
        game.RunFor(0.25f);
        var mode = (InfinitChallengeMode)GameModeMgr.Instance.ActiveGameMode!;
        mode.SetScore(eAttacKind.headshot, new TestMob(100, 150));
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_COMBO, eAttacKind.headshot, 50);
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        Assert.True(game.Host.RunUntil(() => WorldMgr.Instance.WorldRoot?.Name == "world_depot", 120));
        game.RunFor(0.3f);
        var avatar = Assert.Single(players.Made);
        Assert.Equal(1, avatar.Initialized);
        Assert.Same(avatar, mode.Avatar);
        // One spawn message for each of the two stages, although the avatar was set up once.
        Assert.Equal(2, avatar.Messages.Count);
        Assert.False(mode.IsFinished);
        mode.SetScore(eAttacKind.bodyshot, new TestMob(100, 150));
        var data = CommonData.Instance;
        // Headshot 150 plus body shot 100 make 250; the combo's 50 is not in the score, it just
        // raises the combo count to 1. The 50 in the tuple is the headshot extra, 150 - 100.
        Assert.Equal((250, 250, 1, 50, 1), (mode.Score, data.Score, data.HeadShotNum, data.HeadShotScore, data.ComboNum));
    }

    /// <summary>
    /// Two ways to have no next stage: 0 is refused as an index, and 101000009 has no row in the
    /// table.
    /// </summary>
    [Theory]
    [InlineData("0", "Next Stage Index is wrong !!!!!!!!!!!!")]
    [InlineData("101000009", "Next Stage Table is null !!!!!!!!!!!!")]
    public void A_cleared_stage_without_a_valid_next_stage_ends_the_run_with_the_result_and_the_total_is_reported(string next, string line)
    {
        using var content = new ContentFolder();
        content.Replace("boot/tables/StageTable.csv", "Data/Stage_101000000,500000001,180,101000001,", $"Data/Stage_101000000,500000001,180,{next},");
        using var game = new GameHarness(content.Root);
        Assert.True(game.RunToGame());
        CommonData.Instance.Score = 900;
        CommonData.Instance.ComboNum = 3;
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        game.Host.Step(3);
        Assert.True(game.Log.Contains(LogLevel.Error, line), game.LogText());
        Assert.Equal("world_yard", WorldMgr.Instance.WorldRoot!.Name);
        var popup = Assert.IsType<UIPopupResult>(UIMgr.Instance.PeekCurrentPopup());
        popup.Confirm();
        Assert.True(game.RunUntilScene(SceneID.LOBBY));
        var result = PlatformMgr.Instance.Service!.LastResult!;
        // The report adds 10 for each of the three combos, 900 + 30 = 930, and the cleared stage
        // counts although none follows.
        Assert.Equal((930, 1), (result.Score, result.StagesCleared));
    }

    [Fact]
    public void The_battle_mode_ends_once_two_seconds_after_the_avatar_dies_and_not_on_the_clock()
    {
        using var cameras = TestCamera.Install();
        var players = new TestAvatarProvider();
        using var game = WithAvatar(players);
        Assert.True(game.RunToGame());
        var modes = GameModeMgr.Instance;
        Assert.True(modes.SetActiveGameMode(eGameMode.battle));
        var battle = Assert.IsType<BattleMode>(modes.ActiveGameMode);
        // Switching to the battle starts a fresh clock of 180 s, of which at most one second may
        // have gone.
        Assert.InRange(TimeMgr.Instance.GetTime(eTimetype.gametime), 179f, 180f);
        game.RunFor(0.25f);
        battle.SetScore(eAttacKind.bodyshot, new TestMob(70, 90));
        // Half a second at zero must not end the battle, unlike the classic and infinite modes.
        TimeMgr.Instance.SetTime(eTimetype.gametime, 0f);
        game.RunFor(0.5f);
        Assert.False(battle.IsFinished);
        // The last avatar made is the battle's, whether or not the mode change made a new one.
        players.Made[^1].IsDie = true;
        game.Host.Step();
        Assert.True(battle.IsFinished);
        Assert.Single(game.Log.Texts(LogLevel.Info), t => t == "Battle Mode GAME_MSG_GAMEEND update() send ---------");
        game.RunFor(1.9f);
        Assert.Equal(SceneID.GAME, SceneMgr.Instance.CurrentSceneID);
        Assert.True(game.RunUntilScene(SceneID.LOBBY, 30));
        Assert.Single(game.Log.Texts(LogLevel.Info), t => t == "BattleMode ---- SceneMsgID.GAME_MSG_GAMEEND");
        Assert.Equal(70, PlatformMgr.Instance.Service!.LastResult!.Score);
    }

    /// <summary>
    /// Allows a distance under 0.001, since positions and headings come from float maths.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
