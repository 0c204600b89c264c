using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Navigation;
using Velmor.Mobs;
using Velmor.World;

namespace Velmor.AI;

/// <summary>
/// The common part of a game mode's spawner: creating single mobs, groups and the group members
/// that wait inactive until their delay has passed, and tracking the living members of the groups
/// that ask for it. Created per stage.
/// </summary>
public class GameModeSpawner
{
    protected int _iMobCount;
    protected float _prevSpawnTime;
    protected bool _bActive;
    protected bool _bDelayedActive;
    protected readonly List<AIDelayedMobInfo> _listDelayedMobGroupInfo = new();
    protected readonly Dictionary<int, List<int>> _dicGroupCheck = new();
    // The stage file, for error lines naming the entry that could not be made.
    public string SourceName = "";

    public bool IsActive { get => _bActive; set => _bActive = value; }
    /// <summary>Set when the AI was started for this stage.</summary>
    public bool WasStarted;
    public bool IsDelayedActive => _bDelayedActive;
    public int DelayedCount => _listDelayedMobGroupInfo.Count;
    public IReadOnlyDictionary<int, List<int>> GroupCheck => _dicGroupCheck;

    public virtual bool Init(AIMobInfos? infos)
    {
        _listDelayedMobGroupInfo.Clear();
        _dicGroupCheck.Clear();
        return false;
    }

    public virtual void Final() => _listDelayedMobGroupInfo.Clear();
    public virtual void Update() { }
    public virtual int RemainMobCount() => -1;
    public virtual void AppearMob(int iSelect) { }
    public virtual void AppearMobGroup(int iSelect) { }
    public virtual bool CheckSpawnCondition() => false;

    protected static float Now => (float)Time.Now;

    private static Transform? StartOf(AIMobInfo info) =>
        string.IsNullOrEmpty(info.startpos) || !WorldMgr.HasInstance ? null : WorldMgr.Instance.GetStartPos(eEntity_Type.eMob, info.startpos);

    // Asks the mob manager for the mob of one entry; the entry's own failures are logged there
    // and here with the stage file and the entry, and only that entry is skipped.
    private Mob? Make(AIMobInfo info, Transform? start, object aiData, string entry)
    {
        var mgr = MobMgr.Instance;
        var mob = mgr.CreateMob(info.mobpublicid, mgr.NextMobID(), start, aiData);
        if (mob == null) Log.Error("AIMobSpawner - " + SourceName + " " + entry + ": mob row " + info.mobpublicid + " could not be created; the entry is skipped");
        return mob;
    }

    // A mob is only made where its agent can be placed on the navigation mesh: off the mesh it
    // would stand where it was made for ever, never walking and never reaching its waypoints.
    private bool OnMesh(AIMobInfo info, Transform start, string entry)
    {
        if (!NavMesh.HasAny)
        {
            Log.Error("AIMobSpawner - " + SourceName + " " + entry + ": mob start position '" + info.startpos + "': the world has no navigation surface; the mob is not created");
            return false;
        }
        float reach = MobMgr.Instance.PlacementDistanceOf(info.mobpublicid);
        if (NavMesh.NearestPoint(start.Position, reach, out _)) return true;
        Log.Error("AIMobSpawner - " + SourceName + " " + entry + ": mob start position '" + info.startpos + "' has no navigation mesh within " + reach + " m; the mob is not created");
        return false;
    }

    // Steps 1 to 3 of a single or waiting mob: its start position (none only when it rides in), its id, the mob.
    private Mob? MakeEntry(AIMobInfo? info, string entry)
    {
        if (info == null) return null;
        var start = StartOf(info);
        if (start == null && info.mobspawntype != eMobSpawnType.ridevehicle)
        {
            Log.Warning("AIMobTaskMgr - CreateMob - Startpos is null..must be mobspawntype is ridevehicle");
            Log.Error("AIMobSpawner - " + SourceName + " " + entry + ": no mob start position '" + info.startpos + "'");
            return null;
        }
        if (start != null && !OnMesh(info, start, entry)) return null;
        return Make(info, start, info, entry);
    }

    public Mob? CreateMob(AIMobInfo? info, string entry = "mob")
    {
        var mob = MakeEntry(info, entry);
        mob?.StartAIAgent();
        return mob;
    }

    public Mob? CreateDelayMob(AIMobInfo? info, string entry = "member")
    {
        var mob = MakeEntry(info, entry);
        if (mob == null) return null;
        mob.Root?.SetActive(false);
        _listDelayedMobGroupInfo.Add(new AIDelayedMobInfo { id = mob.ID, fElapsedTime = Now, fSpawnTime = info!.mobspawntime, bHostage = false });
        return mob;
    }

