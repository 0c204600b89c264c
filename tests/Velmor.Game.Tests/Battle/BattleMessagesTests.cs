/*
 * Checks that combat payloads are reused per thread. The test fills both kinds here, fills them
 * again with other values on a second thread, and then reads the first ones back.
 */
using Velmor.Battle;
using Velmor.Common;
using Xunit;

namespace Velmor.Game.Tests.Battle;

/// <summary>The reused payloads of the combat telegrams.</summary>
public class BattleMessagesTests
{
    [Fact]
    public void A_payload_filled_by_a_game_on_another_thread_leaves_this_threads_untouched()
    {
        var damage = BattleMessages.Damage((int)eAttacKind.bodyshot, 7f);
        var objectDamage = BattleMessages.ObjectDamage(700000000, 3f, eEntity_Type.ePlayer);
        var other = new Thread(() =>
        {
            BattleMessages.Damage((int)eAttacKind.headshot, 90f);
            BattleMessages.ObjectDamage(990000000, 40f, eEntity_Type.eMob);
        });
        other.Start();
        // Waiting for the thread to end makes sure its writes have happened before the values are
        // read.
        other.Join();
        var d = (DamageData)damage;
        Assert.Equal(((int)eAttacKind.bodyshot, 7f), (d.AttackKind, d.Damage));
        var o = (ObjectDamageInfo)objectDamage;
        Assert.Equal(3f, o.Damage);
        // The same thread's next message reuses its box.
        Assert.Same(damage, BattleMessages.Damage((int)eAttacKind.headshot, 1f));
    }
}
