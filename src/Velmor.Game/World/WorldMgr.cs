/*
 * Moves the game from one stage's world to the next. ChangeWorld looks up the stage row and its
 * world row, then ChangeLelvel clears the old world, loads the new one and sets it up. The steps
 * share _worldRoot: it must be set before the level points and destroyable objects are collected,
 * since both search below it. Initialize has to run first, because it obtains the
 * destroyable-object manager that the last loading step fills. The lookups answer from lists built
 * during the load, so they find nothing before a load and after Terminate.
 */
using System.Numerics;
using Velmor.Assets;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;

namespace Velmor.World;

/// <summary>
/// Loads the world of the selected stage from its bundle, keeps its root under the manager,
/// collects its start positions and waypoints per kind, registers its drums and barricades, and
/// warms the pools with the stage's enemies.
/// </summary>
public sealed class WorldMgr : VMonoPersistSingleton<WorldMgr>, ICommonMgr
{
    public const string DestroysName = "Destroys";

    private IDestroyObjMgr? _destroyObjMgr;
    private SceneObject? _worldRoot;
    private SceneObject? _DestroyObj;
    private StageTableData? _stageTableData;
    /// <summary>
    /// Set before the level starts loading, so a row here does not mean its world is in; WorldRoot
    /// and LoadError tell that.
    /// </summary>
    private WorldTableData? _worldTableData;
    /// <summary>
    /// Filled for ePlayer and eMob alone, and only when the world has the matching holder; a
    /// missing key therefore means "no holder", an empty list "no usable children".
    /// </summary>
    private readonly Dictionary<eEntity_Type, List<WayPoint>> _dicWayPoints = new();
    private readonly Dictionary<eEntity_Type, List<StartPos>> _dicStartPos = new();
    private readonly Dictionary<int, SceneObject> _drumObjects = new();
    private readonly Dictionary<int, Vector3> _dicDrumPos = new();

    public WorldTableData? WorldData => _worldTableData;
    public StageTableData? StageData => _stageTableData;
    public SceneObject? WorldRoot => _worldRoot;
    public SceneObject? Destroys => _DestroyObj;
    public IDestroyObjMgr? DestroyObjMgr => _destroyObjMgr;

