using Velmor.Common;
using Velmor.Engine;

namespace Velmor.Battle;

/// <summary>One hit between the player and an enemy, filled by the attacker and resolved at once by <see cref="BattleBoxProc.SwitchOn"/>.</summary>
public struct BattleBox
{
    /// <summary>Direction of the fight in <see cref="_entityType"/>.</summary>
    public const int PlayerVsMob = 1, MobVsPlayer = 2;

    public BaseEntity? _Attacker;
    public BaseEntity? _Defender;
    public eAttacKind _attackKind;
    public SceneObject? _hitObj;
    public SceneObject? _AttackerObj;
    public int _bulletType;
    public int _entityType;
    public float _attackerPower;
    public int _defenderPower;
    public DamageInfo? _damageInfo;
    public RayValue _rayinfo;

    public void AttackParam(RayValue rayinfo, DamageInfo? damageInfo, BaseEntity? attacker, BaseEntity? defender, int entityType,
        float attackerPower, int defenderPower, uint actionID, eAttacKind attackKind, SceneObject? hitObj, SceneObject? attackerObj, int bulletType)
    {
        _rayinfo = rayinfo;
        _damageInfo = damageInfo;
        _Attacker = attacker;
        _Defender = defender;
        _entityType = entityType;
        _attackerPower = attackerPower;
        _defenderPower = defenderPower;
        _attackKind = attackKind;
        _hitObj = hitObj;
        _AttackerObj = attackerObj;
        _bulletType = bulletType;
    }
}
