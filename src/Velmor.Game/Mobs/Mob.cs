using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Resource;
using Velmor.Sound;
using Velmor.AI;
using Velmor.VDecal;
using Velmor.World;

namespace Velmor.Mobs;

/// <summary>
/// An enemy humanoid: statistics from its mob rows, one weapon, its actions in the whole-body
/// slot of the action machine (ids of <see cref="MobStateID"/>, played through the mob state
/// table), and an AI agent that orders those actions by telegram. The mob manager creates and
/// destroys it.
/// </summary>
public class Mob : HumanActor, IHudEnemy, IMobScoreSource
{
    public const string StateIDParam = "StateID";
    public const string RandValueParam = "RandValue";
    public const float DamageFlashTime = 0.02f;

    protected MobBaseData? _tableMobBaseData;
    protected MobPublicData? _tableMobPublicData;
    protected MobState? _tableMobState;

    public MobPublicData? PublicData => _tableMobPublicData;
    public MobBaseData? BaseData => _tableMobBaseData;
    public MobInfo? MobInfo => _actorInfo as MobInfo;

    public override string ActionIDParam => StateIDParam;

    /// <summary>True while the mob manager lists this mob.</summary>
    internal bool Listed;

    // Kept from the mob's last life for the next (the manager reuses a pooled mob with its body):
    // the record, cleared, and the body handed back before the set-up.
    private MobInfo? _spareInfo;

    /// <summary>
    /// Gives a pooled mob back the body it was pooled with, before its set-up: the set-up then
    /// takes that body instead of spawning a model, and keeps what it knows of it.
    /// </summary>
    internal void AdoptBody(SceneObject body) => _sceneObject = body;

    // ----- set-up -----

    public override bool Initialize(int actorIdx, Transform? parent, Transform? startPos, object? aiData)
    {
        if (!base.Initialize(actorIdx, parent, startPos, aiData)) return false;
        SetGlobalActionID((uint)MobStateID.MOB_STATE_IDLE, null, false);
        InstallAIAgent(aiData);
        _monoCallback?.MuzzleFlashOff();
        return true;
    }

    /// <summary>
    /// Gives the mob its AI agent and initialises it with <paramref name="aiData"/>. An agent that
    /// cannot start leaves the mob standing idle; the mob itself is still made.
    /// </summary>
    protected virtual void InstallAIAgent(object? aiData)
    {
        // A body from the pool keeps its agent: one agent per body, or every telegram is handled twice.
        var agent = _sceneObject!.Get<AIMobAgent>() ?? _sceneObject.Add<AIMobAgent>();
        agent.Enabled = true;
        SetAIAgent(agent);
        InstallAIComponent(eEntity_Type.eMob, aiData);
    }

    /// <summary>The mob's AI agent, or none.</summary>
    public AIMobAgent? AIAgent => _aiAgent as AIMobAgent;

    public override bool SetActorInfo(int publicID)
    {
        var tables = TableMgr.Instance;
        _tableMobPublicData = tables.GetMobPublicData(publicID);
        _tableMobBaseData = _tableMobPublicData == null ? null : tables.GetMobBaseData(_tableMobPublicData.Protoindex);
        if (_tableMobPublicData == null)
        {
            Log.Error("Mob - SetActorInfo - MobPublic Table is null");
            return false;
        }
        if (_tableMobBaseData == null)
        {
            Log.Error("Mob - SetActorInfo - MobBase Table is null");
            return false;
        }
        _tableMobState = tables.GetTable<MobState>();
        if (_tableMobState == null)
        {
            Log.Error("Mob - SetActorInfo - MobState Table is null");
            return false;
        }
        var info = _spareInfo ?? new MobInfo();
        _spareInfo = null;
        if (!info.Init(this)) return false;
        _actorInfo = info;
        info.MobType = _tableMobBaseData.Mobtype;
        info.SetMobInfo(_tableMobPublicData);
        info.Sex = _tableMobBaseData.Sex;
        info.InfoUIActive = false;
        return true;
    }

