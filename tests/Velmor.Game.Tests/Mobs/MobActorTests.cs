/*
 * Covers the mob actor between its telegrams and its animation: which action a message leads to,
 * what a hit changes, when a hit point condition holds, which state object serves an action and
 * whom the mob attacks. Telegrams go out through EventMgr and take effect inside SendMsg, so
 * GlobalActionID is read at once, while the written animation parameter needs a game step. Action
 * ids come in blocks of 256, and the state lookups choose mostly by block. The mobs come from a
 * MobGame, so the singletons used here belong to that running game.
 */
using System.Numerics;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class MobActorTests
{
    private static void Send(Mob mob, MsgType msg, object? extra = null, int sender = -1) =>
        EventMgr.Instance.SendMsg(sender, mob.ID, (uint)msg, extra);

    /// <summary>
    /// The row can change the result: MOB_ATTACK gives 1536 for Rifle but 1535 for Melee. As 1535
    /// is 5 × 256 + 255, it still lies in the block of 1280, the attack-ready action.
    /// </summary>
    [Theory]
    [InlineData(MobGame.Rifle, MsgType.MOB_ATTACK, 1536u)]
    [InlineData(MobGame.Rifle, MsgType.AI_ATTACK_READY, 1280u)]
    [InlineData(MobGame.Melee, MsgType.AI_ATTACK_READY, 1280u)]
    [InlineData(MobGame.Melee, MsgType.MOB_ATTACK, 1535u)]
    [InlineData(MobGame.Rifle, MsgType.MOB_SKILL, 2049u)]
    [InlineData(MobGame.Rifle, MsgType.MOB_STANDBY, 258u)]
    [InlineData(MobGame.Rifle, MsgType.MOB_GESTURE, 4352u)]
    [InlineData(MobGame.Rifle, MsgType.MOB_DIE, 768u)]
    [InlineData(MobGame.Rifle, MsgType.MOB_DISAPPEAR, 0u)]
    public void Telegrams_become_whole_body_actions(int row, MsgType msg, uint action)
    {
        using var g = new MobGame();
        var mob = g.Create(row);
        Send(mob, msg);
        Assert.Equal(action, mob.GlobalActionID);
        g.Step();
        // The action is set at once, but its animation parameter is written only during the step.
        Assert.Equal((int)action, mob.WrittenActionParam);
    }

    /// <summary>
    /// Where canDamage is false the action stays as it was, yet the aggro, the panel and the flash
    /// still come. Only the change to 1024 depends on it.
    /// </summary>
    [Theory]
    [InlineData(MobStateID.MOB_STATE_IDLE, true, 1024u)]
    [InlineData(MobStateID.MOB_STATE_MOVE, true, 1024u)]
    [InlineData(MobStateID.MOB_STATE_ATTACK0, false, 1536u)]
    [InlineData(MobStateID.MOB_STATE_RELOAD, false, 4096u)]
    [InlineData(MobStateID.MOB_STATE_IDLE_STANDBY, false, 258u)]
    [InlineData(MobStateID.MOB_STATE_SKILLCAST1, false, 2049u)]
    // A die action the AI ordered while the mob still has hit points is never interrupted by a hit.
    [InlineData(MobStateID.MOB_STATE_DIE, false, 768u)]
    public void A_hit_adds_aggro_shows_the_panel_and_flashes_but_interrupts_only_what_may_be(MobStateID before, bool canDamage, uint after)
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Rifle);
        mob.SetGlobalAction(before);
        Assert.Equal(canDamage, mob.CanDamage);
        g.Step();
        Send(mob, MsgType.MOB_DAMAGE, new DamageData((int)eAttacKind.bodyshot, 12f), sender: 700000000);
        Assert.Equal(after, mob.GlobalActionID);
        var info = mob.MobInfo!;
        Assert.Equal(12f, info.GetAgroPoint(700000000));
        Assert.True(info.InfoUIActive);
        // InfoUILifeTime holds the moment of the hit and not a duration, so no step may run
        // between the hit and this check.
        Assert.Equal((float)Velmor.Engine.Time.Now, info.InfoUILifeTime);
        Assert.Equal(3f, mob.MonoCallback!.LightingScale);
        g.Step(3);
        Assert.Equal(1f, mob.MonoCallback!.LightingScale);
    }

    /// <summary>
    /// The answer depends on the actor's type alone, so no actor has to be created to ask.
    /// </summary>
    [Theory]
    [InlineData(typeof(Mob), false)]
    [InlineData(typeof(Zombie), false)]
    [InlineData(typeof(MyAvatar), false)]
    [InlineData(typeof(Velmor.Battle.AcidBullet), true)]
    public void Only_actors_that_handle_touches_ask_the_physics_world_for_them(Type actor, bool forwards) =>
        Assert.Equal(forwards, GameActorMono.ForwardsContacts(actor));

    [Fact]
    public void A_crowd_standing_together_adds_no_touching_pairs()
    {
        using var g = MobGame.Quiet();
        // Two steps let the contacts of the starting scene settle before the baseline is taken.
        // The six mobs are then created without a start name, so they stand at the same default
        // start.
        g.Step(2);
        int before = Velmor.Engine.Physics.Physics.World.ContactPairCount;
        for (int i = 0; i < 6; i++) g.Create(i % 2 == 0 ? MobGame.Melee : MobGame.Rifle);
        g.Step(3);
        Assert.Equal(before, Velmor.Engine.Physics.Physics.World.ContactPairCount);
    }

    [Fact]
    public void A_hit_that_interrupts_a_mob_allocates_nothing()
    {
        using var g = MobGame.Quiet();
        var mob = g.Create(MobGame.Rifle);
        // The damage message is built before measuring, so its own allocation is not counted.
        var damage = Velmor.Battle.BattleMessages.Damage((int)eAttacKind.bodyshot, 1f);
        for (int i = 0; i < 2; i++)
        {
            // Idle is an action that a hit may interrupt; setting it again makes the second hit
            // take the same path as the first.
            mob.SetGlobalAction(MobStateID.MOB_STATE_IDLE);
            g.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Send(mob, MsgType.MOB_DAMAGE, damage, sender: 700000000);
            // The difference is taken before the assertions run, because they may allocate. The
            // counter covers this thread only, so work on other threads does not disturb it.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1024u, mob.GlobalActionID);
            // The first hit may make the mob's aggro entry for its attacker; the next one nothing.
            if (i == 1) Assert.Equal(0, bytes);
        }
    }

    /// <summary>
    /// The percentage is cut, not rounded, and the threshold itself still holds. 2 of 3 is 66.7 %,
    /// cut to 66: it holds at 66 but not at 65. Rounding to 67 would fail the first of these.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 50, true)]
    [InlineData(51, 100, 50, false)]
    [InlineData(2, 3, 66, true)]
    [InlineData(2, 3, 65, false)]
    [InlineData(0, 100, 0, true)]
    public void Remaining_hit_points_hold_at_most_the_threshold_in_whole_percent(int hp, int max, int threshold, bool holds)
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Melee);
        mob.MobInfo!.SetHP(hp, max);
        var cond = new AIMobCalcConditionData { Index = 9, Calcfuncindex = 1, Score = 10, Constvalue = threshold };
        Assert.Equal(holds, AIConditionCalcFunc.RemainHP(mob, cond));
        Assert.Equal(holds, g.HasLog(LogLevel.Info, "RemainHP - Success"));
    }

    /// <summary>
    /// A maximum of 0 would leave nothing to divide by, so the condition does not hold. It is asked
    /// twice but warned about once, which keeps a condition judged again and again from filling the
    /// log. Missing condition data is logged as an error, and a missing mob also gives false.
    /// </summary>
    [Fact]
    public void Remaining_hit_points_refuse_a_mob_without_a_positive_maximum_with_one_warning_naming_its_row()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Melee);
        mob.MobInfo!.SetHP(10, 0);
        var cond = new AIMobCalcConditionData { Index = 3, Calcfuncindex = 1, Score = 300, Constvalue = 30 };
        Assert.False(AIConditionCalcFunc.RemainHP(mob, cond));
        Assert.False(AIConditionCalcFunc.RemainHP(mob, cond));
        Assert.Equal(1, g.Game.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("RemainHP - mob row " + MobGame.Melee, StringComparison.Ordinal)));
        Assert.False(AIConditionCalcFunc.RemainHP(mob, null));
        Assert.True(g.HasLog(LogLevel.Error, "Table is null"));
        Assert.False(AIConditionCalcFunc.RemainHP(null, cond));
    }

    /// <summary>
    /// Soldiers can split a block that zombies do not: 512 and 514 are run and appear for a soldier
    /// but the same move state for zombie kind 701, and 2304 and 2306 differ only for the soldier.
    /// Ids 1792 and 0 have no state object for either.
    /// </summary>
    [Theory]
    [InlineData(258u, eMobStateObject.MobStandByState, eMobStateObject.MobStandByState)]
    [InlineData(257u, eMobStateObject.MobIdleState, eMobStateObject.MobIdleState)]
    [InlineData(514u, eMobStateObject.MobAppearState, eMobStateObject.ZombieMoveState)]
    [InlineData(512u, eMobStateObject.MobRunState, eMobStateObject.ZombieMoveState)]
    [InlineData(768u, eMobStateObject.MobDieState, eMobStateObject.MobDieState)]
    [InlineData(1025u, eMobStateObject.MobDamageState, eMobStateObject.MobDamageState)]
    [InlineData(1282u, eMobStateObject.MobAttackReadyState, eMobStateObject.ZombieAttackReadyState)]
    [InlineData(1536u, eMobStateObject.MobAttackState, eMobStateObject.ZombieAttackState)]
    [InlineData(2048u, eMobStateObject.MobSkillCastState, eMobStateObject.MobSkillCastState)]
    [InlineData(2306u, eMobStateObject.MobAttackMoveState, eMobStateObject.ZombieSkillState)]
    [InlineData(2304u, eMobStateObject.MobSkillState, eMobStateObject.ZombieSkillState)]
    [InlineData(4097u, eMobStateObject.MobReloadState, eMobStateObject.ZombieReloadState)]
    [InlineData(4352u, eMobStateObject.MobGestureState, eMobStateObject.MobGestureState)]
    [InlineData(1792u, eMobStateObject.Null, eMobStateObject.Null)]
    [InlineData(0u, eMobStateObject.Null, eMobStateObject.Null)]
    public void Actions_choose_their_state_by_category_and_for_zombies_by_kind(uint id, eMobStateObject soldier, eMobStateObject zombie701)
    {
        Assert.Equal(soldier, MobStates.ForSoldier(id));
        Assert.Equal(zombie701, MobStates.ForZombie(id, 701, 0));
    }

    /// <summary>
    /// Kind and uses both matter for a move: 703 takes the long move at 0 uses, 702 only in the
    /// case with 1. For a death, 700 has its own state while 703 shares the soldiers' one.
    /// </summary>
    [Theory]
    [InlineData(512u, 703, 0, eMobStateObject.ZombieLongMoveState)]
    [InlineData(512u, 702, 1, eMobStateObject.ZombieLongMoveState)]
    [InlineData(512u, 702, 0, eMobStateObject.ZombieMoveState)]
    [InlineData(768u, 700, 0, eMobStateObject.ZombieDieState)]
    [InlineData(768u, 703, 0, eMobStateObject.MobDieState)]
    public void Zombie_kinds_choose_their_own_moves_and_deaths(uint id, int kind, int uses, eMobStateObject state) =>
        Assert.Equal(state, MobStates.ForZombie(id, kind, uses));

    [Fact]
    public void The_target_is_the_living_avatar_and_its_cover_the_attack_waypoint()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Rifle);
        var avatar = PlayerMgr.Instance.Avatar!;
        Assert.Same(avatar, mob.FindAttackTarget());
        Assert.Same(avatar.PlayerInfo!.CurWayPoint, mob.FindAttackWayPoint());
        // Aggro for an id that is no player is dropped on the way.
        mob.AddAgro(123, 50f);
        Assert.Same(avatar, mob.FindAttackTarget());
        Assert.Equal(0f, mob.MobInfo!.GetAgroPoint(123));
        // At zero hit points the avatar is no longer a target, and with nobody else to choose the
        // result is null and not a dead avatar.
        avatar.PlayerInfo!.SetHP(0, 100);
        Assert.Null(mob.FindAttackTarget());
    }
}
