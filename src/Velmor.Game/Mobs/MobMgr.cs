using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Resource;
using Velmor.VCamera;

namespace Velmor.Mobs;

/// <summary>
/// Owns the living mobs of the game scene: creates them from their rows, registers them as
/// entities, updates them every frame and places their HUD panels, answers lookups and destroys
/// them. A destroyed mob leaves the list and the entity registry at once; what it holds is
/// released after the frame's updates, because it is usually destroyed from inside its own state.
/// While it runs it offers the enemies to the HUD and the mob lookups to the battle code.
/// </summary>
public sealed class MobMgr : VMonoPersistSingleton<MobMgr>, ICommonMgr, IHudEnemySource, IMobLookup
{
    public const int FirstMobID = (int)eGameObjIDs.Mob + 1;
    /// <summary>Head panels rise by the distance to the avatar × 1.5 ÷ 20, at least 0.5 (1.0 without an avatar).</summary>
    public const float PanelLiftMin = 0.5f;

    private readonly List<Mob> _listMob = new();
    // The per-frame pass runs over a copy (reused, grown only when the list outgrows it), so that
    // mobs leaving the list during the pass never make another one skip its frame.
    private Mob[] _snapshot = new Mob[16];
    private readonly List<Mob> _pendingRelease = new();
    private readonly HashSet<int> _warnedRows = new();
    // The action maps of the mob kinds, one per kind and state table, shared by all its mobs.
    private readonly Dictionary<(MobState, Type), Dictionary<int, int>> _actionMaps = new();
    private int iMobIndex;
    private int _lastMobID = FirstMobID - 1;
    // Each row's placement distance, read from its model once (a row's texts are built anew on every read).
    private readonly Dictionary<int, float> _placement = new();
    // The model and weapon rows' resource and bundle names, read once per row for the same reason.
    private readonly Dictionary<object, (string Resname, string Bundlename)> _texts = new(ReferenceEqualityComparer.Instance);
    // Mobs that left, by the pooled body they keep: the next spawn that takes that body from the
    // pool takes the mob object with it (its records, machine and skeleton lists), set up anew.
    private readonly Dictionary<SceneObject, Mob> _retired = new(ReferenceEqualityComparer.Instance);

