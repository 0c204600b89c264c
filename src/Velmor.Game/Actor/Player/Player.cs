/*
 * Turns numbered actions into what the player's body, arms and weapon do. Set-up begins with
 * SetActorInfo, which supplies the table rows, the PlayerInfo and the inventory; SetActorResource
 * then needs those, and SetExtraInfo needs the loaded model. In play, HandleMessage turns
 * telegrams into action ids, SetGlobalActionID splits a reload between arms and body, and
 * findMatchState picks the state for an id. An id divided by 256 gives its category, which many of
 * the queries test. SetUpperRotation works apart from this and bends bones by the camera pitch on
 * top of the animated pose.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Animation;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Item;
using Velmor.Scene;
using Velmor.Sound;
using Velmor.UI;
using Velmor.VCamera;
using Velmor.World;

namespace Velmor;

/// <summary>
/// The humanoid the user plays: set up from the player and player-state tables, carrying an
/// inventory, walking from cover waypoint to cover waypoint, rising to aim and fire, reloading and
/// switching weapons. Telegrams become actions here; its states run only on action changes and
/// their own per-frame checks (telegrams are not passed on to them).
/// </summary>
public partial class Player : HumanActor
{
    public const string ActionParamName = "ActionID";
    public const string LeftParam = "Left";
    public const string StandParam = "Stand";
    public const string CeremonyParam = "CeremonyType";
    public const float DamageFlashTime = 0.02f;

    /// <summary>
    /// Row of the player table for the id given to SetActorInfo. It is null before that call and
    /// after Terminate, so methods that read it test for null first.
    /// </summary>
    protected PlayerBaseData? _tablePlayerBaseData;
    protected PlayerState? _tablePlayerState;
    /// <summary>
    /// Found on the loaded model by SetExtraInfo; until then SetPosition moves the player without
    /// an agent to warp.
    /// </summary>
    protected PlayerNavMove? _NavMoveAgent;
    protected int _prevDamageID = -1;
    private int _fireRoutines;
    private int _shotgunRoutines;

    /// <summary>
    /// Typed view of _actorInfo, null until SetActorInfo has stored a PlayerInfo there, so code
    /// that can run before set-up has to allow for null.
    /// </summary>
    public PlayerInfo? PlayerInfo => _actorInfo as PlayerInfo;
    public PlayerBaseData? PlayerBaseTable => _tablePlayerBaseData;
    public PlayerState? PlayerStateTable => _tablePlayerState;
    public PlayerNavMove? NavMoveAgent => _NavMoveAgent;
    public Inventory? Inven => PlayerInfo?.Inven;
    public int PrevDamageID { get => _prevDamageID; set => _prevDamageID = value; }

    /// <summary>How many fire and shotgun-fire routines the shot clip's events have started.</summary>
    public int FireRoutineCount => _fireRoutines;
    public int FireShotgunRoutineCount => _shotgunRoutines;

    /// <summary>
    /// HandleMessage asks this before it touches the HUD or bounces the camera, so a player that
    /// answers false is hit or dies without either.
    /// </summary>
    public virtual bool IsAvatar => false;

    public override string ActionIDParam => ActionParamName;

    // ----- set-up -----

    public override bool Initialize(int actorIdx, Transform? parent, Transform? startPos, object? aiData) =>
        base.Initialize(actorIdx, parent, startPos, aiData);

    /// <summary>
    /// Builds the data in order of dependence: table row, state table, PlayerInfo, inventory, then
    /// the three weapons. A failure returns false at once and leaves what was already assigned in
    /// place; Terminate releases the tables and the attached inventory.
    /// </summary>
    public override bool SetActorInfo(int publicID)
    {
        var tables = TableMgr.Instance;
        _tablePlayerBaseData = tables.GetPlayerBaseData(publicID);
        if (_tablePlayerBaseData == null)
        {
            Log.Error("Player - Initialize - PlayerBase Table is null");
            return false;
        }
        _tablePlayerState = tables.GetTable<PlayerState>();
        if (_tablePlayerState == null)
        {
            Log.Error("Player - INitialize - PlayerState Table is null");
            return false;
        }
        var info = new PlayerInfo();
        if (!info.Init(this)) return false;
        _actorInfo = info;
        var inven = new Inventory();
        // An inventory or a weapon that cannot be made stops the set-up here: a player without
        // its weapons would fail at the first shot or switch instead.
        if (!inven.Init(this)) return false;
        // Attached before the weapons are added, so that if one of them cannot be made, Terminate
        // still finds the inventory and ends it.
        info.Inven = inven;
        var root = PlayerMgr.RootTransform;
        var row = _tablePlayerBaseData;
        if (!inven.AddWeaponItem((int)eWeaponSlot.weapon0, row.Weapon1, root)
            || !inven.AddWeaponItem((int)eWeaponSlot.weapon1, row.Weapon2, root)
            || !inven.AddWeaponItem((int)eWeaponSlot.subweapon0, row.Subweapon, root))
        {
            Log.Error("Player - Initialize - a weapon of player row " + row.Index + " cannot be made");
            return false;
        }
        info.SetPlayerInfo(row);
        return true;
    }

    /// <summary>
    /// Loads the model named by the table row, then puts the weapon of slot weapon0 in the right
    /// hand. ChangeWeapon at the end relies on the PlayerInfo and inventory from SetActorInfo.
    /// </summary>
    public override bool SetActorResource()
    {
        var row = _tablePlayerBaseData;
        if (row == null || !LoadActor(row.Resourcename, row.Bundlename)) return false;
        // The model's ragdoll takes its bones before a weapon is put into a hand.
        _sceneObject!.Get<Ragdoll>()?.Init();
        // Both hands must exist: the weapon moves to the left one at left-hand covers.
        if (_sceneObject!.Transform.Find(row.Weapondummyleft) == null)
        {
            Log.Error("Player - ChangeHandler - WeaponDummy is null (player row " + row.Index + ", weapondummyleft " + row.Weapondummyleft + ")");
            return false;
        }
        return ChangeWeapon((int)eWeaponSlot.weapon0, false);
    }

    /// <summary>
    /// Fills the map from action id to the hash of its animation state. A repeated action id, or a
    /// state the controller lacks, stops the set-up and logs the row to correct.
    /// </summary>
    public override bool SetActionMap()
    {
        var table = _tablePlayerState;
        if (table == null) return false;
        // Without a controller the state names cannot be checked, and the rows are accepted as
        // they are.
        var graph = _animator?.Controller;
        foreach (var rec in table.dataArray)
        {
            if (_dicActionMap.ContainsKey(rec.ACTIONID))
            {
                Log.Error("Player - SetActionMap - PlayerState row " + rec.Index + " repeats actionid " + rec.ACTIONID);
                return false;
            }
            if (graph != null && !HasState(graph, rec.Animid))
            {
                Log.Error("Player - SetActionMap - PlayerState row " + rec.Index + " names state " + rec.Animid + " that the controller " + graph.Name + " does not have");
                return false;
            }
            _dicActionMap[rec.ACTIONID] = AnimHash.Of(rec.Animid);
        }
        return true;
    }

    /// <summary>Whether the controller has a state of the full path "Layer.State".</summary>
    public static bool HasState(AnimGraph graph, string fullPath)
    {
        // Only the first dot separates the layer: "Base.Run" gives layer "Base" and state "Run",
        // and "Base.Run.Fast" gives state "Run.Fast". No dot (-1) or a leading dot (0) leaves no
        // layer name, so the answer is false.
        int dot = fullPath.IndexOf('.');
        if (dot <= 0) return false;
        int layer = graph.FindLayer(fullPath[..dot]);
        return layer >= 0 && graph.Layers[layer].FindState(fullPath[(dot + 1)..]) >= 0;
    }

    public override bool SetExtraInfo()
    {
        // The model's root object is searched first, and its children, inactive ones included,
        // only when the root has none.
        _NavMoveAgent = _sceneObject?.Get<PlayerNavMove>() ?? _sceneObject?.FindInChildren<PlayerNavMove>(includeInactive: true);
        if (_NavMoveAgent == null)
        {
            Log.Error("Player NavMoveAgent is null");
            return false;
        }
        _NavMoveAgent.SetOwner(this);
        return true;
    }

    public override void Terminate()
    {
        _tablePlayerBaseData = null;
        _tablePlayerState = null;
        var inven = PlayerInfo?.Inven;
        // Ended before the base class clears up, while the inventory can still be reached through
        // _actorInfo. Clearing Inven makes weapon methods that run later see no weapon.
        if (inven != null)
        {
            inven.Final();
            PlayerInfo!.Inven = null;
        }
        base.Terminate();
    }

    public override void SetPosition(ref Vector3 pos)
    {
        base.SetPosition(ref pos);
        // The agent also writes the model's position (UpdatePosition is on), so it has to be
        // warped to the same place or it would go on from the old one.
        _NavMoveAgent?.SetPosition(pos);
    }

    /// <summary>
    /// Tells the skeleton's rigid bodies from those of carried things: a body under the root of a
    /// weapon in any slot, or under the grenade, is not part of the skeleton. Without an inventory
    /// each body counts as skeleton.
    /// </summary>
    protected override bool IsSkeletonBody(RigidBody rb)
    {
        var inven = PlayerInfo?.Inven;
        if (inven == null) return true;
        for (int slot = 0; slot < Inventory.SlotCount; slot++)
        {
            var root = inven.GetItem(slot)?.Root;
            if (root != null && rb.Transform.IsChildOf(root.Transform)) return false;
        }
        var grenade = inven.Grenade;
        return grenade == null || !rb.Transform.IsChildOf(grenade.Transform);
    }

    // ----- weapons -----

    public bool ChangeWeapon(int weaponSlot, bool bLeft)
    {
        var info = PlayerInfo;
        if (info == null)
        {
            Log.Error("Player - ChangeWeapon - Player info not set");
            return false;
        }
        var inven = info.Inven;
        // The inventory switches first, so the checks below look at the weapon now selected; a
        // false from them does not undo the switch.
        if (inven == null || !inven.ChangeWeapon(weaponSlot, bLeft)) return false;
        var weapon = inven.Weapon;
        if (weapon == null)
        {
            Log.Error("Player - ChangeWeapon - Current Weapon is null");
            return false;
        }
        if (weapon.Table == null)
        {
            Log.Error("Player - ChangeWeapon - Current weapon table is null");
            return false;
        }
        // Copies the weapon's types into PlayerInfo, where HandleMessage reads WeaponType and
        // WeaponAimType to choose the aim, shot and reload ids. Without this the ids would still
        // be those of the previous weapon.
        info.SetWeaponInfo(weapon.Table);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Player_WeaponChange, GetPosition());
        OnWeaponChanged(weaponSlot, weapon);
        return true;
    }

    /// <summary>After a weapon change took effect (the avatar logs it).</summary>
    protected virtual void OnWeaponChanged(int slot, WeaponItem weapon) { }

    /// <summary>After the player took cover at <paramref name="wp"/> (the avatar logs it).</summary>
    public virtual void OnReachCover(WayPoint wp) { }

    /// <summary>
    /// Ends a walk that cannot go on (the navigation refused it, or it made no progress): the
    /// player takes cover at its current waypoint, so the controls are free again.
    /// </summary>
    public void CancelMove()
    {
        var info = PlayerInfo;
        if (info == null || !IsMove) return;
        var wp = info.CurWayPoint;
        // The MovingState setter copies ArriveWayPointIdx into CurWayPointIdx, so
        // SetWayPointListNum has to come after it to restore the index of the waypoint being kept.
        // With ArriveWayPointIdx 3 and the current waypoint at entry 2, the setter gives 3 and the
        // later call puts back 2. A waypoint that is not on the route leaves the index as the
        // setter made it.
        info.MovingState = eMoveState.arrive;
        info.ArriveWayPoint = wp;
        info.SetWayPointListNum(wp);
        // Without a waypoint the player crouches; standing needs a waypoint of type standup.
        bool sit = wp == null || wp.PosType != WPPosType.standup;
        SetGlobalAction(sit ? ActionID.ACTION_HIDE_DOWN : ActionID.ACTION_HIDE_UP, wp);
    }

    /// <summary>
    /// Hangs the current weapon on the hand dummy named in the table row, with an identity local
    /// transform so that it follows the dummy exactly. IsLeftHandle is recorded only once the
    /// weapon is in that hand, so a missing dummy leaves it unchanged.
    /// </summary>
    public override bool ChangeHandler(bool bLeft)
    {
        var inven = PlayerInfo?.Inven;
        var weapon = inven?.Weapon;
        if (weapon?.Root == null || _sceneObject == null || _tablePlayerBaseData == null) return false;
        var path = bLeft ? _tablePlayerBaseData.Weapondummyleft : _tablePlayerBaseData.Weapondummyright;
        var hand = _sceneObject.Transform.Find(path);
        if (hand == null)
        {
            Log.Error("Player - ChangeHandler - WeaponDummy is null (player row " + _tablePlayerBaseData.Index + ", " + path + ")");
            return false;
        }
        // Physics goes off before the weapon is attached, or a simulated body could move it away
        // from the hand.
        weapon.DynamicOn(false);
        var t = weapon.Root.Transform;
        t.SetParent(hand, keepWorld: false);
        t.SetLocal(Vector3.Zero, Quaternion.Identity, Vector3.One);
        weapon.Root.SetActive(true);
        inven!.IsLeftHandle = bLeft;
        return true;
    }

    /// <summary>
    /// Switching physics off does not return a dropped weapon to the hand; ChangeHandler does that.
    /// </summary>
    public override void ActiveWeaponPhysX(bool bActive)
    {
        var weapon = PlayerInfo?.Inven?.Weapon;
        if (weapon?.Root == null) return;
        // A dropped weapon leaves the hand, so the falling body is not carried by the skeleton.
        if (bActive) weapon.Root.Transform.SetParent(PlayerMgr.RootTransform, keepWorld: true);
        weapon.DynamicOn(bActive);
    }

    // ----- queries -----

    protected static uint Category(uint id) => id / 256;
    /// <summary>
    /// Action id of the whole body. The arms have their own id below, and the two differ while a
    /// reload runs over a walk or a crouch.
    /// </summary>
    private uint G => _GlobalActionID;
    private uint U => _ActionID;

    /// <summary>
    /// Integer division puts 256 ids in a category: 768 to 1023 all give 3 and count as idle.
    /// </summary>
    public bool IsIdle => Category(G) == 3;
    public bool IsSitdown => G == (uint)ActionID.ACTION_HIDE_DOWN;
    /// <summary>
    /// Spawning and turning share category 7 with walking, so this is true during them as well;
    /// IsSpawn and IsTurn tell them apart.
    /// </summary>
    public override bool IsMove => Category(G) == 7;
    public bool IsSpawn => G == (uint)ActionID.ACTION_MOVE_SPAWN;
    public bool IsTurn => G == (uint)ActionID.ACTION_MOVE_TURN;
    public bool IsAttackReady => Category(G) == 5;
    public bool IsAttack => Category(G) == 4;
    /// <summary>
    /// Read from the arms' id, because SetGlobalActionID replaces a category 6 id before it reaches
    /// the body's action.
    /// </summary>
    public bool IsReload => Category(U) == 6;
    public bool IsChangeWeapon => Category(G) == 17;
    public bool IsBomb => Category(G) == 1;
    public bool IsRPG => Category(G) == 2;
    public bool IsBombReady => G == (uint)ActionID.ACTION_GRENADE_READY;
    public bool IsRPGReady => G == (uint)ActionID.ACTION_RPG_READY;
    public bool IsSubWeapon => IsBomb || IsRPG;
    public bool IsArrive => Category(G) == 16;
    public bool IsGesture => Category(G) == 18;
    public bool IsDamage => Category(G) == 19;
    /// <summary>
    /// A grenade counts as out of battle here while the RPG does not. A body id of 0, for which
    /// findMatchState gives NullState, counts as well.
    /// </summary>
    public bool IsNoneBattle => IsIdle || IsMove || IsBomb || IsReload || IsArrive || IsChangeWeapon || IsGesture || IsDeath || IsSpawn || G == 0;
    public virtual bool CanReload => !(IsChangeWeapon || IsRPG || IsBomb || IsDeath || IsGesture);
    public bool CanDamage => !IsDeath;
    public bool CanTurn => !(IsDeath || IsArrive || IsTurn);
    public bool CurWPPosTypeIsSitDown => PlayerInfo?.CurWayPoint == null || PlayerInfo.CurWayPoint.PosType != WPPosType.standup;
    public bool IsCurWayPointSitdown => CurWPPosTypeIsSitDown;

    /// <summary>
    /// Goes by the animation state instead of the action id that IsAttack reads. Ids 1024 to 1030
    /// are the first seven of category 4.
    /// </summary>
    public bool IsCurBaseStateAttack
    {
        get
        {
            for (uint id = 1024; id <= 1030; id++) if (IsCurGloalAnimState(id)) return true;
            return false;
        }
    }

    /// <summary>
    /// The same test for the arms, over 1536 to 1539, the first four ids of category 6.
    /// </summary>
    public bool IsCurUpperStateReload
    {
        get
        {
            for (uint id = 1536; id <= 1539; id++) if (IsCurUpperAnimState(id)) return true;
            return false;
        }
    }

    public static bool CheckUpperAction(uint id, uint comp) => Category(id) == Category(comp);

    // ----- actions -----

    public override void SetGlobalActionID(uint id, object? obj, bool bException)
    {
        // A reload (1536 to 1791) goes to the arms. While the body is in category 7 it keeps its
        // action; otherwise the id is replaced, so 1537 at a cover sets the arms to 1537 and the
        // body to ACTION_HIDE_DOWN, even at a standup waypoint.
        if (Category(id) == 6)
        {
            SetActionID(id, obj);
            if (Category(G) == 7) return;
            // The body crouches into cover while the arms reload.
            id = (uint)ActionID.ACTION_HIDE_DOWN;
        }
        base.SetGlobalActionID(id, obj, bException);
    }

    public void SetGlobalAction(ActionID id, object? obj = null) => SetGlobalActionID((uint)id, obj, false);

    /// <summary>
    /// Maps an id to a shared state instance. Zero must be tested before the categories, since 0 /
    /// 256 is 0 and would give IdleState like the ids 1 to 255. Ids with no case of their own, such
    /// as 259 or those of category 19, end at NullState.
    /// </summary>
    public override State<HumanActor>? findMatchState(uint id)
    {
        if (id == 0) return NullState.Instance;
        uint c = Category(id);
        if (c == 0) return IdleState.Instance;
        if (c == 7)
        {
            if (id == (uint)ActionID.ACTION_MOVE_SPAWN) return SpawnState.Instance;
            if (id == (uint)ActionID.ACTION_MOVE_TURN) return Turn.Instance;
            return RunState.Instance;
        }
        if (c == 3) return HideState.Instance;
        if (c == 4) return ShotState.Instance;
        if (c == 5) return ShotReadyState.Instance;
        // Categories 1 and 2 are split by exact id: 257 and 258 lead to the grenade's ready state
        // and 256 to GrenadeState, and 513, 514 and 512 do the same for the bazooka.
        if (id == 258 || id == 257) return GrenadeReadyState.Instance;
        if (id == 256) return GrenadeState.Instance;
        if (id == 514 || id == 513) return BazookaReadyState.Instance;
        if (id == 512) return BazookaState.Instance;
        if (c == 16) return ArriveState.Instance;
        if (c == 6) return ReloadState.Instance;
        if (id == 4352) return WeaponChangeState.Instance;
        if (c == 18) return GestureState.Instance;
        if (id == 2048) return DieState.Instance;
        return NullState.Instance;
    }

    public override bool HandleMessage(ref Telegram msg)
    {
        // The AI agent sees a telegram first, and one that it handles causes no action here.
        if (_aiAgent != null && _aiAgent.HandleMessage(ref msg)) return true;
        var info = PlayerInfo;
        object? extra = msg.ExtraInfo;
        switch ((MsgType)msg.Msg)
        {
            case MsgType.PLAYER_SPAWN: SetGlobalAction(ActionID.ACTION_MOVE_SPAWN, extra); return true;
            case MsgType.PLAYER_MOVE: SetGlobalAction(ActionID.ACTION_MOVE, extra); return true;
            case MsgType.PLAYER_IDLE: SetGlobalAction(ActionID.ACTION_IDLE, extra); return true;
            case MsgType.PLAYER_TURN: SetGlobalAction(ActionID.ACTION_MOVE_TURN, extra); return true;
            case MsgType.PLAYER_HIDE:
                SetGlobalAction(CurWPPosTypeIsSitDown ? ActionID.ACTION_HIDE_DOWN : ActionID.ACTION_HIDE_UP, extra);
                return true;
            case MsgType.PLAYER_DIE:
                SetGlobalAction(ActionID.ACTION_DIE);
                if (IsAvatar) HUD()?.MyInfoSetting(this, false);
                return true;
            case MsgType.PLAYER_DAMAGE:
                _monoCallback?.MuzzleFlash(DamageFlashTime);
                if (IsAvatar)
                {
                    if (CameraMgr.HasInstance) CameraMgr.Instance.BounceXCamera();
                    HUD()?.MyInfoSetting(this, true);
                }
                // Agro points for the sender are added only while the player is alive and the
                // telegram carries a DamageData.
                if (extra is DamageData damage && !IsDeath)
                {
                    info?.AddAgroPoint(msg.Sender, damage.Damage);
                    _monoCallback?.MuzzleFlash(DamageFlashTime);
                }
                return true;
            case MsgType.PLAYER_BOMB_READY: SetGlobalAction(ActionID.ACTION_GRENADE_READY, extra); return true;
            case MsgType.PLAYER_RPG_READY: SetGlobalAction(ActionID.ACTION_RPG_READY, extra); return true;
            case MsgType.PLAYER_SHOT_READY:
                // The weapon type is added to 1279, so type 1 gives 1280, the first id of category
                // 5, and type 2 gives 1281. The type comes from the last successful ChangeWeapon.
                SetGlobalActionID(1279u + (uint)(info?.WeaponType ?? 0), extra, false);
                return true;
            case MsgType.PLAYER_SHOT:
                // Aim types count from 0: aim type 0 gives 1024, the first id of category 4, and 2
                // gives 1026.
                SetGlobalActionID(1024u + (uint)(info?.WeaponAimType ?? 0), extra, false);
                return true;
            case MsgType.PLAYER_RELOAD:
                // Weapon type 1 gives 1536, the first id of category 6. A reload refused by
                // CanReload still returns true, so the telegram counts as handled.
                if (CanReload) SetGlobalActionID(1535u + (uint)(info?.WeaponType ?? 0), extra, false);
                return true;
            case MsgType.PLAYER_CHANGEWEAPON: SetGlobalAction(ActionID.ACTION_CHANGEWEAPON); return true;
            case MsgType.PLAYER_VICTORY:
                // Set before the action, so the animator already has the number when the victory
                // action starts.
                _animator?.SetInt(CeremonyParam, Rng.Current.Int(0, 2));
                SetGlobalAction(ActionID.ACTION_VICTORY, 0);
                return true;
            case MsgType.PLAYER_ENTERGOAL_WAYPOINT:
            {
                // The setter also moves CurWayPointIdx on to ArriveWayPointIdx, so the route index
                // is at the new waypoint while CurWayPoint still names the old one.
                if (info != null) info.MovingState = eMoveState.arrive;
                // The posture is the reached waypoint's (the one still current is the one left).
                var reached = extra as WayPoint ?? info?.CurWayPoint;
                bool sit = reached == null || reached.PosType != WPPosType.standup;
                SetGlobalAction(sit ? ActionID.ACTION_HIDE_DOWN : ActionID.ACTION_HIDE_UP, extra);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Null when there is no UI manager or the game screen is not found, so callers use a
    /// null-conditional call.
    /// </summary>
    protected static UIGame? HUD() => UIMgr.HasInstance ? UIMgr.Instance.FindUI(BaseMode.UIGameID) as UIGame : null;

    // ----- animation events -----

    public override void AnimEventKeyFunc(string param)
    {
        // Event names without a case are ignored, so a new name in a clip does nothing until it is
        // added here.
        switch (param)
        {
            case "fire":
            case "fire1":
            case "fire2":
                FireEvent(false);
                break;
            case "fireshotgun":
                FireEvent(true);
                break;
            case "move":
                if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Player_Footstep1, GetPosition());
                break;
            case "move2":
                if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Player_Footstep2, GetPosition());
                break;
        }
    }

    // ----- upper-body aim -----

    /// <summary>
    /// Bends <paramref name="upperTrans"/> by the camera pitch <paramref name="vertAngle"/> (degrees
    /// in [0, 360): above 180 looks up), within the limits. Must run after the animation pass.
    /// </summary>
    public void SetUpperRotation(Transform? upperTrans, Quaternion rotVert, float vertAngle, float upLimited, float donwLimited, bool isPlay, bool isClavicle)
    {
        if (upperTrans == null) return;
        // The sign goes into both the axis and the angle and cancels out: -20 degrees about the
        // reversed axis is 20 about the axis itself, so both hands bend alike.
        float s = (PlayerInfo?.Inven?.IsLeftHandle ?? false) ? 1f : -1f;
        if (vertAngle > 180f && isPlay)
        {
            // Looking up, 360 is level and 320 means 40 degrees up. With upLimited 30 a normal
            // bone is held at 330; a clavicle may use up to 60 degrees but takes half, so 320
            // becomes 340. Neither bends more than 30.
            float u = isClavicle ? upLimited * 2f : upLimited;
            float c = Math.Clamp(vertAngle, 360f - u, 360f);
            float angle = isClavicle ? (360f - c) * -0.5f + 360f : c;
            rotVert = DownAxisRotation(upperTrans, s, s * angle);
        }
        else if (vertAngle < 180f)
        {
            // Looking down at 50 with donwLimited 40, a normal bone gets 40 and a clavicle half of
            // 50, which is 25. Without isPlay the angle stays 0 and the pose is unchanged.
            float angle = 0f;
            if (isPlay)
            {
                float d = isClavicle ? donwLimited * 2f : donwLimited;
                angle = Math.Clamp(vertAngle, 0f, d);
                if (isClavicle) angle *= 0.5f;
            }
            rotVert = DownAxisRotation(upperTrans, s, s * angle);
        }
        // Multiplying from the left turns the bone in its parent's frame, the one DownAxisRotation
        // gives its axis in. The bend adds to the present pose, so a second call without a new
        // animation pass bends the bone further. The rotVert passed in is used only at exactly
        // 180, or above 180 without isPlay.
        upperTrans.LocalRotation = rotVert * upperTrans.LocalRotation;
    }

    /// <summary>
    /// A rotation of <paramref name="degrees"/> about the bone's bend axis. Our rig's bones keep the
    /// body's axes, so the axis that bends the torso (rather than twisting it) is the body's right
    /// axis in the bone's parent frame; the hand sign <paramref name="s"/> orients it so that a
    /// camera looking up raises the torso for either hand.
    /// </summary>
    private Quaternion DownAxisRotation(Transform bone, float s, float degrees)
    {
        var right = _sceneObject != null ? _sceneObject.Transform.Right : Vector3.UnitX;
        var parent = bone.Parent;
        // Undoing the parent's world rotation brings the right axis into the parent's frame; a
        // bone without a parent uses the world axis as it is.
        var axis = parent != null ? Vector3.Transform(right, Quaternion.Inverse(parent.Rotation)) : right;
        axis = Vector3.Normalize(axis) * s;
        return Quaternion.CreateFromAxisAngle(axis, degrees * MathX.Deg2Rad);
    }
}
