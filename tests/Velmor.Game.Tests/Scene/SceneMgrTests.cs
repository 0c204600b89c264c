/*
 * Checks the scene manager's rules on a freshly booted game: when a request takes effect, how
 * events are delivered or delayed, and what happens when a scene is missing or broken. Most tests
 * boot to the intro through AtIntro, make a request, step the host and read the manager and the
 * log. The scene class registry outlives a single harness, so a test that changes it does so
 * before the boot, which creates the scene objects, and puts the game scene back afterwards.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Xunit;

namespace Velmor.Game.Tests.Scene;

public class SceneMgrTests
{
    /// <summary>
    /// Unlike a harness made with start: false, this one starts the game in its constructor. The
    /// caller owns the result and must dispose it.
    /// </summary>
    private static GameHarness AtIntro()
    {
        var run = new GameHarness();
        Assert.True(run.RunUntilScene(SceneID.INTRO));
        return run;
    }

    [Fact]
    public void Asking_for_the_current_scene_logs_already_set_and_a_forced_ask_changes_nothing()
    {
        using var run = AtIntro();
        var mgr = SceneMgr.Instance;
        var intro = mgr.CurrentScene;
        Assert.True(mgr.SetScene(SceneID.INTRO, false));
        // The scene name and "already set" are joined without a space.
        Assert.True(run.Log.Contains(LogLevel.Info, "SceneMgr - SetScene() Scene : Velmor.Scene.IntroScenealready set"));
        run.Host.Step();
        Assert.True(run.Log.Contains(LogLevel.Warning, "TransitionSceneAsync - transition scene was equals"));
        // The unforced ask gave its warning only after a step; the forced one gives it inside the
        // call, so the count is 2 before the host steps again.
        Assert.True(mgr.SetScene(SceneID.INTRO, true));
        Assert.Equal(2, run.Log.Texts(LogLevel.Warning).Count(t => t == "TransitionSceneAsync - transition scene was equals"));
        run.Host.Step(5);
        // Answered once each, not retried every frame.
        Assert.Equal(2, run.Log.Texts(LogLevel.Warning).Count(t => t == "TransitionSceneAsync - transition scene was equals"));
        Assert.Null(mgr.NextScene);
        Assert.Same(intro, mgr.CurrentScene);
        Assert.NotNull(Velmor.UI.UIMgr.Instance.FindUI(Velmor.UI.UIIntro.UIID));
    }

    [Fact]
    public void The_frames_from_the_tournament_asked_for_to_the_game_entered_run_unpaced_and_play_is_paced_again()
    {
        using var run = AtIntro();
        var engine = run.Engine;
        run.Host.Step(3);
        Assert.False(engine.Unpaced);
        var seen = new List<(SceneID Scene, bool Unpaced)>();
        // Samples scene and pacing at the end of each frame, because the unpaced stretch is over
        // by the time the test could look.
        engine.FrameEnded += () => seen.Add((SceneMgr.Instance.CurrentSceneID, engine.Unpaced));
        SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT);
        Assert.True(run.RunUntilScene(SceneID.GAME));
        // Needed before Assert.All, which would pass on an empty selection if no loading frame had
        // been seen.
        Assert.Contains(seen, s => s.Scene == SceneID.LOADING);
        Assert.All(seen.Where(s => s.Scene == SceneID.LOADING), s => Assert.True(s.Unpaced));
        // Nothing has to hand the cap back: one frame after the last ask it is on again.
        run.Host.Step(2);
        Assert.False(engine.Unpaced);
    }

    /// <summary>
    /// Both ids exist in the enum but no scene in the manager's list carries them, so the request
    /// is refused and nothing is left waiting.
    /// </summary>
    [Theory]
    [InlineData(SceneID.SHOP)]
    [InlineData(SceneID.RESULT)]
    public void Asking_for_a_scene_without_a_scene_object_fails(SceneID id)
    {
        using var run = AtIntro();
        Assert.False(SceneMgr.Instance.SetScene(id, false));
        Assert.True(run.Log.Contains(LogLevel.Error, "SceneMgr - Couldn't found next Scene"));
        Assert.Null(SceneMgr.Instance.NextScene);
    }

    [Fact]
    public void The_scene_list_holds_the_registered_classes_in_order_named_by_class()
    {
        using var run = AtIntro();
        Assert.Equal(["Velmor.Scene.IntroScene", "Velmor.Scene.LobbyScene", "Velmor.Scene.LoadingScene", "Velmor.Scene.GameScene"], SceneMgr.Instance.SceneList.Select(s => s.Name));
        Assert.Equal([SceneID.INTRO, SceneID.LOBBY, SceneID.LOADING, SceneID.GAME], SceneMgr.Instance.SceneList.Select(s => s.GetSceneID()));
    }

    [Fact]
    public void A_scene_event_with_no_delay_is_delivered_at_once_and_still_returns_false()
    {
        using var run = AtIntro();
        // The false result says nothing about delivery here: the event was handled inside the call
        // and never entered the pending queue.
        Assert.False(SceneMgr.Instance.SendDelaySceneEvent(0f, SceneMsgID.LOBBY_MSG_SELECT_STAGE));
        // Delivered inside the call: the intro has already asked for the loading scene.
        Assert.IsType<LoadingScene>(SceneMgr.Instance.NextScene);
        Assert.Equal(0, SceneMgr.Instance.PendingEventCount);
    }

    [Fact]
    public void A_delayed_event_waits_while_the_game_clock_is_paused()
    {
        using var run = AtIntro();
        var mgr = SceneMgr.Instance;
        var requested = new List<SceneID>();
        mgr.SceneRequested += requested.Add;
        mgr.SendDelaySceneEvent(0.1f, SceneMsgID.LOBBY_MSG_SELECT_STAGE);
        // With the scale at 0 the 120 steps add nothing to the game clock, so the 0.1 second delay
        // doesn't run down. Once the scale is 1 again, seven steps are enough to pass it.
        Time.Scale = 0f;
        run.Host.Step(120);
        Assert.Equal(1, mgr.PendingEventCount);
        Assert.Empty(requested);
        Time.Scale = 1f;
        run.Host.Step(7);
        Assert.Equal(0, mgr.PendingEventCount);
        Assert.Equal([SceneID.LOADING], requested);
    }

    [Fact]
    public void A_delayed_event_falling_due_after_a_scene_change_goes_to_the_new_scene()
    {
        using var gameScene = StandInGameScene.Register();
        using var run = AtIntro();
        var mgr = SceneMgr.Instance;
        var requested = new List<SceneID>();
        mgr.SceneRequested += requested.Add;
        // Queued at the intro, due while the loading scene (which acts on nothing) is current.
        mgr.SendDelaySceneEvent(0.15f, SceneMsgID.LOBBY_MSG_SELECT_STAGE);
        // This undelayed event leaves the intro at once, while its queued twin is still waiting.
        // The twin goes to whichever scene is current when it falls due, not to the one that
        // queued it.
        mgr.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE);
        Assert.True(run.Host.RunUntil(() => mgr.PendingEventCount == 0, 60));
        Assert.Equal(SceneID.LOADING, mgr.CurrentSceneID);
        Assert.True(run.RunUntilScene(SceneID.GAME));
        // The loading scene ignored it: no second match was started.
        Assert.Equal([SceneID.LOADING, SceneID.GAME], requested);
        Assert.Empty(((StandInGameScene)mgr.CurrentScene).Events);
    }

    [Fact]
    public void Clearing_the_delayed_events_drops_them()
    {
        using var run = AtIntro();
        SceneMgr.Instance.SendDelaySceneEvent(0.1f, SceneMsgID.LOBBY_MSG_SELECT_STAGE);
        SceneMgr.Instance.ClearDelayedSceneEvent();
        // Far more steps than the 0.1 second delay needs, so a surviving event would have asked
        // for the loading scene by now.
        run.Host.Step(30);
        Assert.Equal(SceneID.INTRO, SceneMgr.Instance.CurrentSceneID);
        Assert.Null(SceneMgr.Instance.NextScene);
    }

    [Fact]
    public void Restoring_goes_back_to_the_previous_scene()
    {
        using var run = AtIntro();
        var mgr = SceneMgr.Instance;
        var intro = mgr.CurrentScene;
        mgr.SetScene(SceneID.LOBBY);
        Assert.True(run.RunUntilScene(SceneID.LOBBY));
        // Scenes are kept and reused: the intro returned to is the same object, and the lobby just
        // left becomes the previous scene in its turn.
        Assert.Same(intro, mgr.PrevScene);
        Assert.True(mgr.RestoreScene());
        Assert.True(run.RunUntilScene(SceneID.INTRO));
        Assert.Same(intro, mgr.CurrentScene);
        Assert.IsType<LobbyScene>(mgr.PrevScene);
    }

    [Fact]
    public void The_first_request_transitions_at_once_even_without_force()
    {
        // With no manifest no scene is entered, so the manager is still at NONE.
        using var content = new ContentFolder();
        // Without its manifest the content can't bring up the intro, which keeps the manager at
        // NONE after ten steps. From the intro, the same unforced request would have waited for
        // the next frame.
        content.Delete("streaming/Desktop/Desktop");
        using var run = new GameHarness(content.Root);
        run.Host.Step(10);
        var mgr = SceneMgr.Instance;
        Assert.Equal(SceneID.NONE, mgr.CurrentSceneID);
        Assert.True(mgr.SetScene(SceneID.LOBBY, false));
        // The transition has started inside the call: nothing waits for the next frame.
        Assert.Null(mgr.NextScene);
    }

    [Fact]
    public void A_scene_that_fails_to_load_leaves_the_null_scene_current_and_asks_to_quit()
    {
        using var content = new ContentFolder();
        // Renaming the UIs node makes the lobby's screen load fail while the intro, whose files
        // are untouched, still comes up. The manifest is built again after the edit.
        content.Replace("streaming/Desktop/lobbyscene/lobbyscene.scene.json", "\"name\": \"UIs\"", "\"name\": \"Screens\"");
        content.BuildManifest();
        using var broken = new GameHarness(content.Root);
        Assert.True(broken.RunUntilScene(SceneID.INTRO));
        var intro = SceneMgr.Instance.CurrentScene;
        SceneMgr.Instance.SetScene(SceneID.LOBBY);
        // The result is not looked at, because the next line checks the quit flag itself; 60 only
        // bounds the wait.
        broken.Host.RunUntil(() => broken.Host.Engine.QuitRequested, 60);
        Assert.True(broken.Host.Engine.QuitRequested);
        Assert.True(broken.Log.Contains(LogLevel.Error, "UIMgr - OnLoadUI - UI Load fail"));
        Assert.True(broken.Log.Contains(LogLevel.Error, "LOBBY Scene UI Load fail!!"));
        Assert.IsType<NullScene>(SceneMgr.Instance.CurrentScene);
        Assert.Same(intro, SceneMgr.Instance.PrevScene);
        // The null scene handles no events, so a stage selection sent after the failure can't
        // start a match.
        Assert.False(SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE));
    }

    [Fact]
    public void Scene_names_of_the_ids()
    {
        Assert.Equal("introscene", SceneMgr.SceneIDSceneName(SceneID.INTRO));
        Assert.Equal("loadingscene", SceneMgr.SceneIDSceneName(SceneID.LOADING));
        Assert.Equal("NullScene", SceneMgr.SceneIDSceneName(SceneID.NONE));
        // An id without a scene gives null, whereas NONE has a name of its own.
        Assert.Null(SceneMgr.SceneIDSceneName(SceneID.SHOP));
        Assert.Null(SceneMgr.SceneIDSceneName(SceneID.RESULT));
    }

    [Fact]
    public void Scene_events_are_equal_when_due_within_the_smallest_delay_with_the_same_message_and_parameters()
    {
        var a = new SceneEvent(1.00f, 2, 3, null);
        Assert.Equal(a, new SceneEvent(1.00f, 2, 3, null));
        // 0.02 apart is already more than the tolerance, so the two events differ although message
        // and parameters agree.
        Assert.NotEqual(a, new SceneEvent(1.02f, 2, 3, null));
        Assert.NotEqual(a, new SceneEvent(1.00f, 4, 3, null));
        Assert.NotEqual(a, new SceneEvent(1.00f, 2, 5, null));
        a.GetHashCode();
        // The due time, message and first parameter run together as 1, 2 and 3; the null parameter
        // adds nothing.
        Assert.Equal("123", a.unique);
    }

    [Fact]
    public void An_unregistered_scene_class_is_reported_and_left_out()
    {
        SceneClassRegistry.Unregister("Velmor.Scene.GameScene");
        try
        {
            using var run = AtIntro();
            Assert.True(run.Log.Contains(LogLevel.Error, "Velmor.Scene.GameScene type is null"));
            Assert.Null(SceneMgr.Instance.FindScene(SceneID.GAME));
            // The other three scenes are still created: a class missing from the registry is
            // logged and skipped, and the boot reaches the intro.
            Assert.Equal(3, SceneMgr.Instance.SceneList.Count);
        }
        finally { SceneClassRegistry.Register("Velmor.Scene.GameScene", () => new GameScene()); }
    }

    /// <summary>
    /// Takes the game scene's place in the registry and refuses to initialise, to set off the
    /// failure chain at boot.
    /// </summary>
    private sealed class FailingScene : Velmor.Scene.Scene
    {
        public override SceneID GetSceneID() => SceneID.GAME;
        public override bool Initialize() => false;
    }

    [Fact]
    public void A_scene_that_fails_to_initialise_fails_the_scene_manager_and_the_start_chain()
    {
        SceneClassRegistry.Register("Velmor.Scene.GameScene", () => new FailingScene());
        try
        {
            using var run = new GameHarness();
            // The failure climbs from the scene to the scene manager to the app, each logging its
            // own line. The missing UIMgr line shows that the start stopped there, before the UI.
            Assert.True(run.Log.Contains(LogLevel.Error, "SceneMgr - InitializeScenes() - Scene : GAME"));
            Assert.True(run.Log.Contains(LogLevel.Error, "SceneMgr - Initialize - InitializeScenes() - fail!"));
            Assert.True(run.Log.Contains(LogLevel.Error, "GameApp - OnCreate - SceneMgr init fail!!!"));
            Assert.False(run.Log.Contains(LogLevel.Info, "UIMgr Init Success!!!"));
        }
        finally { SceneClassRegistry.Register("Velmor.Scene.GameScene", () => new GameScene()); }
    }

    [Fact]
    public void Leaving_a_scene_stops_the_delayed_calls_and_unowned_routines_of_the_scene()
    {
        using var run = AtIntro();
        bool called = false;
        var handle = run.Host.Engine.Scheduler.Delay(0.5f, () => called = true);
        SceneMgr.Instance.SetScene(SceneID.LOBBY);
        Assert.True(run.RunUntilScene(SceneID.LOBBY));
        // A full second is longer than the 0.5 second delay, so the call would have fired by now
        // had leaving the intro not cancelled it.
        run.Host.RunFor(1f);
        Assert.False(called);
        Assert.False(handle.IsActive);
    }
}
