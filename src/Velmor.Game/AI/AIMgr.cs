using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Navigation;
using Velmor.Mobs;
using Velmor.World;

namespace Velmor.AI;

/// <summary>
/// The game scene's entry to the enemy side: it loads the stage's spawn description into the
/// spawner of the game mode, starts and stops spawning, and tells the mode when the stage has
/// nothing left. It watches every delivered telegram for mob deaths, and every mob leaving the
/// mob manager, to keep the group tracking honest.
/// </summary>
public sealed class AIMgr : VMonoSingleton<AIMgr>, ICommonMgr
{
    private AIMobSpawner? _aiMobSpawner;
    private EventCallback? _callback;
    private Action<Mob>? _onMobLeft;

    public AIMobSpawner? Spawner => _aiMobSpawner;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        SceneObject.Name = "AIMgr";
        _aiMobSpawner = SceneObject.Get<AIMobSpawner>() ?? SceneObject.Add<AIMobSpawner>();
        if (_aiMobSpawner == null)
        {
            Log.Error("AIMgr - AddCompopnent AIMobSpawner is fail");
            return false;
        }
        _callback ??= HandleMessage;
        EventMgr.Instance.AddEventCallback(_callback);
        _onMobLeft ??= OnMobLeft;
        MobMgr.Instance.MobLeft += _onMobLeft;
        return true;
    }

    public void Terminate()
    {
        _aiMobSpawner?.Final();
        if (_callback != null && EventMgr.HasInstance) EventMgr.Instance.RemoveEventCallback(_callback);
        if (_onMobLeft != null && MobMgr.HasInstance) MobMgr.Instance.MobLeft -= _onMobLeft;
        AttachToParent(null);
    }

    public bool SetAIInfo(StageTableData? tb)
    {
        // The run's first stage: the hit voices of its biggest crowd are made before it plays.
        HitVoices.ReserveForRun(tb);
        return Load(tb, "AIMgr - SetAIInfo - table or spawner is wrong");
    }

    public bool ResetAIInfo(StageTableData? tb)
    {
        _aiMobSpawner?.Final();
        return Load(tb, "AIMgr - ResetAIInfo - table or spawner is wrong");
    }

    private bool Load(StageTableData? tb, string error)
    {
        if (tb == null || _aiMobSpawner == null)
        {
            Log.Error(error);
            return false;
        }
        _aiMobSpawner.AIDataLoad(tb.Airesname);
        CheckPlaces(_aiMobSpawner.Infos, tb.Airesname);
        return _aiMobSpawner.SetAIMobInfos(_aiMobSpawner.Infos);
    }

    /// <summary>How far a described place may lie from the navigation mesh.</summary>
    public const float MeshReach = 0.2f;

    // A waypoint, roaming point or box the mobs cannot stand on is named once per stage; its mobs still spawn.
    private static void CheckPlaces(Velmor.Common.AIMobInfos? infos, string file)
    {
        if (infos == null || !WorldMgr.HasInstance) return;
        var seen = new HashSet<string>();
        foreach (var m in infos.mob) CheckEntry(m, file, seen);
        foreach (var g in infos.mobgroup)
        {
            CheckEntry(g, file, seen);
            foreach (var m in g.mobs) CheckEntry(m, file, seen);
        }
        CheckBoxes(file);
    }

    // Zombies are sent onto the floor of a player waypoint's melee and range boxes, snapped within
    // the reach; a box whose floor centre has no mesh that close sends them nowhere.
    private static void CheckBoxes(string file)
    {
        var list = WorldMgr.Instance.GetWayPointList(eEntity_Type.ePlayer);
        if (list == null) return;
        foreach (var wp in list)
        {
            CheckBox(wp, wp.melee, "melee", file);
            CheckBox(wp, wp.range, "range", file);
        }
    }

    private static void CheckBox(WayPoint wp, Velmor.Engine.Physics.BoxCollider? box, string what, string file)
    {
        if (box == null) return;
        var b = box.OwnBounds();
        var floor = new System.Numerics.Vector3(b.Center.X, b.Min.Y, b.Center.Z);
        if (!NavMesh.NearestPoint(floor, MeshReach, out _))
            Log.Warning("AIMgr - " + file + ": the " + what + " box of player waypoint " + (wp.WayPointName ?? wp.SceneObject.Name) + " has no navigation mesh within " + MeshReach + " m of its floor");
    }

    private static void CheckEntry(Velmor.Common.AIMobInfo info, string file, HashSet<string> seen)
    {
        // Read each row's placement distance now, so that its spawns read no model.
        if (MobMgr.HasInstance) MobMgr.Instance.PlacementDistanceOf(info.mobpublicid);
        foreach (var name in info.waypoints) CheckWaypoint(name, file, seen);
        foreach (var name in info.romingpoints) CheckWaypoint(name, file, seen);
    }

    private static void CheckWaypoint(string name, string file, HashSet<string> seen)
    {
        if (!seen.Add(name)) return;
        var wp = WorldMgr.Instance.FindWayPoint(eEntity_Type.eMob, name);
        if (wp == null) return;
        if (!NavMesh.NearestPoint(wp.Transform.Position, MeshReach, out _))
            Log.Warning("AIMgr - " + file + ": mob waypoint " + name + " has no navigation mesh within " + MeshReach + " m");
    }

    public void StartGameAI(bool bStart) => _aiMobSpawner?.StartGameAI(bStart);

    /// <summary>True when there is no spawner, or it was started and has stopped: the stage has nothing left.</summary>
    public bool IsFinish() => _aiMobSpawner == null || _aiMobSpawner.IsFinished;

    private bool HandleMessage(BaseEntity refReceiver, ref Telegram msg)
    {
        if (msg.Msg == (uint)MsgType.MOB_DIE) _aiMobSpawner?.CheckGroupMembersDie(refReceiver.ID);
        return false;
    }

    // A mob that leaves without dying (the bomber's own blast) must leave its group's tracking too.
    private void OnMobLeft(Mob mob) => _aiMobSpawner?.Spawner?.Forget(mob.ID, mob.MobInfo?.GroupleaderID ?? 0);
}
