/*
 * Runs the world manager through loading, changing and releasing worlds on a headless game. The
 * constructor writes the test level and preload list into a content folder, and Start then brings
 * up tables, resources, bundles and the manager in the order they depend on each other. Run drives
 * a loading routine to its end, after which a test reads the manager, the log or the recorded
 * calls of the destroyable object manager. Content has to be changed before Start, and the stage
 * must be selected before ChangeWorld, which takes the stage from CommonData.
 */
using Velmor.Assets;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Game.Tests.Scene;
using Velmor.Resource;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.World;

/// <summary>
/// The world manager on a copy of the shipped content whose first world is replaced by a test
/// level; tables, resources and bundles are started by hand, as the application would.
/// </summary>
public sealed class WorldMgrTests : IDisposable
{
    /// <summary>
    /// Each odd entry serves a test: "junk" and "not_a_waypoint" lack the expected component, the
    /// waypoints are out of numeric order, and the tagged "lid" lies below an untagged object.
    /// There are no mob holders at all.
    /// </summary>
    private const string TestWorld = """
    { "roots": [ { "name": "world_yard", "children": [
      { "name": "PlayerStartPos", "children": [
        { "name": "s1", "components": [ { "type": "StartPos", "_waypointTransform": { "ref": "PlayerWaypoints/point1" } } ] },
        { "name": "junk" },
        { "name": "s2", "components": [ { "type": "StartPos" } ] } ] },
      { "name": "PlayerWaypoints", "children": [
        { "name": "wp3", "components": [ { "type": "WayPoint" } ] },
        { "name": "point1", "components": [ { "type": "WayPoint", "PosType": "standup", "WayPointDir": "right" } ] },
        { "name": "not_a_waypoint" },
        { "name": "w_2", "components": [ { "type": "WayPoint" } ] } ] },
      { "name": "DestroyObj", "children": [
        { "name": "drum_with_parts", "children": [ { "name": "lid", "tag": "Barricade" } ] },
        { "name": "group", "tag": "Barricade", "children": [
          { "name": "b1", "tag": "Barricade", "children": [
            { "name": "b2", "tag": "EnemyBarricade", "children": [
              { "name": "b3", "tag": "Barricade" } ] } ] },
          { "name": "sign" } ] },
        { "name": "drum_2", "tag": "Drum" } ] } ] } ] }
    """;

    private readonly ContentFolder _content = new();
    private readonly GameHarness _game;
    /// <summary>
    /// Stands in for the destroyable object manager and keeps its calls and registrations, so tests
    /// can compare both their content and their order.
    /// </summary>
    private readonly RecordingDestroyObjMgr _destroys = new();
    private SceneObject _app = null!;

    public WorldMgrTests()
    {
        _content.Write("streaming/Desktop/world_yard/world_yard.scene.json", TestWorld);
        // 123 is the unknown id that the preload test expects to be skipped; the other two each
        // give one pooled enemy.
        _content.Write("resources/Data/Preload_500000001.json", "{ \"IDs\": [ 123, 400000001, 400000004 ] }");
        // Comes after the writes so that the manifest describes the replaced files.
        _content.BuildManifest();
        // The game prepared on its engine, not booted: each test starts the managers it needs by hand.
        _game = new GameHarness(_content.Root, start: false, userFolder: false);
    }

    private HeadlessHost _host => _game.Host;

