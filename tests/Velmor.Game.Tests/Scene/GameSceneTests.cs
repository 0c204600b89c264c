/*
 * Runs the whole game up to its game scene and checks what the scene sets up on loading, how it
 * routes events, and what it takes down on leaving. Most tests drive it through
 * SceneMgr.SendSceneEvent, which offers an event to the active game mode before the scene, and
 * then read the result from the HUD, the cameras, the shared match data or the log. Each test
 * builds its own GameHarness and must bring it to the game scene with RunToGame first, because the
 * HUD, the mode and the avatar are looked up only after that. The later tests cover the ways out
 * of a stage: to the lobby, to the next world, and to the lobby while that world is loading.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Game.Tests.GameShell;
using Velmor.Scene;
using Velmor.UI;
using Velmor.VCamera;
using Velmor.VTime;
using Xunit;

namespace Velmor.Game.Tests.Scene;

public class GameSceneTests
{
    [Fact]
    public void Loading_starts_the_cameras_the_clock_and_the_messages_under_the_application_and_entering_activates_the_infinite_challenge()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame(), game.LogText());
        var app = TheApp.GetGameApp()!.Transform;
        // The three managers' roots hang directly under the application object, which ties them to
        // it in the object tree.
        Assert.Same(app, CameraMgr.RootTransform!.Parent);
        Assert.Same(app, TimeMgr.RootTransform!.Parent);
        Assert.Same(app, EventMgr.RootTransform!.Parent);
        Assert.NotNull(CameraMgr.Instance.GetActiveCameraObj());
        Assert.IsType<GameScene>(SceneMgr.Instance.CurrentScene);
        Assert.IsType<InfinitChallengeMode>(GameModeMgr.Instance.ActiveGameMode);
        Assert.Equal(0, CommonData.Instance.InfiniteChallengeCount);
        // Without an avatar the mode's start reports it and goes on; the third-person rig is the game camera.
        Assert.False(game.Log.Contains(LogLevel.Error, "SetGameMode - SetActiveCamera fail"));
        // Both the type the manager reports and the class of the camera are checked, since one
        // could be right without the other.
        Assert.Equal(eCameraType.eTPS, CameraMgr.Instance.GetActiveCameraType());
        Assert.IsType<ThirdPersonCamera>(CameraMgr.Instance.GetActiveCamera());
        Assert.DoesNotContain(game.Log.Entries, e => e.Text.StartsWith("GameScene", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_avatar_placed_the_hud_clock_counts_down_from_the_stage_limit_and_the_score_shows_0()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame(), game.LogText());
        var hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        var avatar = PlayerMgr.Instance.Avatar!;
        // The avatar stands at the world's player start, followed by the third-person rig.
        var start = Velmor.World.WorldMgr.Instance.GetStartPos(eEntity_Type.ePlayer, 0)!.Position;
        // A small distance is allowed, as the avatar need not stand exactly on the start point
        // after being placed.
        Assert.True(Vector3.Distance(start, avatar.GetPosition()) < 0.2f, $"{avatar.GetPosition()} vs {start}");
        Assert.Same(avatar, CameraMgr.Instance.GetActiveCamera()!.Owner);
        var clock = hud.Controls["txt_gametime"].Get<Velmor.Engine.UI.Label>()!;
        // Waits for the HUD to show the full limit first, so the measured time starts from a known
        // reading.
        Assert.True(game.Host.RunUntil(() => clock.Text == "03 : 00", 10), clock.Text);
        // 180 s less 1.5 s leaves about 178.5 s, shown as 02 : 58, or 02 : 57 if a few more frames
        // have passed; hence 7 or 8 for the last digit.
        game.RunFor(1.5f);
        var (tenMin, min, tenSec, sec) = hud.ClockDigits;
        Assert.Equal((0, 2, 5), (tenMin, min, tenSec));
        Assert.InRange(sec, 7, 8);
        Assert.Equal("02 : 5" + sec, clock.Text);
        Assert.True(hud.Controls["img_1"].ActiveSelf);
        Assert.Equal(0, hud.ScoreNum);
    }

    [Fact]
    public void A_manager_that_does_not_start_fails_the_load_and_the_game_ends_in_the_null_scene()
    {
        using var content = new ContentFolder();
        // The file has to go before the harness is built on this folder. Without the base camera
        // CameraMgr cannot start, which makes the scene's load fail.
        File.Delete(content.PathOf("resources/Camera/BaseCamera.json"));
        using var game = new GameHarness(content.Root);
        Assert.False(game.RunToGame());
        Assert.True(game.Log.Contains(LogLevel.Error, "GameScene - OnLoad - CameraMgr init fail"), game.LogText());
        Assert.IsType<NullScene>(SceneMgr.Instance.CurrentScene);
        Assert.True(game.Host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(SceneMsgID.GAME_MSG_PLAYER_DIE, false)]
    [InlineData(SceneMsgID.GAME_MSG_PLAYER_HIT, false)]
    [InlineData(SceneMsgID.GAME_MSG_BOMBKILL_PUSH, false)]
    [InlineData(SceneMsgID.GAME_MSG_GOTO_INTRO, false)]
    [InlineData(SceneMsgID.LOBBY_MSG_SELECT_STAGE, false)]
    [InlineData(SceneMsgID.GAME_MSG_PAUSE, true)]
    [InlineData(SceneMsgID.GAME_MSG_HIDE_WEAPON, true)]
    [InlineData(SceneMsgID.GAME_MSG_RESET_ATTACK_TARGET, true)]
    public void Events_the_scene_and_mode_do_not_act_on_return_false(SceneMsgID id, bool handled)
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        // The return value tells whether the mode or the scene took the event, not whether
        // anything visible changed. Each id is sent with the single parameter true.
        Assert.Equal(handled, SceneMgr.Instance.SendSceneEvent(id, true));
        // A match-begin event changes nothing here: the game scene is not the one that starts games.
        game.Host.Step(3);
        Assert.Equal(SceneID.GAME, SceneMgr.Instance.CurrentSceneID);
        Assert.Null(SceneMgr.Instance.NextScene);
    }

    [Fact]
    public void The_active_mode_sees_events_first_and_the_scene_acts_on_the_rest()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        var mode = GameModeMgr.Instance.ActiveGameMode!;
        var scenes = SceneMgr.Instance;
        // Finished is the mode's state until the AI start arrives, so no end of game is looked for
        // before then.
        Assert.True(mode.IsFinished);
        // The AI start is the mode's: it switches the end checks on.
        Assert.True(scenes.SendSceneEvent(SceneMsgID.GAME_MSG_AISTART));
        Assert.False(mode.IsFinished);
        // A combo with a parameter missing is taken and does nothing.
        Assert.True(scenes.SendSceneEvent(SceneMsgID.GAME_MSG_COMBO, eAttacKind.headshot, null));
        Assert.Equal(0, CommonData.Instance.ComboNum);
        Assert.True(scenes.SendSceneEvent(SceneMsgID.GAME_MSG_COMBO, eAttacKind.headshot, 50));
        Assert.Equal(1, CommonData.Instance.ComboNum);
        var hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        Assert.True(hud.ComboCheck);
        Assert.True(scenes.SendSceneEvent(SceneMsgID.GAME_MSG_WEAPON_CHANGE, 1));
        Assert.Equal(1, hud.CurWeaponSlot);
        // The first value is for the left button and the second for the right, so false, true
        // locks left and leaves right usable.
        Assert.True(scenes.SendSceneEvent(SceneMsgID.GAME_MSG_MOVE_CHECK, false, true));
        Assert.False(hud.Controls["btn_left"].Get<Velmor.Engine.UI.Button>()!.Interactable);
        Assert.True(hud.Controls["btn_right"].Get<Velmor.Engine.UI.Button>()!.Interactable);
    }

    [Fact]
    public void A_zoom_in_soon_after_a_zoom_out_keeps_the_scope_which_hides_only_after_the_last_zoom_out()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        var scenes = SceneMgr.Instance;
        var hud = (UIGame)UIMgr.Instance.FindUI(UIGame.UIID)!;
        var scope = hud.Controls["img_sniperzoom_bg"];
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_ZOOM, true);
        Assert.True(scope.ActiveSelf);
        Assert.True(CameraMgr.Instance.IS_ZOOM);
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_ZOOM, false);
        // Zooming out ends the camera's zoom at once, but the scope picture stays up for a short
        // delay.
        Assert.True(scope.ActiveSelf);
        Assert.False(CameraMgr.Instance.IS_ZOOM);
        game.RunFor(0.1f);
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_ZOOM, true);
        // 0.4 s have now passed since the first zoom out, longer than the hiding delay, which the
        // checks below place between 0.15 and 0.25 s. A scope still showing means that the second
        // zoom in cancelled the waiting hide.
        game.RunFor(0.3f);
        Assert.True(scope.ActiveSelf);
        scenes.SendSceneEvent(SceneMsgID.GAME_MSG_ZOOM, false);
        game.RunFor(0.15f);
        Assert.True(scope.ActiveSelf);
        // 0.15 + 0.1 = 0.25 s after the last zoom out, by which time the scope must be gone.
        game.RunFor(0.1f);
        Assert.False(scope.ActiveSelf);
    }

    [Fact]
    public void Turning_reaches_the_camera_and_the_avatar()
    {
        var cameras = new List<TestCamera>();
        // Installed before the harness is built, so that the cameras the game makes are test ones
        // and end up in the list. Being declared earlier, it is also disposed after the game.
        using var install = TestCamera.Install(cameras);
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        var scene = (GameScene)SceneMgr.Instance.CurrentScene;
        Assert.IsType<MyAvatar>(scene.Avatar);
        // Single also fails if two third-person cameras were made, not only if there is none.
        var tps = cameras.Single(c => c.CameraType == eCameraType.eTPS);
        Assert.Same(UIMgr.Instance.FindUI(UIGame.UIID), tps.Hud);
        scene.OnInputRotation(1.5f, -0.5f);
        Assert.Equal(1, tps.Turns);
        // Firing and moving go through the same scene, but must not be passed on as turns: the
        // count stays at 1.
        scene.OnInputFire(true);
        scene.OnInputMove(true);
        Assert.Equal(1, tps.Turns);
        // A null avatar is refused with false.
        Assert.False(scene.SetAvatar(null));
    }

    [Fact]
    public void Leaving_for_the_lobby_stops_the_mode_the_music_and_the_per_game_managers()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        // Kept before leaving, because afterwards the manager can no longer be asked for it and
        // the test needs to see that this very object is dead.
        var camera = CameraMgr.Instance.GetActiveCameraObj()!;
        var scenes = SceneMgr.Instance;
        // The count is compared with its value at this point, since releases may have happened
        // before the match.
        int releases = MemoryRelease.Count;
        // Both are due in 5 s and so are still waiting when the scene is left a moment later. The
        // message queue must then be empty, or an old message would arrive in a later scene.
        scenes.SendDelaySceneEvent(5f, SceneMsgID.GAME_MSG_AISTART);
        EventMgr.Instance.SendDelayedMsg(5f, 1, 1, 3, null);
        Assert.True(scenes.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY));
        Assert.True(game.Log.Contains(LogLevel.Info, "GameScene GO TO LOBBY"));
        Assert.Equal(Velmor.Resource.eLoadingType.gameend, Velmor.Resource.LoadingMgr.Instance.LoadingType);
        // Forced: the game scene is left and unloaded at once.
        Assert.Null(GameModeMgr.Instance.ActiveGameMode);
        Assert.Equal(eGameMode.none, GameModeMgr.Instance.GameMode);
        Assert.False(camera.IsAlive);
        Assert.Equal(0, EventMgr.Instance.PendingCount);
        // Only the leaving is immediate; reaching the lobby takes further frames, so the checks
        // above come before this.
        Assert.True(game.RunUntilScene(SceneID.LOBBY));
        Assert.Null(UIMgr.Instance.Screens.GetValueOrDefault(UIGame.UIID));
        // What the match used is handed back.
        Assert.True(MemoryRelease.Count > releases);
    }

    [Fact]
    public void The_avatar_goes_to_the_next_stage_without_its_agent_looking_for_the_old_worlds_mesh()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        game.RunFor(1f);
        var avatar = PlayerMgr.Instance.Avatar!;
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        // The name of the world root shows when the next stage's world has replaced the old one.
        Assert.True(game.Host.RunUntil(() => Velmor.World.WorldMgr.Instance.WorldRoot?.Name == "world_depot", 600), game.LogText());
        // Gives the agent time to be placed, so that a late warning would be in the log before it
        // is searched.
        game.RunFor(1f);

        Assert.DoesNotContain(game.Log.Texts(LogLevel.Warning), t => t.StartsWith("NavAgent - Place", StringComparison.Ordinal));
        var agent = avatar.NavAgent!;
        Assert.True(agent.Enabled && agent.IsOnNavMesh);
        var start = Velmor.World.WorldMgr.Instance.GetStartPos(eEntity_Type.ePlayer, 0)!;
        // Measures the agent's own position, not the avatar's: an agent left behind in the old
        // world would fail here even if the avatar had moved.
        Assert.True(Vector3.Distance(start.Position, agent.NextPosition) < 1.5f, $"{agent.NextPosition} vs start {start.Position}");

        // Put where no mesh is, the avatar's agent still says so.
        var away = start.Position + new Vector3(0, 40f, 0);
        avatar.SetPosition(ref away);
        game.Step(2);
        Assert.Contains(game.Log.Texts(LogLevel.Warning), t => t.StartsWith("NavAgent - Place - 'MainFrame/PlayerMgr/", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_while_the_next_stage_loads_stops_the_change_of_world()
    {
        using var game = new GameHarness();
        Assert.True(game.RunToGame());
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GAMEEND, eGameEndType.clear);
        // No frame is run between the two events, so the change of world has been asked for but
        // cannot have finished.
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY));
        Assert.True(game.RunUntilScene(SceneID.LOBBY));
        // Ten more frames give a routine left over from the mode the chance to act before the
        // checks.
        game.Host.Step(10);
        Assert.Null(Velmor.World.WorldMgr.Instance.WorldRoot);
        // Also searched by name, which would find a world that was built but never handed to the
        // manager.
        Assert.Null(SceneObject.FindByName("world_depot"));
        // The next stage's routine went with the mode: nothing of it runs on in the lobby.
        Assert.DoesNotContain(game.Log.Texts(Velmor.Engine.Diagnostics.LogLevel.Error), t => t == "World Load fail");
    }
}
