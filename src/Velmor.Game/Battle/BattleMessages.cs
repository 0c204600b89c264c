using System.Runtime.CompilerServices;
using Velmor.Common;

namespace Velmor.Battle;

/// <summary>
/// Payloads of the combat telegrams, each one box (per thread) reused for every message. Telegrams are
/// delivered at once and their receivers copy the value on entry, so a nested message (a drum
/// set off by another drum's blast) may refill the box without touching what an outer receiver read.
/// </summary>
internal static class BattleMessages
{
    // One pair of boxes per thread: each thread runs an engine of its own (tests run games side by
    // side), and a box shared between them would be refilled by one game while another reads it.
    [ThreadStatic] private static object? t_damageBox;
    [ThreadStatic] private static object? t_objectDamageBox;

    public static object Damage(int kind, float damage)
    {
        var box = t_damageBox ??= new DamageData();
        ref var d = ref Unsafe.Unbox<DamageData>(box);
        d = new DamageData(kind, damage);
        return box;
    }

    public static object ObjectDamage(int attackerID, float damage, eEntity_Type attackerType)
    {
        var box = t_objectDamageBox ??= new ObjectDamageInfo();
        ref var d = ref Unsafe.Unbox<ObjectDamageInfo>(box);
        d = new ObjectDamageInfo(attackerID, damage, attackerType);
        return box;
    }
}