    public override int ExecutionOrder => ExecutionOrders.MobMgr;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        SceneObject.HideFlags = HideFlags.None;
        SceneObject.Name = "MobMgr";
        _lastMobID = FirstMobID - 1;
        iMobIndex = 0;
        _warnedRows.Clear();
        _placement.Clear();
        _texts.Clear();
        _retired.Clear();
        // A stand-in installed before the game started (a test's own enemies) is kept.
        if (GameRegistry.Service<IHudEnemySource>() == null) GameRegistry.Provide<IHudEnemySource>(this);
        if (GameRegistry.Service<IMobLookup>() == null) GameRegistry.Provide<IMobLookup>(this);
        return true;
    }

    public void Terminate()
    {
        ClearMobs();
        _actionMaps.Clear();
        GameRegistry.Withdraw<IHudEnemySource>(this);
        GameRegistry.Withdraw<IMobLookup>(this);
    }

    /// <summary>
    /// The next mob id. Ids keep counting for the whole game scene (900000001 first), so a telegram
    /// still on its way to a mob of an earlier stage never reaches a newer one.
    /// </summary>
    public int NextMobID() => ++_lastMobID;

    /// <summary>The action map (state id to animation) of <paramref name="mob"/>'s kind, made on its first mob.</summary>
    internal Dictionary<int, int> ActionMapOf(MobState table, Mob mob)
    {
        var key = (table, mob.GetType());
        if (!_actionMaps.TryGetValue(key, out var map))
        {
            map = new Dictionary<int, int>();
            mob.FillActionMap(table, map);
            _actionMaps[key] = map;
        }
        return map;
    }

    /// <summary>A model row's resource and bundle names, read once.</summary>
    internal (string Resname, string Bundlename) TextsOf(MobBaseData row)
    {
        if (!_texts.TryGetValue(row, out var t)) _texts[row] = t = (row.Resname, row.Bundlename);
        return t;
    }

    /// <summary>A weapon row's resource and bundle names, read once.</summary>
    internal (string Resname, string Bundlename) TextsOf(WeaponTableData row)
    {
        if (!_texts.TryGetValue(row, out var t)) _texts[row] = t = (row.Resname, row.Bundlename);
        return t;
    }

    /// <summary>Whether a warning about mob row <paramref name="row"/> is still to be given (true once per row and scene).</summary>
    public bool WarnOnce(int row) => _warnedRows.Add(row);

    /// <summary>
    /// How far from the navigation mesh a mob of row <paramref name="publicID"/> can be placed: its
    /// model's agent's placement distance (the agent's default when the row or model is missing;
    /// creating the mob then fails with its own line). Read once per row; the stage set-up asks
    /// for its rows so that spawning reads none.
    /// </summary>
    public float PlacementDistanceOf(int publicID)
    {
        if (_placement.TryGetValue(publicID, out float known)) return known;
        float d = ReadPlacementDistance(publicID);
        _placement[publicID] = d;
        return d;
    }

    private static float ReadPlacementDistance(int publicID)
    {
        var tables = TableMgr.Instance;
        var pub = tables.GetMobPublicData(publicID);
        var baseRow = pub == null ? null : tables.GetMobBaseData(pub.Protoindex);
        var template = baseRow == null || !ResourceMgr.HasInstance ? null : ResourceMgr.Instance.Template(baseRow.Resname, baseRow.Bundlename);
        return template?.Get<Velmor.Engine.Navigation.NavAgent>()?.PlacementReach ?? Velmor.Engine.Navigation.NavAgent.DefaultPlacementDistance;
    }

    // ----- creation and removal -----

    public Mob? CreateMob(int publicID, int uid, Transform? pos, object? aiData)
    {
        var tables = TableMgr.Instance;
        var pub = tables.GetMobPublicData(publicID);
        if (pub == null)
        {
            Log.Error("MobMgr - CreateMob - MobPublic Table is null");
            return null;
        }
        var baseRow = tables.GetMobBaseData(pub.Protoindex);
        if (baseRow == null)
        {
            Log.Error("MobMgr - CreateMob - MobBase Table is null");
            return null;
        }
        var entities = EntityMgr.Instance;
        if (entities.GetEntityFromID(uid) != null)
        {
            Log.Info("MobMgr - CreateMob - Mob already exist");
            return null;
        }
        bool zombie = baseRow.Sex == (int)eSex.zombie;
        var resname = TextsOf(baseRow).Resname;
        Mob mob = TakeRetired(resname, zombie) ?? (zombie ? new Zombie() : new Mob());
        // The id is the mob's before its set-up, so the states and the agent it starts know it.
        mob.SetEntityType(eEntity_Type.eMob, uid);
        if (!mob.Initialize(publicID, Transform, pos, aiData))
        {
            Discard(mob);
            Log.Error("MobMgr - CreateMob - mob row " + publicID + " could not be set up (id " + uid + ")");
            return null;
        }
        entities.RegisterEntity(mob);
        mob.Root!.Transform.SetParent(Transform, keepWorld: true);
        mob.Listed = true;
        _listMob.Add(mob);
        Replay.MatchJournal.Spawn(uid, publicID);
        HitVoices.Reserve(_listMob);
        // Formatted straight into the line (no text per number).
        Log.Info($"MobMgr - created mob {uid} (row {publicID}, {resname})");
        return mob;
    }

    // The mob that left with the body the pool of that model gives next, with its body taken out
    // of the pool; none when that body came back without one (or with a mob of the other class).
    private Mob? TakeRetired(string resname, bool zombie)
    {
        if (_retired.Count == 0 || !ResourceMgr.HasInstance) return null;
        var pool = ResourceMgr.Instance.GetPool(resname);
        var body = pool?.Peek();
        if (body == null || !_retired.Remove(body, out var mob) || (mob is Zombie) != zombie) return null;
        // The set-up warps the body to its start at once: placing it at the pool spot first is a
        // mesh query whose result is overwritten.
        body.Get<Velmor.Engine.Navigation.NavAgent>()?.SkipPlacementOnEnable();
        pool!.GetObject();
        mob.AdoptBody(body);
        return mob;
    }

    // A mob whose set-up failed: its body (if any) is destroyed, never pooled half made.
    private static void Discard(Mob mob)
    {
        var root = mob.Root;
        mob.Terminate();
        if (root != null && root.IsAlive) SceneObject.Destroy(root);
    }

    /// <summary>The end of a normal death: the mob leaves at once and its body goes to the pool intact.</summary>
    public void DestroyMob(Mob? mob)
    {
        if (mob == null || !mob.Listed) return;
        Remove(mob);
    }

    /// <summary>The bomber's self-destruct: as <see cref="DestroyMob(Mob)"/>, by id.</summary>
    public void DestroyMob(int id)
    {
        var mob = FindMob(id);
        if (mob == null)
        {
            Log.Error("DestroyMob mob id not found : " + id);
            return;
        }
        Remove(mob);
    }

    private void Remove(Mob mob)
    {
        mob.Listed = false;
        if (EntityMgr.HasInstance) EntityMgr.Instance.RemoveEntity(mob);
        _listMob.Remove(mob);
        if (iMobIndex >= _listMob.Count) iMobIndex = 0;
        Log.Info("MobMgr - removed mob " + mob.ID);
        MobLeft?.Invoke(mob);
        _pendingRelease.Add(mob);
    }

    /// <summary>Raised when a mob leaves the manager by any way, before its release.</summary>
    public event Action<Mob>? MobLeft;

    // Releases what removed mobs held and pools their bodies, intact and standing.
    private void ReleasePending()
    {
        for (int i = 0; i < _pendingRelease.Count; i++)
        {
            var mob = _pendingRelease[i];
            var root = mob.Root;
            mob.RestoreMob();
            if (root == null || !root.IsAlive || !ResourceMgr.HasInstance) continue;
            ResourceMgr.Instance.RecycleObject(root);
            _retired[root] = mob;
        }
        _pendingRelease.Clear();
    }

    public void ClearMobs()
    {
        ReleasePending();
        for (int i = 0; i < _listMob.Count; i++)
        {
            var mob = _listMob[i];
            mob.Listed = false;
            if (EntityMgr.HasInstance) EntityMgr.Instance.RemoveEntity(mob);
            MobLeft?.Invoke(mob);
            mob.Terminate();
        }
        _listMob.Clear();
        _retired.Clear();
        Array.Clear(_snapshot);
        iMobIndex = 0;
    }

    // ----- lookups -----

    public int GetMobCount() => _listMob.Count;
    public Mob? GetMobAt(int index) => (uint)index < (uint)_listMob.Count ? _listMob[index] : null;
    public int GetMobIndex(Mob? mob) => mob == null ? -1 : _listMob.IndexOf(mob);

    public Mob? FindMob(int uid)
    {
        for (int i = 0; i < _listMob.Count; i++) if (_listMob[i].ID == uid) return _listMob[i];
        return null;
    }

    public Mob? FindMobByObj(SceneObject? obj)
    {
        if (obj == null) return null;
        for (int i = 0; i < _listMob.Count; i++) if (ReferenceEquals(_listMob[i].Root, obj)) return _listMob[i];
        return null;
    }

    /// <summary>The first mob whose head or one of whose body parts is <paramref name="part"/>.</summary>
    public Mob? FindMobByBodyPart(Transform? part)
    {
        if (part == null) return null;
        for (int i = 0; i < _listMob.Count; i++) if (_listMob[i].IsBodyPart(part)) return _listMob[i];
        return null;
    }

    /// <summary>The mob at the cycling cursor, which then moves on (wrapping); none when there are no mobs.</summary>
    public Mob? GetRemainMob()
    {
        if (_listMob.Count == 0) return null;
        if (iMobIndex >= _listMob.Count) iMobIndex = 0;
        var mob = _listMob[iMobIndex];
        iMobIndex = iMobIndex + 1 >= _listMob.Count ? 0 : iMobIndex + 1;
        return mob;
    }

    /// <summary>Every walking mob picks its target again (the player changed cover).</summary>
    public void MobResetAttackTarget()
    {
        int n = TakeSnapshot();
        for (int i = 0; i < n; i++)
        {
            var mob = _snapshot[i];
            if (mob.Listed && mob.IsMove) EventMgr.Instance.SendMsg(mob.ID, mob.ID, (uint)MsgType.MOB_ZOMBIE_RESET_TARGET, null);
        }
    }

    public void TestObject()
    {
        foreach (var mob in _listMob)
        {
            Log.Info("Mob id : " + mob.ID);
            int same = 0;
            foreach (var other in _listMob) if (ReferenceEquals(other.Root, mob.Root)) same++;
            Log.Info("Mob id : " + mob.ID + "----sameCount : " + same);
        }
    }

    // ----- per frame -----

    private int TakeSnapshot()
    {
        int n = _listMob.Count;
        if (_snapshot.Length < n) _snapshot = new Mob[Math.Max(n, _snapshot.Length * 2)];
        _listMob.CopyTo(_snapshot);
        return n;
    }

    protected override void Update()
    {
        int n = TakeSnapshot();
        var camera = CameraMgr.HasInstance ? CameraMgr.Instance.GetActiveCameraComponent() : null;
        var avatar = PlayerMgr.HasInstance ? PlayerMgr.Instance.Avatar : null;
        for (int i = 0; i < n; i++)
        {
            var mob = _snapshot[i];
            // A mob removed earlier in this pass is not updated; every other one exactly once.
            if (!mob.Listed) continue;
            mob.OnUpdate();
            if (camera != null && mob.Listed) PlaceHeadPanel(mob, camera, avatar);
        }
        Array.Clear(_snapshot, 0, n);
    }

    protected override void PostUpdate() => ReleasePending();

    private static void PlaceHeadPanel(Mob mob, Engine.Rendering.Camera camera, MyAvatar? avatar)
    {
        var head = mob.Head;
        var info = mob.Info;
        if (head == null || info == null) return;
        var h = head.Position;
        float lift = 1f;
        if (avatar != null && avatar.IsValid) lift = HeadPanelLift(Vector3.Distance(h, avatar.GetPosition()));
        info.HeadScreenPoint = camera.WorldToScreen(h + new Vector3(0f, lift, 0f));
    }

    /// <summary>How far above the head the panel sits for a mob <paramref name="distance"/> from the avatar.</summary>
    public static float HeadPanelLift(float distance) => Math.Max(PanelLiftMin, distance * 1.5f / 20f);

    // ----- services -----

    int IHudEnemySource.Count => _listMob.Count;
    IHudEnemy? IHudEnemySource.GetMob(int index) => GetMobAt(index);
    HumanActor? IMobLookup.FindMobByBodyPart(Transform? part) => FindMobByBodyPart(part);
    HumanActor? IMobLookup.FindMobByObj(SceneObject? obj) => FindMobByObj(obj);
    HumanActor? IMobLookup.FindMob(int id) => FindMob(id);
}