    public void Dispose()
    {
        // The game goes first, since it runs on the content folder that is deleted next.
        _game.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Brings the managers up in dependency order and returns the world manager with no world
    /// loaded yet. The stage defaults to 101000000, whose world is the test level.
    /// </summary>
    private WorldMgr Start(int stage = 101000000)
    {
        // Registered before the world manager starts, so that it picks up the recorder.
        _host.Engine.SetService<DestroyObjMgrFactory>(() => _destroys);
        _app = new SceneObject("MainFrame");
        _host.Engine.Scenes.MarkPersistent(_app);
        // Placed in the scene, as the designers do; the manager's own accessor finds it.
        new SceneObject("tables").Add<TableMgr>().tableFolder = "boot/tables";
        Assert.True(TableMgr.Instance.Initialize(_app.Transform));
        Assert.True(ResourceMgr.Instance.Initialize(_app.Transform));
        AssetBundleManager.SetSourceAssetBundleURL(AssetBundleManager.GetStreamingAssetsPath());
        var manifest = AssetBundleManager.Initialize()!;
        // The mob bundles and the world are loaded through the manifest, so it has to be complete
        // before either is requested.
        Assert.True(_host.RunUntil(() => manifest.IsDone, 30));
        Run(AssetBundleManager.MobAssetLoad());
        CommonData.Instance.SelectStageIdx = stage;
        var wm = WorldMgr.Instance;
        Assert.True(wm.Initialize(_app.Transform));
        return wm;
    }

    /// <summary>
    /// Steps the host until the routine is done and fails the test if the limit is reached first,
    /// so a stuck load cannot hang the run.
    /// </summary>
    private void Run(IEnumerator<object?> routine)
    {
        var r = _host.Engine.Routines.Start(routine);
        Assert.True(_host.RunUntil(() => r.IsDone, 60));
    }

    private bool Logged(LogLevel level, string text) => _host.Log.Contains(level, text);

    [Fact]
    public void Initialize_makes_the_destroys_holder_at_the_origin_under_the_manager()
    {
        var wm = Start();
        Assert.Same(_app.Transform, wm.Transform.Parent);
        Assert.Equal(HideFlags.None, wm.SceneObject.HideFlags);
        Assert.Equal("Destroys", wm.Destroys!.Name);
        Assert.Same(wm.Transform, wm.Destroys.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, wm.Destroys.Transform.Position);
        Assert.Same(_destroys, wm.DestroyObjMgr);
    }

    [Fact]
    public void Waypoints_are_renamed_by_their_digits_and_listed_by_number()
    {
        var wm = Start();
        Run(wm.ChangeWorld());
        var holder = wm.WorldRoot!.Transform.Find("PlayerWaypoints")!;
        // Renaming leaves the children in level order: 3, 1, the plain object, 2. It is the list
        // from GetWayPointList that is sorted.
        Assert.Equal(["Player_WP_3", "Player_WP_1", "not_a_waypoint", "Player_WP_2"], Enumerable.Range(0, holder.ChildCount).Select(i => holder.Child(i).Name));
        var list = wm.GetWayPointList(eEntity_Type.ePlayer)!;
        Assert.Equal([1, 2, 3], list.Select(w => w.WPIndex));
        Assert.Equal(WPPosType.standup, wm.FindWayPoint(eEntity_Type.ePlayer, "Player_WP_1")!.PosType);
        // The name from the level file is gone after the rename, and a lookup stays within one
        // entity type, so a player waypoint is not found as a mob's.
        Assert.Null(wm.FindWayPoint(eEntity_Type.ePlayer, "point1"));
        Assert.Null(wm.FindWayPoint(eEntity_Type.eMob, "Player_WP_1"));
        Assert.True(Logged(LogLevel.Warning, "PlayerWayPoints don't have WayPoint Component"));
        // The start position created before its waypoint still names the renamed waypoint.
        Assert.Equal("Player_WP_1", wm.WorldRoot.Transform.Find("PlayerStartPos/s1")!.SceneObject.Get<StartPos>()!.WayPointName);
        Assert.Same(list[0].Transform, wm.WorldRoot.Transform.Find("PlayerStartPos/s1")!.SceneObject.Get<StartPos>()!.WaypointTransform);
    }

    [Fact]
    public void Start_positions_skip_a_child_without_the_component_and_a_missing_holder_leaves_no_list()
    {
        var wm = Start();
        Run(wm.ChangeWorld());
        Assert.True(Logged(LogLevel.Warning, "StartPos don't have StartPos Component"));
        // "junk" takes up no index: s2 is the third child of the holder but start position 1.
        Assert.Equal(2, wm.GetStartPosNum(eEntity_Type.ePlayer));
        Assert.Equal("s1", wm.GetStartPos(eEntity_Type.ePlayer, 0)!.Name);
        Assert.Equal("s2", wm.GetStartPos(eEntity_Type.ePlayer, 1)!.Name);
        Assert.Null(wm.GetStartPos(eEntity_Type.ePlayer, 2));
        Assert.Null(wm.GetStartPos(eEntity_Type.ePlayer, -1));
        Assert.Equal("s2", wm.GetStartPos(eEntity_Type.ePlayer, "s2")!.Name);
        Assert.Null(wm.GetStartPos(eEntity_Type.ePlayer, "junk"));
        // No mob holders in this world.
        Assert.True(Logged(LogLevel.Warning, "WorldMgr - SetStartPos - StartPos is null!!"));
        // -1 tells a missing holder apart from a holder with no start positions.
        Assert.Equal(-1, wm.GetStartPosNum(eEntity_Type.eMob));
        Assert.Null(wm.GetStartPos(eEntity_Type.eMob, 0));
        Assert.Null(wm.GetWayPointList(eEntity_Type.eMob));
    }

    /// <summary>
    /// A direct child tagged Barricade is a group: it is not registered itself, but its tagged
    /// descendants are, parent before child. "sign" has no tag and is skipped. "drum_with_parts"
    /// has no tag, so it is a drum and its tagged "lid" is not searched for.
    /// </summary>
    [Fact]
    public void Barricades_are_found_depth_first_through_their_groups_and_every_other_child_is_a_drum()
    {
        var wm = Start();
        Run(wm.ChangeWorld());
        Assert.Equal(["Initialize"], _destroys.Calls.Where(c => c == "Initialize"));
        Assert.Same(wm.WorldRoot, _destroys.WorldRoot);
        // World 500000001: objects 30 hit points, barricades 200.
        Assert.Equal(
            [("drum_with_parts", eDestroyObjType.drum, 30), ("b1", eDestroyObjType.barricade, 200),
             ("b2", eDestroyObjType.barricade, 200), ("b3", eDestroyObjType.barricade, 200), ("drum_2", eDestroyObjType.drum, 30)],
            _destroys.Registered);
    }

    [Fact]
    public void A_destroyable_object_manager_that_fails_to_start_registers_nothing()
    {
        // Set before Start, so the failure is in place when ChangeWorld initialises the recorder.
        _destroys.FailInit = true;
        var wm = Start();
        Run(wm.ChangeWorld());
        Assert.True(Logged(LogLevel.Error, "WorldMgr - SetDestroyObjects - DestroyObjMgr init fail"));
        Assert.Empty(_destroys.Registered);
    }

    [Fact]
    public void The_preload_list_warms_one_copy_per_known_enemy_and_skips_unknown_ids()
    {
        var wm = Start();
        Run(wm.ChangeWorld());
        Assert.Equal(1, ResourceMgr.Instance.GetPool("m_zombie002_meca")!.Count);
        Assert.Equal(1, ResourceMgr.Instance.GetPool("m_enemy001_meca")!.Count);
        // This enemy is not in the preload list, so it has no pool at all, not an empty one.
        Assert.Null(ResourceMgr.Instance.GetPool("m_zombie001_meca"));
        var copy = ResourceMgr.Instance.SpawnObject("m_zombie002_meca", "mob")!;
        Assert.True(copy.ActiveSelf);
        Assert.NotNull(copy.Transform.FindDeep("Weapon_Dummy_R"));
        // The level stays; its bundle does not.
        Assert.False(AssetBundleManager.IsAssetBundleDownloaded("world_yard"));
        Assert.True(Logged(LogLevel.Info, "[AssetBundleManager] world_yard has been unloaded successfully"));
    }

    [Fact]
    public void The_world_root_hangs_under_the_manager_and_terminating_releases_it()
    {
        var wm = Start();
        Run(wm.ChangeWorld());
        Assert.True(Logged(LogLevel.Info, "ChangeWorld - index - 101000000"));
        var root = wm.WorldRoot!;
        Assert.Same(wm.Transform, root.Transform.Parent);
        Assert.Equal(500000001, wm.WorldData!.Index);
        Assert.Equal(101000000, wm.StageData!.Index);
        var destroys = wm.Destroys!;
        wm.Terminate();
        // The objects are checked after one more step, which gives the engine a frame to carry out
        // their destruction.
        _host.Step();
        Assert.False(root.IsAlive);
        Assert.False(destroys.IsAlive);
        Assert.Null(wm.WorldData);
        Assert.Null(wm.GetWayPointList(eEntity_Type.ePlayer));
        Assert.Equal(-1, wm.GetStartPosNum(eEntity_Type.ePlayer));
        // The recorder must be stopped before it is terminated; the list comparison fixes the
        // order as well as the number of calls.
        Assert.Equal(["Stop", "Stop", "Stop", "Terminate"], _destroys.Calls.Where(c => c != "Initialize"));
    }

    [Fact]
    public void Changing_to_the_next_stage_disposes_of_the_previous_world()
    {
        var wm = Start();
        Run(wm.ChangeWorld());
        var first = wm.WorldRoot!;
        // This stage leads to world_depot, which the test content does not replace, so the mob
        // counts below come from the shipped level.
        CommonData.Instance.SelectStageIdx = 101000001;
        Run(wm.ChangeWorld());
        _host.Step();
        Assert.False(first.IsAlive);
        Assert.Equal("world_depot", wm.WorldRoot!.Name);
        Assert.Equal(500000002, wm.WorldData!.Index);
        Assert.Equal(3, wm.GetStartPosNum(eEntity_Type.eMob));
        Assert.Equal(6, wm.GetWayPointList(eEntity_Type.eMob)!.Count);
    }

    [Fact]
    public void A_stage_that_is_not_in_the_table_loads_no_world()
    {
        var wm = Start(stage: 5);
        Run(wm.ChangeWorld());
        Assert.True(Logged(LogLevel.Error, "WorldMgr - ChangeWorld Stage table is null"));
        Assert.Null(wm.WorldRoot);
    }

    [Fact]
    public void A_stage_whose_world_is_not_in_the_table_loads_no_world()
    {
        // Edits the stage row before Start reads the tables. The stage is then found but its world
        // is not, which is why StageData is set below while WorldRoot stays null.
        _content.Replace("boot/tables/StageTable.csv", "Data/Stage_101000002,500000001", "Data/Stage_101000002,500000099");
        var wm = Start(stage: 101000002);
        Run(wm.ChangeWorld());
        Assert.True(Logged(LogLevel.Error, "WorldMgr - ChangeWorld table is null idx : 500000099"));
        Assert.Null(wm.WorldRoot);
        Assert.Equal(101000002, wm.StageData!.Index);
    }

    [Fact]
    public void A_level_without_its_root_object_is_a_failed_load()
    {
        // The bundle loads but holds "yard" where "world_yard" is expected. The manifest is built
        // again because the constructor's one describes the earlier file.
        _content.Write("streaming/Desktop/world_yard/world_yard.scene.json", "{ \"roots\": [ { \"name\": \"yard\" } ] }");
        _content.BuildManifest();
        var wm = Start();
        Run(wm.ChangeWorld());
        Assert.True(Logged(LogLevel.Error, "World Load fail"));
        Assert.Null(wm.WorldRoot);
        Assert.Null(wm.GetWayPointList(eEntity_Type.ePlayer));
    }
}