    public override bool SetActorResource()
    {
        var row = _tableMobBaseData;
        if (row == null) return false;
        // A reused mob already has its body back (its rows' texts are not read again).
        if (_sceneObject != null) _animator = _sceneObject.Get<Animator>();
        else
        {
            var (resname, bundle) = MobMgr.HasInstance ? MobMgr.Instance.TextsOf(row) : (row.Resname, row.Bundlename);
            if (!LoadActor(resname, bundle)) return false;
        }
        if (_tableMobPublicData!.Weapontype == 0) return true;
        return EquipWeapon();
    }

    /// <summary>Gives the model's navigation mover its owner (and so its base speed).</summary>
    public override bool SetExtraInfo()
    {
        NavMove?.SetOwner(this);
        return true;
    }

    public override bool SetActionMap()
    {
        if (_tableMobState == null) return false;
        // A mob reused from the pool already holds its kind's map.
        if (ReferenceEquals(_actionMapOf, _tableMobState)) return true;
        _actionMapOf = null;
        // Every mob of a kind plays the same map: the manager makes it once and the mobs share it
        // (a spawn reads no table text and builds no map).
        if (MobMgr.HasInstance)
        {
            _dicActionMap = MobMgr.Instance.ActionMapOf(_tableMobState, this);
            _actionMapOf = _tableMobState;
            return true;
        }
        _dicActionMap = new();
        FillActionMap(_tableMobState, _dicActionMap);
        return true;
    }

    // The state table the action map was made from.
    private MobState? _actionMapOf;

    internal void FillActionMap(MobState table, Dictionary<int, int> map)
    {
        foreach (var rec in table.dataArray) map[rec.MOBSTATEID] = AnimHash.Of(AnimNameOf(rec));
    }

    /// <summary>The animation state a mob-state row names for this kind of mob.</summary>
    protected virtual string AnimNameOf(MobStateData rec) => rec.Animid;

    // ----- weapon -----

    public virtual bool EquipWeapon()
    {
        UnEquipWeapon();
        var info = MobInfo!;
        var row = _tableMobPublicData!;
        info.WeaponID = row.Weaponindex;
        info.WeaponType = row.Weapontype;
        info.SubWeaponNum = row.Subweaponnum;
        info.SubWeaponType = row.Subweapontype;
        info.MinFireCount = row.Attackcountmin;
        var weapon = TableMgr.Instance.GetWeaponTableData(info.WeaponID);
        if (weapon == null)
        {
            Log.Error("Mob - EquipWeapon - table is null");
            return false;
        }
        var (resname, bundle) = MobMgr.HasInstance ? MobMgr.Instance.TextsOf(weapon) : (weapon.Resname, weapon.Bundlename);
        // A pooled weapon goes into the hand before it is switched on (its body joins the world once).
        var obj = ResourceMgr.Instance.SpawnObject(resname, bundle, WeaponDummy(false));
        if (obj == null)
        {
            Log.Error("Mob - EquipWeapon - Weapon Obj is null");
            return false;
        }
        obj.SetActive(true);
        info.CurWeapon = obj.Transform;
        info.Table = weapon;
        // The magazine starts full: a mob that never reloaded still fires its first burst.
        info.BuleltReset();
        ChangeHandler(false);
        WeaponLoopSound();
        return true;
    }

    public virtual void UnEquipWeapon()
    {
        if (_tableMobPublicData == null || _tableMobPublicData.Weapontype == 0) return;
        var info = MobInfo;
        if (info == null) return;
        if (info.CurWeapon != null)
        {
            var weapon = info.CurWeapon.SceneObject;
            ActiveWeaponPhysX(false);
            if (weapon.IsAlive && ResourceMgr.HasInstance) ResourceMgr.Instance.RecycleObject(weapon);
            info.CurWeapon = null;
        }
        info.WeaponID = 0;
    }

    public void WeaponLoopSound()
    {
        var info = MobInfo;
        if (info?.Table == null || info.CurWeapon == null || info.Table.Weaponloopsound <= 0) return;
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay((eSoundType)info.Table.Weaponloopsound, info.CurWeapon);
    }