    public bool CreateMobGroup(AIMobGroupInfo? info, string entry = "mobgroup")
    {
        if (info == null) return false;
        var start = StartOf(info);
        if (start == null)
        {
            Log.Warning("AIMobSpawner - CreateMobGroup - StartPos is null");
            Log.Error("AIMobSpawner - " + SourceName + " " + entry + ": no mob start position '" + info.startpos + "'");
            return false;
        }
        if (!OnMesh(info, start, entry)) return false;
        var leader = Make(info, start, info, entry);
        if (leader == null)
        {
            Log.Error("AIMobSpawner - CreateMobGroup - leader Create fail");
            return false;
        }
        if (info.groupcheck)
        {
            _dicGroupCheck[leader.ID] = new List<int> { leader.ID };
            leader.MobInfo!.GroupleaderID = leader.ID;
        }
        _bDelayedActive = true;
        for (int i = 0; i < info.mobs.Length; i++)
        {
            var member = CreateDelayMob(info.mobs[i], entry + ".mobs[" + i + "]");
            if (member == null) continue;
            if (info.groupcheck && _dicGroupCheck.TryGetValue(leader.ID, out var list)) list.Add(member.ID);
            member.MobInfo!.GroupleaderID = leader.ID;
        }
        leader.StartAIAgent();
        return true;
    }

    /// <summary>Activates at most one waiting member whose delay has passed, latest-created first.</summary>
    public void DelayedMobActive()
    {
        if (_listDelayedMobGroupInfo.Count == 0)
        {
            _bDelayedActive = false;
            return;
        }
        float now = Now;
        for (int i = _listDelayedMobGroupInfo.Count - 1; i >= 0; i--)
        {
            var d = _listDelayedMobGroupInfo[i];
            if (d.fSpawnTime > now - d.fElapsedTime) continue;
            var mob = MobMgr.Instance.FindMob(d.id);
            if (mob != null)
            {
                if (mob.Root != null)
                {
                    mob.Root.SetActive(true);
                    mob.StartAIAgent();
                    Log.Info("AIMobSpawner - group member " + mob.ID + " joins its leader " + (mob.MobInfo?.GroupleaderID ?? 0));
                }
                else
                {
                    MobMgr.Instance.DestroyMob(mob);
                    Log.Error("AIMobSpawner - DelayedMobActive - Mob ROOT is null");
                }
            }
            _listDelayedMobGroupInfo.RemoveAt(i);
            return;
        }
    }

    /// <summary>A mob left (died or was removed): it leaves its group's tracking list, and an empty group is dropped.</summary>
    public void CheckGroupMembersDie(int receiver)
    {
        var mob = MobMgr.HasInstance ? MobMgr.Instance.FindMob(receiver) : null;
        if (mob == null) return;
        Forget(receiver, mob.MobInfo?.GroupleaderID ?? 0);
    }

    /// <summary>Drops <paramref name="id"/> from the tracking list of leader <paramref name="leader"/>.</summary>
    public void Forget(int id, int leader)
    {
        if (!_dicGroupCheck.TryGetValue(leader, out var list)) return;
        list.Remove(id);
        if (list.Count == 0) _dicGroupCheck.Remove(leader);
    }

    /// <summary>True when no group is tracked or the tracked groups have at most <paramref name="remainNum"/> living members.</summary>
    public bool CheckGroupMemberAllDie(int remainNum)
    {
        if (_dicGroupCheck.Count == 0) return true;
        int total = 0;
        foreach (var list in _dicGroupCheck.Values) total += list.Count;
        return remainNum >= total;
    }
}

/// <summary>Battle mode: an endless supply of randomly chosen groups, throttled by the number of living and waiting mobs.</summary>
public sealed class BattleModeSpawner : GameModeSpawner
{
    private readonly List<AIMobInfo> _listMobInfos = new();
    private readonly List<AIMobGroupInfo> _listMobGroupInfos = new();

    public override bool Init(AIMobInfos? infos)
    {
        _listMobInfos.Clear();
        _listMobGroupInfos.Clear();
        if (infos == null) return false;
        _listMobInfos.AddRange(infos.mob);
        _listMobGroupInfos.AddRange(infos.mobgroup);
        return true;
    }

    public override void Final()
    {
        _listMobInfos.Clear();
        _listMobGroupInfos.Clear();
    }

    public override void Update()
    {
        _prevSpawnTime += Time.Delta;
        if (_bDelayedActive) DelayedMobActive();
        if (CheckSpawnCondition()) AppearMobGroup(0);
    }