    /// <summary>
    /// Can be called again: the previous destroyable-object manager is terminated and the old
    /// "Destroys" object destroyed before new ones replace them.
    /// </summary>
    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        _destroyObjMgr?.Terminate();
        // Without a registered factory this stays null; loading still works, but SetDestroyObjects
        // then only warns and FindDestroyObj returns null.
        _destroyObjMgr = Engine.Engine.Require.GetService<DestroyObjMgrFactory>()?.Invoke();
        if (_DestroyObj != null) SceneObject.Destroy(_DestroyObj);
        _DestroyObj = new SceneObject(DestroysName, Transform);
        _DestroyObj.Transform.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
        // SetLocal is relative to the manager, so the world pose is set as well: the holder sits
        // at the world origin even when the manager itself does not.
        _DestroyObj.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return true;
    }

    public void Terminate()
    {
        _destroyObjMgr?.Stop();
        _destroyObjMgr?.Terminate();
        _destroyObjMgr = null;
        // The lists hold components that live below the world root, so they are emptied before the
        // root is destroyed.
        ClearLevelPoints();
        if (_worldRoot != null) SceneObject.Destroy(_worldRoot);
        _worldRoot = null;
        if (_DestroyObj != null) SceneObject.Destroy(_DestroyObj);
        _DestroyObj = null;
        _worldTableData = null;
    }

    // ----- loading a world -----

    /// <summary>
    /// Ends a match whose stage could not be loaded: an error line naming the world and bundle, and
    /// the tournament aborts the match and shows why on its screen.
    /// </summary>
    public static void AbandonMatch(string loadError)
    {
        var notice = "This stage could not be loaded: " + loadError;
        Log.Error(notice);
        GameSeams.Tournament?.AbortMatch(notice);
    }

    /// <summary>Why the last <see cref="ChangeWorld"/> brought no world in (null when it did).</summary>
    public string? LoadError { get; private set; }

    /// <summary>Loads the world of the selected stage (a routine; wait on it by yielding it).</summary>
    public IEnumerator<object?> ChangeWorld()
    {
        int index = CommonData.Instance.SelectStageIdx;
        // As a routine, the body runs only once it is stepped; until then LoadError still holds
        // the previous load's result, so read it after waiting.
        LoadError = null;
        Log.Info("ChangeWorld - index - " + index);
        _stageTableData = TableMgr.Instance.GetStageTableData(index);
        if (_stageTableData == null)
        {
            Log.Error("WorldMgr - ChangeWorld Stage table is null");
            LoadError = $"stage {index} is not in the stage table";
            // Leaving here, or at the missing world row below, happens before ResetWorldData, so
            // the world already loaded stays in place.
            yield break;
        }
        _worldTableData = TableMgr.Instance.GetWorldTableData(_stageTableData.Worldid);
        if (_worldTableData == null)
        {
            Log.Error("WorldMgr - ChangeWorld table is null idx : " + _stageTableData.Worldid);
            LoadError = $"world {_stageTableData.Worldid} of stage {index} is not in the world table";
            yield break;
        }
        yield return ChangeLelvel(_worldTableData);
    }

    private IEnumerator<object?> ChangeLelvel(WorldTableData param)
    {
        // The old world goes before the new one is loaded, so a failed load leaves no world root
        // and no level points.
        ResetWorldData();
        yield return AssetBundleManager.LoadLevelAsync(param.Bundlename, param.Resname, false);
        // The loaded level is found by name: its root object must be called exactly as the table's
        // Resname, or the load counts as failed.
        var root = SceneObject.FindByName(param.Resname);
        if (root == null)
        {
            Log.Error("World Load fail");
            LoadError = $"world '{param.Resname}' of bundle '{param.Bundlename}' did not load";
            yield break;
        }
        root.Transform.SetParent(Transform, keepWorld: true);
        _worldRoot = root;
        Velmor.Effect.SkyDome.Create(root.Transform);
        SetLevelPoints();
        AssetBundleManager.UnloadAssetBundle(param.Bundlename);
        PreLoadMobs(param);
        SetDestroyObjects(param);
    }

    private void ResetWorldData()
    {
        _destroyObjMgr?.Stop();
        if (_worldRoot != null) SceneObject.Destroy(_worldRoot);
        _worldRoot = null;
        ClearLevelPoints();
    }

    // ----- start positions and waypoints -----

    private void SetLevelPoints()
    {
        SetLevelPoints(eEntity_Type.ePlayer, "PlayerStartPos", "PlayerWaypoints");
        SetLevelPoints(eEntity_Type.eMob, "MobStartPos", "MobWaypoints");
    }

    private void SetLevelPoints(eEntity_Type kind, string startHolder, string waypointHolder)
    {
        var root = _worldRoot!.Transform;
        var starts = root.Find(startHolder);
        if (starts == null)
        {
            Log.Warning("WorldMgr - SetStartPos - StartPos is null!!");
        }
        else
        {
            // Start positions keep the holder's child order, which is what the index of
            // GetStartPos means. A child without the component is skipped, so later ones move up:
            // with child 1 skipped, child 2 answers to index 1.
            var list = new List<StartPos>(starts.ChildCount);
            for (int i = 0; i < starts.ChildCount; i++)
            {
                var sp = starts.Child(i).SceneObject.Get<StartPos>();
                if (sp == null)
                {
                    Log.Warning("StartPos don't have StartPos Component");
                    continue;
                }
                list.Add(sp);
            }
            _dicStartPos[kind] = list;
        }

        var holder = root.Find(waypointHolder);
        if (holder == null) return;
        var waypoints = new List<WayPoint>(holder.ChildCount);
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var wp = holder.Child(i).SceneObject.Get<WayPoint>();
            if (wp == null)
            {
                Log.Warning("PlayerWayPoints don't have WayPoint Component");
                continue;
            }
            waypoints.Add(wp);
        }
        // Sorted by number, not by text, so 2 comes before 10. WPIndex is valid only once the
        // waypoint has numbered itself; waypoints sharing a number have no guaranteed order among
        // themselves.
        waypoints.Sort(static (a, b) => a.WPIndex.CompareTo(b.WPIndex));
        _dicWayPoints[kind] = waypoints;
    }

    private void ClearLevelPoints()
    {
        // GetWayPointList hands out the stored list itself, so a caller that kept it sees it
        // become empty here.
        foreach (var list in _dicWayPoints.Values) list.Clear();
        foreach (var list in _dicStartPos.Values) list.Clear();
        _dicWayPoints.Clear();
        _dicStartPos.Clear();
    }

    public List<WayPoint>? GetWayPointList(eEntity_Type type) => _dicWayPoints.TryGetValue(type, out var l) ? l : null;

    /// <summary>
    /// Matches the name given by the renaming, without leading zeros: a Player waypoint whose
    /// object was named "Point 03" is found as "Player_WP_3".
    /// </summary>
    public WayPoint? FindWayPoint(eEntity_Type type, string name)
    {
        if (!_dicWayPoints.TryGetValue(type, out var list)) return null;
        foreach (var wp in list)
            if (wp.WayPointName == name) return wp;
        return null;
    }

    public Transform? GetStartPos(eEntity_Type type, int index)
    {
        if (!_dicStartPos.TryGetValue(type, out var list)) return null;
        if (index < 0 || index >= list.Count) return null;
        return list[index].Transform;
    }

    /// <summary>
    /// Compares the objects' own names, and the first match in child order wins.
    /// </summary>
    public Transform? GetStartPos(eEntity_Type type, string posName)
    {
        if (!_dicStartPos.TryGetValue(type, out var list)) return null;
        foreach (var sp in list)
            if (sp.SceneObject.Name == posName) return sp.Transform;
        return null;
    }

    /// <summary>The number of start positions of a kind, or -1 when the world had no holder for it.</summary>
    public int GetStartPosNum(eEntity_Type type) => _dicStartPos.TryGetValue(type, out var list) ? list.Count : -1;

    public BaseEntity? FindDestroyObj(SceneObject obj) => _destroyObjMgr?.FindDestroyObj(obj);

    // ----- enemies and destroyable objects -----

    private static void PreLoadMobs(WorldTableData world)
    {
        var text = ResourceMgr.TextFileLoader(world.Preloadmobs, "");
        if (string.IsNullOrEmpty(text)) return;
        var preload = Engine.Json.Deserialize<PreLoadMob>(text, world.Preloadmobs);
        if (preload?.IDs == null) return;
        var tables = TableMgr.Instance;
        var resources = ResourceMgr.Instance;
        // Each ID leads through the mob's row and its Protoindex to a model, and one copy goes
        // into the pool. An ID listed three times stores three copies; one with a missing row is
        // skipped.
        foreach (var id in preload.IDs)
        {
            var mob = tables.GetMobPublicData(id);
            if (mob == null) continue;
            var model = tables.GetMobBaseData(mob.Protoindex);
            if (model == null) continue;
            var copy = resources.InstantiateTemplate(model.Resname, model.Bundlename);
            if (copy != null) resources.SaveObject(copy);
        }
    }

    private void SetDestroyObjects(WorldTableData world)
    {
        // Stopping comes before the holder check, so a world without "DestroyObj" also starts with
        // no registered objects.
        _destroyObjMgr?.Stop();
        var holder = _worldRoot!.Transform.Find("DestroyObj");
        if (holder == null) return;
        if (_destroyObjMgr == null)
        {
            Log.Warning("WorldMgr - SetDestroyObjects - no destroyable-object manager is running; drums and barricades are not registered");
            return;
        }
        if (!_destroyObjMgr.Initialize(_worldRoot))
        {
            Log.Error("WorldMgr - SetDestroyObjects - DestroyObjMgr init fail");
            return;
        }
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var child = holder.Child(i).SceneObject;
            // A tagged direct child is only a group and is not registered itself; an untagged one
            // counts as a drum with the world's Objhp.
            if (IsBarricade(child)) RegisterBarricadeGroup(child, world.Barricadehp);
            else _destroyObjMgr.RegisterDestroyObject(child, eDestroyObjType.drum, world.Objhp);
        }
    }

    /// <summary>
    /// Registers tagged descendants at every depth with the same hit points. If a group has tagged
    /// children A and B, and A has a tagged child C, the order is A, C, B. An untagged child is
    /// skipped together with everything below it.
    /// </summary>
    private void RegisterBarricadeGroup(SceneObject group, int hp)
    {
        var t = group.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.Child(i).SceneObject;
            if (!IsBarricade(child)) continue;
            _destroyObjMgr!.RegisterDestroyObject(child, eDestroyObjType.barricade, hp);
            if (child.Transform.ChildCount > 0) RegisterBarricadeGroup(child, hp);
        }
    }

    private static bool IsBarricade(SceneObject obj) => obj.CompareTag("Barricade") || obj.CompareTag("EnemyBarricade");
}