    public override bool ChangeHandler(bool bLeft)
    {
        var info = MobInfo;
        if (info?.CurWeapon == null) return false;
        if (info.WeaponType == 0) return true;
        var holder = WeaponDummy(bLeft);
        if (holder == null)
        {
            Log.Error("Mob - ChangeHandler - weapon dummy is null!!");
            return false;
        }
        var weapon = info.CurWeapon;
        // Already in that hand (every return to idle asks again): only its pose is set back, so
        // its body and colliders are not taken out of the physics world and put back each time.
        if (weapon.Parent == holder && weapon.SceneObject.ActiveSelf)
        {
            weapon.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
            return true;
        }
        weapon.SceneObject.SetActive(false);
        weapon.SetParent(holder, keepWorld: false);
        weapon.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
        weapon.SceneObject.SetActive(true);
        return true;
    }

    // The hands' weapon holders of the current body, looked up once per body (the row's paths are
    // held masked, and reading one builds a new string).
    private SceneObject? _dummiesOf;
    private Transform? _dummyLeft, _dummyRight;

    private Transform? WeaponDummy(bool left)
    {
        if (_sceneObject == null) return null;
        if (_dummiesOf != _sceneObject)
        {
            _dummiesOf = _sceneObject;
            _dummyLeft = _sceneObject.Transform.Find(_tableMobBaseData!.Weapondummyleft);
            _dummyRight = _sceneObject.Transform.Find(_tableMobBaseData.Weapondummyright);
        }
        return left ? _dummyLeft : _dummyRight;
    }

    /// <summary>Lets a dead mob's weapon fall as a body (true) or puts it back in the hand (false).</summary>
    public override void ActiveWeaponPhysX(bool bActive)
    {
        var weapon = MobInfo?.CurWeapon;
        if (weapon == null) return;
        var collider = weapon.SceneObject.Get<BoxCollider>() ?? weapon.Find(weapon.Name)?.SceneObject.Get<BoxCollider>();
        var body = weapon.SceneObject.Get<RigidBody>() ?? weapon.Find(weapon.Name)?.SceneObject.Get<RigidBody>();
        if (collider != null) collider.Enabled = bActive;
        if (body != null)
        {
            body.Kinematic = !bActive;
            body.UseGravity = bActive;
        }
        if (bActive) return;
        if (body != null) body.Transform.SetLocal(Vector3.Zero, Quaternion.Identity, body.Transform.LocalScale);
        ChangeHandler(false);
    }

    // ----- targets and navigation -----

    public override HumanActor? FindAttackTarget()
    {
        var info = _actorInfo;
        if (info == null || !PlayerMgr.HasInstance) return null;
        var players = PlayerMgr.Instance;
        int high = info.GetHighAgroID();
        if (high >= 0)
        {
            var p = players.GetPlayer(high);
            if (p == null || p.IsDeath) info.RemoveAgroPoint(high);
            else return p;
        }
        Player? best = null;
        float bestDist = float.PositiveInfinity;
        var here = GetPosition();
        Consider(players.Avatar, here, ref best, ref bestDist);
        int idx = 0;
        Player? next;
        while ((next = players.GetNextPlayer(ref idx)) != null) Consider(next, here, ref best, ref bestDist);
        return best;
    }

    private static void Consider(Player? p, Vector3 here, ref Player? best, ref float bestDist)
    {
        if (p == null || !p.IsValid || p.IsDeath) return;
        float d = Vector3.Distance(here, p.GetPosition());
        // Only a strictly nearer player replaces the one kept: the first met wins a tie.
        if (d < bestDist)
        {
            best = p;
            bestDist = d;
        }
    }

    public override WayPoint? FindAttackWayPoint() => (FindAttackTarget() as Player)?.PlayerInfo?.CurWayPoint;

    /// <summary>The waypoint the mob last reached (its agent's previous waypoint), or none.</summary>
    public WayPoint? GetArriveWayPoint() => AIAgent?.GetPrevWP();

    /// <summary>A grenade shows its warning decal at the target waypoint for 2 s; other sub-weapons nothing.</summary>
    public void SkillSetting(int subWeaponType)
    {
        var wp = _actorInfo?.AttackTargetWayPoint;
        if (subWeaponType != (int)eSubWeaponType.gradade || wp == null) return;
        if (!DecalMgr.HasInstance)
        {
            Log.Error("Mob - SkillSetting - no decal manager is running: the grenade warning at " + (wp.WayPointName ?? wp.SceneObject.Name) + " is not shown");
            return;
        }
        DecalMgr.Instance.SetTargetPoint("EvemyTargetPoint", wp.Transform.Position, Vector3.UnitY, new Vector3(2.5f), 2.0f);
    }

