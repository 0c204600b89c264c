using System.Numerics;
using Velmor.Common;
using Velmor.World;

namespace Velmor;

/// <summary>
/// The numbers of one humanoid actor: hit points, speeds, attack and defence, the equipped weapon,
/// the aggro others earned against it, and the one piece of arithmetic that changes hit points.
/// </summary>
public class HumanInfo
{
    public string Name = "";
    public int Sex;
    public int WeaponID;
    public int WeaponType;
    public int SubWeaponType;
    public Vector3 TargetPos;
    public bool IsArrive;
    public float ReloadTimeCheck;
    public int ChangeMaxHP;

    protected HumanActor? _owner;
    protected SafeInt _healthPoint;
    protected SafeInt _maxHealthPoint;
    protected SafeFloat _originAttackPower;
    protected SafeFloat _originAttackSpeed;
    protected SafeFloat _originRelaodSpeed;
    protected SafeInt _originDefense;
    protected SafeFloat _originMoveSpeed;
    protected SafeFloat _originWalkSpeed;
    protected SafeFloat _originItemPower;

    public Vector3 HeadScreenPoint;
    public HumanActor? AttackTarget;
    public WayPoint? AttackTargetWayPoint;
    protected readonly Dictionary<int, float> _dicAgroPoint = new();

    public HumanActor? Owner => _owner;

    public virtual bool Init(HumanActor owner)
    {
        WeaponType = 0;
        _owner = owner;
        WeaponID = 0;
        return true;
    }

    public virtual void Destroy()
    {
        _owner = null;
        _dicAgroPoint.Clear();
    }

    /// <summary>Every field back to a new record's value (a record kept for the next life of its actor).</summary>
    public virtual void Clear()
    {
        Name = "";
        Sex = WeaponID = WeaponType = SubWeaponType = ChangeMaxHP = 0;
        TargetPos = default;
        IsArrive = false;
        ReloadTimeCheck = 0f;
        _owner = null;
        _healthPoint = _maxHealthPoint = _originDefense = default;
        _originAttackPower = _originAttackSpeed = _originRelaodSpeed = _originMoveSpeed = _originWalkSpeed = _originItemPower = default;
        HeadScreenPoint = default;
        AttackTarget = null;
        AttackTargetWayPoint = null;
        _dicAgroPoint.Clear();
    }

    public void AddAgroPoint(int enemyID, float point)
    {
        _dicAgroPoint.TryGetValue(enemyID, out float have);
        _dicAgroPoint[enemyID] = have + point;
    }

    public void RemoveAgroPoint(int enemyID) => _dicAgroPoint.Remove(enemyID);

    /// <summary>The id with the most aggro points; with equal points the lowest id; −1 when none.</summary>
    public int GetHighAgroID()
    {
        int best = -1;
        float bestPoints = float.NegativeInfinity;
        foreach (var kv in _dicAgroPoint)
        {
            if (kv.Value > bestPoints || (kv.Value == bestPoints && kv.Key < best))
            {
                best = kv.Key;
                bestPoints = kv.Value;
            }
        }
        return best;
    }

    public float GetAgroPoint(int enemyID) => _dicAgroPoint.TryGetValue(enemyID, out var p) ? p : 0f;

    // Buff hooks the game does not have: always 0.
    public float ChangeMoveSpeed => 0f;
    public float ChangeAttackSpeed => 0f;
    public float ChangeAttackPower => 0f;
    public int ChangeDefense => 0;
    public float ChangeItemPower => 0f;
    public float ChangeRelaodSpeed => 0f;

    public float Speed => _originMoveSpeed + ChangeMoveSpeed;
    public float WalkSpeed => _originWalkSpeed;
    public float AttackSpeed => _originAttackSpeed + ChangeAttackSpeed;
    public float AttackPower => _originAttackPower + ChangeAttackPower;
    public int DefensePower => _originDefense + ChangeDefense;
    public float DefenseRate => 0.8f;
    public float ItemPower => _originItemPower + ChangeItemPower;
    public float ReloadTime => _originRelaodSpeed;
    public int HP => _healthPoint;
    public int MaxHP => _maxHealthPoint + ChangeMaxHP;

    /// <summary>Hit points in whole percent of the maximum; 0 when there is no maximum.</summary>
    public int HPPercent => MaxHP <= 0 ? 0 : HP * 100 / MaxHP;
    public float HPFloatPercent => MaxHP <= 0 ? 0f : (float)HP / MaxHP;

    /// <summary>
    /// Turns raw damage into hit-point loss: a mob loses the damage less its defence, a player a
    /// fifth of it (the defence rate takes the rest off); at least 1 either way. True when the owner is dead after it.
    /// </summary>
    public bool CalcHP(int damage, out int afterDamage)
    {
        afterDamage = 0;
        var type = _owner?.EntityType ?? eEntity_Type.eUnDefined;
        if (type == eEntity_Type.eMob)
        {
            afterDamage = Math.Max(damage - DefensePower, 1);
            _healthPoint = Math.Max(_healthPoint - afterDamage, 0);
        }
        else if (type == eEntity_Type.ePlayer)
        {
            int reduction = (int)(DefenseRate * damage);
            afterDamage = Math.Max(damage - reduction, 1);
            _healthPoint = Math.Max(_healthPoint - afterDamage, 0);
        }
        // The owner is dead when its record, this one, is at 0 hit points.
        return HP <= 0;
    }

    /// <summary>Sets the hit points directly (tests and the set-up of the records that extend this one).</summary>
    public void SetHP(int hp, int maxHP)
    {
        _healthPoint = Math.Max(hp, 0);
        _maxHealthPoint = maxHP;
    }
}
