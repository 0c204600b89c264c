/*
 * Drives a whole match through the scene manager without a window and checks what each transition
 * leaves behind. The constructor boots a harness to the intro with recording doubles for the
 * tournament service and the destroyable objects, and logs scene requests and entries with their
 * frame numbers. Tests then send scene events, step the host until a scene is current, and compare
 * the recorded frames, log lines and manager singletons. GoToGame is the shared outward leg, and
 * the return test starts from the state it leaves.
 */
using Velmor.Assets;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;
using Velmor.Scene;
using Velmor.UI;
using Velmor.World;
using eLoadingType = Velmor.Resource.eLoadingType;
using Xunit;

namespace Velmor.Game.Tests.Scene;

/// <summary>The scene sequence of a match, headless: intro → loading → game, and game → loading → lobby.</summary>
public sealed class MatchSequenceTests : IDisposable
{
    private readonly IDisposable _gameScene = StandInGameScene.Register();
    private readonly GameHarness _run;
    private readonly RecordingTournament _tournament = new();
    private readonly RecordingDestroyObjMgr _destroys = new();
    /// <summary>
    /// Id and frame of each request or entry, in the order raised. The frame lets a test state how
    /// far apart two steps are, not just which came first.
    /// </summary>
    private readonly List<(SceneID Id, long Frame)> _requested = new();
    private readonly List<(SceneID Id, long Frame)> _entered = new();

    /// <summary>
    /// The order matters: the destroyable-object factory is set before the start so the boot finds
    /// it, while the tournament double is set after it, because the start registers a bridge of its
    /// own that would replace it. Requests made while reaching the intro are cleared, so a test's
    /// list begins with its own requests; _entered is left as it is.
    /// </summary>
    public MatchSequenceTests()
    {
        _run = new GameHarness(start: false);
        var engine = _run.Host.Engine;
        engine.SetService<DestroyObjMgrFactory>(() => _destroys);
        Assert.True(GameBoot.Start(engine));
        // In place of the tournament bridge the start registered.
        engine.SetService<ITournamentBridge>(_tournament);
        SceneMgr.Instance.SceneRequested += id => _requested.Add((id, Time.Frame));
        SceneMgr.Instance.SceneEntered += id => _entered.Add((id, Time.Frame));
        Assert.True(_run.RunUntilScene(SceneID.INTRO));
        _requested.Clear();
    }