    public void AddAgro(int id, float dam) => _actorInfo?.AddAgroPoint(id, dam);

    /// <summary>The navigation mover on the mob's model, or none.</summary>
    public AINavMeshMove? NavMove => _sceneObject?.Get<AINavMeshMove>();

    public void SetMoveSpeed(float speed) => NavMove?.SetMoveSpeed(speed);
    public void SetOriginMoveSpeed() => NavMove?.SetOriginMoveSpeed();
    public void SetNavAgentActive(bool bActive) => NavMove?.ActiveNavAgent(bActive);
    public void SetNavDestination(Vector3 pos) => NavMove?.SetMovePosition(pos);
    public void EndNav() => NavMove?.EndNavAgent();
    public void SetWarpPosition(Vector3 pos) => NavMove?.SetPosition(pos);

    // ----- queries on the whole-body action -----

    protected static uint Category(uint id) => id >> 8;
    private uint G => _GlobalActionID;

    public bool IsAppear => G == (uint)MobStateID.MOB_STATE_APPEAR;
    public bool IsSpawn => G == (uint)MobStateID.MOB_STATE_APPEAR;
    public bool IsStandBy => G == (uint)MobStateID.MOB_STATE_IDLE_STANDBY;
    public bool IsMoveAttack => G == (uint)MobStateID.MOB_STATE_SKILL2;
    public bool IsIdle => Category(G) == 1;
    public override bool IsMove => G == (uint)MobStateID.MOB_STATE_SKILL2 || Category(G) == 2;
    public bool IsDie => Category(G) == 3;
    public bool IsDamage => Category(G) == 4;
    public bool IsAttackReady => Category(G) == 5;
    public bool IsAttack => Category(G) == 6;
    public bool IsSkillCast => Category(G) == 8;
    public bool IsSkill => Category(G) == 9;
    public bool IsReload => Category(G) == 16;
    public bool IsGesture => Category(G) == 17;
    public bool CanMove => !IsDeath && !IsMove && !IsGesture;

    /// <summary>
    /// Whether a hit switches the mob to its damage action. A mob already in a die action (one the
    /// AI ordered while it still has hit points) is not: its die state's exit would remove it at once.
    /// </summary>
    public bool CanDamage => !IsDeath && !IsDie && !(IsAttack || IsAttackReady || IsSkill || IsSkillCast || IsMoveAttack
        || IsDamage || IsReload || IsGesture || IsStandBy);
    public bool CanAttack => IsAttack;
    public override bool CanJudge => !IsDie;

    // ----- actions -----

    public override State<HumanActor>? findMatchState(uint id) => MobStates.ForMob(this, id);

    public override void DoUpdateAnimation()
    {
        if (_animator == null) return;
        _curBaseState = _animator.GetCurrentState(0);
    }

    public void SetGlobalAction(MobStateID id, object? obj = null) => SetGlobalActionID((uint)id, obj, false);