    /// <summary>
    /// Living and waiting mobs together: fewer than 2 spawn a group at once, exactly 2 after a
    /// random 5 to 10 s since the last spawn, more never. A threshold is drawn on every call.
    /// </summary>
    public override bool CheckSpawnCondition()
    {
        // The mob manager already holds the waiting members (they are made inactive with their
        // leader): adding the waiting list again would count each of them twice.
        _iMobCount = MobMgr.Instance.GetMobCount();
        float t = PlatformMgr.RandomRange(5.0f, 10.0f);
        bool spawn = _iMobCount < 2 || (_iMobCount == 2 && _prevSpawnTime > t);
        if (spawn) _prevSpawnTime = 0f;
        return spawn;
    }

    public override void AppearMobGroup(int iSelect)
    {
        int n = _listMobGroupInfos.Count;
        if (iSelect >= n) return;
        int pick = PlatformMgr.RandomRange(0, n);
        CreateMobGroup(_listMobGroupInfos[pick], "mobgroup[" + pick + "]");
    }

    public override int RemainMobCount() => _listMobInfos.Count + _listMobGroupInfos.Count;
}

/// <summary>
/// Infinite challenge: the stage's mobs and groups in file order, each after its own delay on its
/// own clock, the group clock held while the tracked groups have more than the stage's limit of
/// living members or six mobs live. Both clocks start when the AI is started.
/// </summary>
public sealed class InfinitModeSpawner : GameModeSpawner
{
    public const int MaxAlive = 6;

    private float _fMobGroupLastTime;
    private float _fMobGroupElapsedTime;
    private float _fMobLastTime;
    private float _fMobElapsedTime;
    private readonly Queue<(AIMobInfo Info, int Index)> _queMobInfos = new();
    private readonly Queue<(AIMobGroupInfo Info, int Index)> _queMobGroupInfos = new();

    public int QueuedMobs => _queMobInfos.Count;
    public int QueuedGroups => _queMobGroupInfos.Count;

    public override bool Init(AIMobInfos? infos)
    {
        base.Init(infos);
        _queMobInfos.Clear();
        _queMobGroupInfos.Clear();
        if (infos == null) return false;
        for (int i = 0; i < infos.mob.Length; i++) _queMobInfos.Enqueue((infos.mob[i], i));
        for (int i = 0; i < infos.mobgroup.Length; i++) _queMobGroupInfos.Enqueue((infos.mobgroup[i], i));
        return true;
    }

    public override void Final()
    {
        _queMobInfos.Clear();
        _queMobGroupInfos.Clear();
    }

    /// <summary>Starts both clocks now (the AI start), so each first entry waits its own delay.</summary>
    public void StartClocks()
    {
        _fMobLastTime = Now;
        _fMobGroupLastTime = Now;
    }

    private bool CheckActive() => _queMobInfos.Count > 0 || _queMobGroupInfos.Count > 0 || _listDelayedMobGroupInfo.Count > 0
        || MobMgr.Instance.GetMobCount() > 0;

    public override void Update()
    {
        if (_bDelayedActive) DelayedMobActive();
        if (!CheckActive())
        {
            IsActive = false;
            return;
        }
        SpawnTimeCheck();
        float now = Now;
        _fMobGroupElapsedTime = now - _fMobGroupLastTime;
        _fMobElapsedTime = now - _fMobLastTime;
        if (_queMobInfos.Count > 0 && _fMobElapsedTime > _queMobInfos.Peek().Info.mobspawntime)
        {
            var (info, index) = _queMobInfos.Dequeue();
            CreateMob(info, "mob[" + index + "]");
            _fMobLastTime = now;
        }
        if (_queMobGroupInfos.Count > 0 && _fMobGroupElapsedTime > _queMobGroupInfos.Peek().Info.mobspawntime)
        {
            var (info, index) = _queMobGroupInfos.Dequeue();
            CreateMobGroup(info, "mobgroup[" + index + "]");
            _fMobGroupLastTime = now;
        }
    }

    private void SpawnTimeCheck()
    {
        int max = WorldMgr.HasInstance ? WorldMgr.Instance.StageData?.Maxmobcount ?? 0 : 0;
        if (CheckGroupMemberAllDie(max) && MobMgr.Instance.GetMobCount() < MaxAlive) return;
        _fMobGroupLastTime = Now;
    }

    public override int RemainMobCount() => _queMobInfos.Count + _queMobGroupInfos.Count + _listDelayedMobGroupInfo.Count;
}