    /// <summary>
    /// The harness goes first, and only then does the registry get the game scene back for later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        _run.Dispose();
        _gameScene.Dispose();
    }

    private LogCapture Log => _run.Log;

    /// <summary>
    /// Position of the first info line that equals the text exactly. A missing line fails here with
    /// its text, so a -1 can't slip into an order comparison and pass as "earlier".
    /// </summary>
    private int IndexOf(string line)
    {
        var infos = Log.Texts(LogLevel.Info).ToList();
        int i = infos.IndexOf(line);
        Assert.True(i >= 0, "missing log line: " + line);
        return i;
    }

    /// <summary>What the pools held when the loading scene asked for the game scene (leaving it clears them).</summary>
    private Dictionary<string, int>? _poolsAtGameRequest;

    /// <summary>
    /// Sends the stage selection from the intro and steps until the game scene is current. Tests
    /// that call it start with the loading sequence finished and the world standing.
    /// </summary>
    private void GoToGame()
    {
        // Subscribed before the event is sent, and it acts only on the GAME request, since the
        // LOADING request comes first, when nothing is preloaded yet. A pool that doesn't exist is
        // written down as 0, so it shows up as a wrong count and not as an exception.
        SceneMgr.Instance.SceneRequested += id =>
        {
            if (id != SceneID.GAME) return;
            _poolsAtGameRequest = new();
            foreach (var name in new[] { "m_zombie001_meca", "m_zombie002_meca", "m_zombie004_meca", "m_enemy001_meca" })
                _poolsAtGameRequest[name] = ResourceMgr.Instance.GetPool(name)?.Count ?? 0;
        };
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE, 0, null));
        Assert.True(_run.RunUntilScene(SceneID.GAME));
    }

    [Fact]
    public void Select_stage_at_the_intro_selects_the_first_stage_and_asks_for_loading_on_the_next_frame()
    {
        // The event carries 2, yet the stage selected is 101000000, the same one the lobby test
        // gets when it sends no parameter.
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE, 2, null));
        Assert.Equal(101000000, CommonData.Instance.SelectStageIdx);
        Assert.Equal(eLoadingType.game, LoadingMgr.Instance.LoadingType);
        Assert.Equal([SceneID.LOADING], _requested.Select(r => r.Id));
        // Not forced: the intro stays current until the next frame starts the transition.
        Assert.Equal(SceneID.INTRO, SceneMgr.Instance.CurrentSceneID);
        Assert.IsType<LoadingScene>(SceneMgr.Instance.NextScene);
        // One step is enough for the manager to take the waiting scene, which empties NextScene.
        // Entering the loading scene can take further frames, hence the separate wait.
        _run.Host.Step();
        Assert.Null(SceneMgr.Instance.NextScene);
        Assert.True(_run.RunUntilScene(SceneID.LOADING));
    }

    [Fact]
    public void The_loading_scene_starts_the_registry_and_world_loads_the_bundles_then_the_world_and_requests_the_game()
    {
        GoToGame();

        // Registry and world manager first, then the five bundles in order, then the stage's world.
        int world = IndexOf("WorldMgr Init Success!!!");
        int player = IndexOf("[AssetBundleManager] Loading f_player001_meca from player bundle");
        int mob = IndexOf("[AssetBundleManager] Loading m_zombie001_meca from mob bundle");
        int weapon = IndexOf("[AssetBundleManager] Loading rpg7 from weapon bundle");
        int bullet = IndexOf("[AssetBundleManager] Loading k200 from bullet bundle");
        int sprite = IndexOf("[AssetBundleManager] Loading ui_number_combo_0 from gamesprite bundle");
        int change = IndexOf("ChangeWorld - index - 101000000");
        int level = IndexOf("[AssetBundleManager] Loading world_yard from world_yard bundle");
        int unloaded = IndexOf("[AssetBundleManager] world_yard has been unloaded successfully");
        // Strict comparisons tie the whole chain together, so swapping any two neighbouring steps
        // fails the test. The last link shows that world_yard's bundle is let go after its load,
        // unlike the shared bundles checked further down.
        Assert.True(world < player && player < mob && mob < weapon && weapon < bullet && bullet < sprite && sprite < change && change < level && level < unloaded);
        Assert.Equal([SceneID.LOADING, SceneID.GAME], _requested.Select(r => r.Id));

        var app = TheApp.GetGameApp()!.Transform;
        // The entity root and the world manager both hang directly under the app's transform,
        // while the world and the destroyable-object root hang under the world manager.
        Assert.Same(app, EntityMgr.RootTransform!.Parent);
        var wm = WorldMgr.Instance;
        Assert.Same(app, wm.Transform.Parent);
        Assert.Equal(500000001, wm.WorldData!.Index);
        Assert.Equal(101000000, wm.StageData!.Index);
        Assert.Equal("world_yard", wm.WorldRoot!.Name);
        Assert.Same(wm.Transform, wm.WorldRoot.Transform.Parent);
        Assert.Same(wm.Transform, wm.Destroys!.Transform.Parent);

        // Start positions and waypoints of both kinds.
        Assert.Equal(1, wm.GetStartPosNum(eEntity_Type.ePlayer));
        // Start positions can be looked up by name or by a number that counts from zero: 0 gives
        // MobStart_1. Way points differ, as Mob_WP_4 carries the index 4 from its name.
        Assert.Equal(3, wm.GetStartPosNum(eEntity_Type.eMob));
        Assert.Equal("MobStart_2", wm.GetStartPos(eEntity_Type.eMob, "MobStart_2")!.Name);
        Assert.Equal("MobStart_1", wm.GetStartPos(eEntity_Type.eMob, 0)!.Name);
        Assert.Equal(["Player_WP_1", "Player_WP_2", "Player_WP_3"], wm.GetWayPointList(eEntity_Type.ePlayer)!.Select(w => w.WayPointName));
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "Mob_WP_" + i), wm.GetWayPointList(eEntity_Type.eMob)!.Select(w => w.WayPointName));
        Assert.Equal(4, wm.FindWayPoint(eEntity_Type.eMob, "Mob_WP_4")!.WPIndex);
        Assert.Equal("Player_WP_1", wm.WorldRoot.Transform.Find("PlayerStartPos/PlayerStart_1")!.SceneObject.Get<StartPos>()!.WayPointName);

        // Drums with the world's object hit points, the barricades of the group with theirs.
        Assert.Same(wm.WorldRoot, _destroys.WorldRoot);
        // The comparison covers order as well as content: both drums with 30 hit points, then both
        // barricades with 200. The double empties this list on Stop, so it also shows that no Stop
        // followed the registration.
        Assert.Equal(
            [("drum_1", eDestroyObjType.drum, 30), ("drum_2", eDestroyObjType.drum, 30),
             ("barricade_1", eDestroyObjType.barricade, 200), ("barricade_2", eDestroyObjType.barricade, 200)],
            _destroys.Registered);

        // One copy of each preloaded enemy model was waiting in its pool when the game was asked for.
        Assert.Equal(new Dictionary<string, int> { ["m_zombie001_meca"] = 1, ["m_zombie002_meca"] = 1, ["m_zombie004_meca"] = 1, ["m_enemy001_meca"] = 1 }, _poolsAtGameRequest);

        // The game scene's transition unloads no bundle and loads no engine scene.
        foreach (var b in new[] { "player", "mob", "weapon", "bullet", "gamesprite", "loadingscene" })
            Assert.True(AssetBundleManager.IsAssetBundleDownloaded(b), b);
        Assert.False(AssetBundleManager.IsAssetBundleDownloaded("introscene"));
        // The engine's active scene is still the world loaded during the loading scene, which
        // would not hold if entering the game had loaded an engine scene over it.
        Assert.Equal("world_yard", _run.Host.Engine.Scenes.Active.Name);
        Assert.DoesNotContain("[AssetBundleManager] Loading gamescene from gamescene bundle", Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void The_return_leg_stops_the_world_and_registry_goes_to_the_lobby_and_reports_the_score()
    {
        GoToGame();
        // Both references are taken now because the return leg clears WorldRoot on the manager;
        // without them there would be nothing left to ask whether the objects were destroyed.
        var worldRoot = WorldMgr.Instance.WorldRoot!;
        var destroys = WorldMgr.Instance.Destroys!;
        // Puts a known entity in the registry, so the count of 0 at the end proves that it was
        // emptied.
        EntityMgr.Instance.RegisterEntity(new BaseEntity(eEntity_Type.eMob, 900000001));
        CommonData.Instance.GameScore = 1234;
        CommonData.Instance.GameScoreSend = true;
        // Both lists still hold the outward leg, which also passed through LOADING. Uncleared, the
        // exact sequence and the Single calls below would fail.
        _requested.Clear();
        _entered.Clear();

        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_LOBBY));
        Assert.Equal(eLoadingType.gameend, LoadingMgr.Instance.LoadingType);
        Assert.True(_run.RunUntilScene(SceneID.LOBBY));

        Assert.Equal([SceneID.LOADING, SceneID.LOBBY], _requested.Select(r => r.Id));
        var loadingEntered = _entered.Single(e => e.Id == SceneID.LOADING).Frame;
        // The return sequence loads nothing and calls back one frame after the loading scene is entered.
        Assert.Equal(loadingEntered + 1, _requested.Single(r => r.Id == SceneID.LOBBY).Frame);
        Assert.False(worldRoot.IsAlive);
        Assert.False(destroys.IsAlive);
        Assert.Null(WorldMgr.Instance.WorldRoot);
        Assert.Null(WorldMgr.Instance.WorldData);
        Assert.Equal(0, EntityMgr.Instance.Count);
        Assert.Contains("Terminate", _destroys.Calls);
        // An exact list, so the score must be reported once and only once over the whole return.
        Assert.Equal([1234], _tournament.Reported);
        Assert.IsType<UILobby>(UIMgr.Instance.FindUI(UILobby.UIID));
        // The same bundles that had to stay loaded in the game must be gone once the lobby is
        // reached.
        foreach (var b in new[] { "player", "mob", "weapon", "bullet", "gamesprite" })
            Assert.False(AssetBundleManager.IsAssetBundleDownloaded(b), b);
    }

    /// <summary>
    /// The click only opens the service. The intro stays current, so the scene change is not part
    /// of the button's own work.
    /// </summary>
    [Fact]
    public void The_intro_enter_button_opens_the_tournament_service()
    {
        var intro = (UIIntro)UIMgr.Instance.FindUI(UIIntro.UIID)!;
        intro.GetButton("btn_enter")!.Click();
        Assert.Equal(1, _tournament.Opened);
        Assert.Equal(SceneID.INTRO, SceneMgr.Instance.CurrentSceneID);
    }

    [Fact]
    public void Without_a_tournament_service_the_enter_button_says_so()
    {
        // Takes the double away after the boot. The event still counts as handled and returns
        // true; the absence shows only as a warning in the log.
        _run.Host.Engine.SetService<ITournamentBridge>(null!);
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.INTRO_MSG_GOTO_TOURNAMENT));
        Assert.True(Log.Contains(LogLevel.Warning, "IntroScene - OnEvent - tournament service is not available"));
    }

    [Fact]
    public void The_lobby_starts_a_match_and_goes_back_to_the_intro_on_their_events()
    {
        SceneMgr.Instance.SetScene(SceneID.LOBBY);
        Assert.True(_run.RunUntilScene(SceneID.LOBBY));
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_GOTO_INTRO));
        Assert.True(_run.RunUntilScene(SceneID.INTRO));
        SceneMgr.Instance.SetScene(SceneID.LOBBY);
        Assert.True(_run.RunUntilScene(SceneID.LOBBY));
        // The lobby has no answer to the pause event, so false comes back and the lobby stays
        // usable for the selection that follows.
        Assert.False(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_PAUSE));
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.LOBBY_MSG_SELECT_STAGE));
        Assert.Equal(101000000, CommonData.Instance.SelectStageIdx);
        Assert.True(_run.RunUntilScene(SceneID.GAME));
    }
}
