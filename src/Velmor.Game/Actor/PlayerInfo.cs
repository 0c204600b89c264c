using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Item;
using Velmor.World;

namespace Velmor;

/// <summary>
/// The player's numbers on top of the humanoid's: its inventory, its route of cover waypoints and
/// where it stands on it, its aim and fire state, and the data of a turn in progress.
/// </summary>
public sealed class PlayerInfo : HumanInfo
{
    private Inventory? _inventory;
    public ePlayerSpawnType SpawnType;
    public int CurWayPointIdx;
    public int ArriveWayPointIdx;
    public bool Attack;
    public int WeaponAimType;
    public eMoveDir MoveDir = eMoveDir.none;
    public eGameTeam Team;
    public int UserSlotNum;
    public float Hori;
    public float Vert;
    public float AttackEnterTime;
    public WayPoint? CurWayPoint;
    public WayPoint? ArriveWayPoint;
    public Vector3 TurnTargetDir;
    public Vector3 TurnSourceDir;
    public Quaternion TurnSourceRot = Quaternion.Identity;
    public float TurnDuration;
    private int _shotgunGauge = 5;
    private eMoveState _moveState = eMoveState.arrive;
    private List<WayPoint> _listWayPoints = new();

    public Inventory? Inven
    {
        get => _inventory;
        set => _inventory = value;
    }

    public int ShotgunGauge => _shotgunGauge;

    /// <summary>
    /// The one rule for which hand holds the weapon and which shoulder the camera looks over: the
    /// left only at a waypoint whose direction is <c>left</c>; the right everywhere else (and
    /// without a waypoint).
    /// </summary>
    public static bool IsLeftSide(WayPoint? wp) => wp != null && wp.WayPointDir == WPDir.left;

    /// <summary>The camera's hand type for the same rule.</summary>
    public static eHandType HandTypeOf(WayPoint? wp) => IsLeftSide(wp) ? eHandType.left : eHandType.right;

    public eMoveState MovingState
    {
        get => _moveState;
        set
        {
            _moveState = value;
            CurWayPointIdx = ArriveWayPointIdx;
        }
    }

    public void SetPlayerInfo(PlayerBaseData tb)
    {
        _healthPoint = tb.HP;
        _maxHealthPoint = tb.HP;
        _originDefense = tb.Defense;
        _originMoveSpeed = tb.Runspeed;
        _originWalkSpeed = tb.Walkspeed;
        Sex = tb.Sex;
    }

    public void SetWeaponInfo(WeaponTableData tb)
    {
        WeaponID = tb.Index;
        WeaponType = tb.Weapontype;
        WeaponAimType = tb.Weaponaimtype;
        _originAttackSpeed = tb.Attackspeed;
        _originRelaodSpeed = tb.Reloadspeed;
        _originAttackPower = tb.Weaponpower;
    }

    public List<WayPoint> GetWayPointList() => _listWayPoints;

    public void SetWayPointList(List<WayPoint> list) => _listWayPoints = list;

    public bool IsExistWayPoint(Transform trans)
    {
        foreach (var wp in _listWayPoints) if (ReferenceEquals(wp.WPTransform, trans)) return true;
        return false;
    }

    public int SetWayPointListNum(WayPoint? wp)
    {
        int i = GetWayPointIndex(wp);
        if (i >= 0) CurWayPointIdx = i;
        return i;
    }

    public int GetWayPointIndex(WayPoint? wp)
    {
        if (wp == null) return -1;
        for (int i = 0; i < _listWayPoints.Count; i++) if (ReferenceEquals(_listWayPoints[i], wp)) return i;
        return -1;
    }

    public WayPoint? GetCurWayPoint() => RouteAt(CurWayPointIdx, "GetCurWayPoint");

    public WayPoint? GetWayPoint(int index) => RouteAt(index, "GetWayPoint");

    // The route entry at index, none outside the route; an empty route is worth a warning.
    private WayPoint? RouteAt(int index, string operation)
    {
        if (_listWayPoints.Count == 0)
        {
            Log.Warning("PlayerInfo - " + operation + " - Current waypoint list count is zero");
            return null;
        }
        return (uint)index < (uint)_listWayPoints.Count ? _listWayPoints[index] : null;
    }

    public WayPoint? GetNextWayPoint(eMoveDir dir)
    {
        if (_listWayPoints.Count == 0) return null;
        int i = dir == eMoveDir.forward ? CurWayPointIdx + 1 : CurWayPointIdx - 1;
        return (uint)i < (uint)_listWayPoints.Count ? _listWayPoints[i] : null;
    }

    public bool CanMoveNextPos(eMoveDir dir)
    {
        if (CurWayPoint == null) return false;
        if (_moveState == eMoveState.moving) return true;
        return GetNextWayPoint(dir) != null;
    }
}