    public override bool HandleMessage(ref Telegram msg)
    {
        if (_aiAgent != null && _aiAgent.HandleMessage(ref msg)) return true;
        if (_FSM != null && _FSM.HandleMessage(ref msg)) return true;
        var info = MobInfo;
        object? extra = msg.ExtraInfo;
        switch ((MsgType)msg.Msg)
        {
            case MsgType.MOB_IDLE: SetGlobalAction(MobStateID.MOB_STATE_IDLE, extra); return true;
            case MsgType.MOB_APPEAR: SetGlobalAction(MobStateID.MOB_STATE_APPEAR, extra); return true;
            case MsgType.MOB_DISAPPEAR: SetGlobalAction(MobStateID.MOB_STATE_INVALID); return true;
            case MsgType.MOB_STANDBY: SetGlobalAction(MobStateID.MOB_STATE_IDLE_STANDBY, extra); return true;
            case MsgType.MOB_MOVE: SetGlobalAction(MobStateID.MOB_STATE_MOVE, extra); return true;
            case MsgType.MOB_DASH: SetGlobalAction(MobStateID.MOB_STATE_DASH, extra); return true;
            case MsgType.MOB_ATTACK: SetGlobalActionID(1535u + (uint)(info?.WeaponType ?? 0), extra, false); return true;
            case MsgType.MOB_ATTACK_MOVE: SetGlobalAction(MobStateID.MOB_STATE_SKILL2); return true;
            case MsgType.MOB_SKILL:
            case MsgType.AI_SKILL_READY:
                SetGlobalAction(info?.SubWeaponType == (int)eSubWeaponType.gradade ? MobStateID.MOB_STATE_SKILLCAST0 : MobStateID.MOB_STATE_SKILLCAST1, extra);
                return true;
            case MsgType.MOB_DIE: SetGlobalAction(MobStateID.MOB_STATE_DIE, extra); return true;
            case MsgType.MOB_DAMAGE:
                OnDamage(msg.Sender, extra);
                return true;
            case MsgType.MOB_GESTURE: SetGlobalAction(MobStateID.MOB_STATE_GESTURE, extra); return true;
            case MsgType.AI_ATTACK_READY:
                SetGlobalActionID(info?.Sex == (int)eSex.zombie ? 1280u : 1279u + (uint)(info?.WeaponType ?? 0), extra, false);
                return true;
            default:
                return base.HandleMessage(ref msg);
        }
    }

    // A hit: aggro for the attacker, the HUD panel and the flash always; the damage action only when it may interrupt.
    private void OnDamage(int sender, object? extra)
    {
        var info = MobInfo;
        bool hasDamage = extra is DamageData;
        var damage = hasDamage ? (DamageData)extra! : default;
        if (info != null)
        {
            if (hasDamage) info.AddAgroPoint(sender, damage.Damage);
            info.InfoUIActive = true;
            info.InfoUILifeTime = (float)Time.Now;
        }
        _monoCallback?.MuzzleFlash(DamageFlashTime);
        if (CanDamage) SetGlobalAction(MobStateID.MOB_STATE_DAMAGE, hasDamage ? Scene.EventParam.Box(damage.AttackKind) : null);
    }

    // ----- animation events -----

    public override void AnimEventKeyFunc(string param)
    {
        switch (param)
        {
            case "fire":
                FireEvent();
                break;
            case "zombie_melee":
                if (IsAttack) EventMgr.Instance.SendMsg(ID, ID, (uint)MsgType.MOB_ZOMBIE_MELEE, null);
                break;
            case "zombie_range":
                if (IsAttack) EventMgr.Instance.SendMsg(ID, ID, (uint)MsgType.MOB_ZOMBIE_RANGE, null);
                break;
            case "zombie_saw":
                var weapon = MobInfo?.CurWeapon;
                if (weapon != null && SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.chainsaw_attack, weapon);
                break;
        }
    }

    /// <summary>Spread per axis of a mob's shot: 0.02 × (10 − 0.01 × accuracy) × 1.11; none from accuracy 1000 up.</summary>
    public static float SpreadOf(float accuracy) => accuracy >= 1000f ? 0f : 0.02f * (10f - 0.01f * accuracy) * 1.11f;

    public const string FirePointName = "FirePoint";
    private int _fireMask = -1;

