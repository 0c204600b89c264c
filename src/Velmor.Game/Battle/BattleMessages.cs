using System.Runtime.CompilerServices;
using Velmor.Common;

namespace Velmor.Battle;

/// <summary>
/// Payloads of the combat telegrams, each one box reused for every message. Telegrams are
/// delivered at once and their receivers copy the value on entry, so a nested message (a drum
/// set off by another drum's blast) may refill the box without touching what an outer receiver read.
/// </summary>
internal static class BattleMessages
{
    private static readonly object DamageBox = new DamageData();
    private static readonly object ObjectDamageBox = new ObjectDamageInfo();

    public static object Damage(int kind, float damage)
    {
        ref var d = ref Unsafe.Unbox<DamageData>(DamageBox);
        d = new DamageData(kind, damage);
        return DamageBox;
    }

    public static object ObjectDamage(int attackerID, float damage, eEntity_Type attackerType)
    {
        ref var d = ref Unsafe.Unbox<ObjectDamageInfo>(ObjectDamageBox);
        d = new ObjectDamageInfo(attackerID, damage, attackerType);
        return ObjectDamageBox;
    }
}