    /// <summary>
    /// One round of a soldier's burst (each "fire" event of its attack clip): the round is spent, the
    /// weapon sounds and flashes, and a ray toward the target's chest, spread by the weapon's
    /// accuracy, hits the player or the cover in between. A dead or unknown target ends the burst.
    /// </summary>
    public void FireEvent()
    {
        var info = MobInfo;
        if (!IsAttack || info?.CurWeapon == null || info.Table == null || info.BulletNum <= 0) return;
        var target = info.AttackTarget as Player;
        if (target == null || target.IsDeath || !PlayerMgr.HasInstance || PlayerMgr.Instance.GetPlayer(target.ID) == null)
        {
            EventMgr.Instance.SendMsg(ID, ID, (uint)eAIMESSAGE_TYPE.AIMSG_IDLE, null);
            return;
        }
        var weapon = info.Table;
        info.BulletNum--;
        var muzzle = info.CurWeapon.Find(FirePointName) ?? info.CurWeapon;
        var from = muzzle.Position;
        if (SoundMgr.HasInstance && weapon.Firesound > 0) SoundMgr.Instance.SoundPlay((eSoundType)weapon.Firesound, from);
        if (Effect.EffectMgr.HasInstance && weapon.Fireeffect > 0) Effect.EffectMgr.Instance.ShowEffect((Effect.eEffectType)weapon.Fireeffect, muzzle);
        var aim = (target.Spine ?? target.Transform!).Position;
        var dir = aim - from;
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vector3.Normalize(dir);
        float spread = SpreadOf(weapon.Accuracy);
        if (spread > 0f)
        {
            float x = PlatformMgr.RandomRange(-spread, spread);
            float y = PlatformMgr.RandomRange(-spread, spread);
            float z = PlatformMgr.RandomRange(-spread, spread);
            dir = Vector3.Normalize(dir + new Vector3(x, y, z));
        }
        if (_fireMask < 0) _fireMask = Layers.Mask("col", "P_Body", "P_Head");
        float range = weapon.Maxrange;
        var end = from + dir * range;
        if (Physics.Ray(from, dir, range, _fireMask, out var hit, includeTriggers: false))
        {
            end = hit.Point;
            var hitPlayer = hit.Transform != null ? PlayerMgr.Instance.FindPlayerBodyPart(hit.Transform) : null;
            if (hitPlayer != null)
                MobUtils.SendShotDamage(this, hitPlayer, hit.Layer == Layers.IndexOf("P_Head") ? eAttacKind.headshot : eAttacKind.bodyshot, hit.Object);
            else if (Effect.EffectMgr.HasInstance) Effect.EffectMgr.Instance.ShowEffect(Effect.eEffectType.fx_Shot_Hit, hit.Point);
        }
        var tracer = info.WeaponType == (int)eWeaponType.sniper ? Effect.eEffectType.fx_MobSniperfire_Line : Effect.eEffectType.fx_MobRifleMuzzleFire_Line;
        if (Effect.EffectMgr.HasInstance) Effect.EffectMgr.Instance.ShowTargetEffect(tracer, from, end);
    }

    // ----- life cycle -----

    public override void Terminate()
    {
        Release();
        base.Terminate();
    }

    /// <summary>
    /// Releases everything the mob holds except its scene object, which is kept intact for the
    /// pool: ragdoll off and the skeleton kinematic, animation back at its start, weapon back to its
    /// pool, flash off. The mob object keeps what its next life on the same body reuses (its
    /// record, cleared; its action machine; what it knows of the skeleton); the manager hands it
    /// the body back before that life's set-up, which sets every field a new mob would have.
    /// Until then it has no body, so anything still holding it (a late call) finds it gone.
    /// </summary>
    public virtual void RestoreMob()
    {
        Release();
        if (_sceneObject != null && _sceneObject.IsAlive)
        {
            if (_animator != null)
            {
                ActiveRagdoll(false);
                _animator.Restart();
            }
            _monoCallback?.MuzzleFlashOff();
            _monoCallback?.SetGameActorMonoCallback(null);
        }
        KeepMachineForReuse();
        if (_actorInfo is MobInfo info)
        {
            info.Destroy();
            info.Clear();
            _spareInfo = info;
        }
        _actorInfo = null;
        _sceneObject = null;
    }

    private void Release()
    {
        UnEquipWeapon();
        UnInstallAIComponent();
    }

    // ----- what the HUD and scoring read -----

    bool IHudEnemy.InfoUIActive
    {
        get => MobInfo?.InfoUIActive ?? false;
        set { if (MobInfo != null) MobInfo.InfoUIActive = value; }
    }

    float IHudEnemy.InfoUILifeTime
    {
        get => MobInfo?.InfoUILifeTime ?? 0f;
        set { if (MobInfo != null) MobInfo.InfoUILifeTime = value; }
    }

    Vector2 IHudEnemy.HeadScreenPoint
    {
        get
        {
            var p = _actorInfo?.HeadScreenPoint ?? Vector3.Zero;
            return new Vector2(p.X, p.Y);
        }
    }

    int IHudEnemy.HP => _actorInfo?.HP ?? 0;
    int IHudEnemy.MaxHP => _actorInfo?.MaxHP ?? 0;
    bool IHudEnemy.IsDie => IsDie || IsDeath;
    string? IHudEnemy.IconName => _tableMobBaseData?.Iconname;
}
