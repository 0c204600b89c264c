/*
 * Runs a zombie's cycle of moving to the player's waypoint, getting ready and attacking, along
 * with its reload, its skill and the bomber's death. The move states can hand over by sending the
 * mob itself AI_ATTACK_READY; the ready state then sets either the attack or another move. Attack,
 * skill and reload last until their clip has finished. The states keep nothing per mob: target,
 * waypoint and uses left live in the mob's info, where one state writes them and the next reads
 * them.
 */
using Velmor.AI;
using Velmor.World;

namespace Velmor.Mobs;

/// <summary>The zombie move's reset: a new gait, and a new point when the player's waypoint changed.</summary>
internal static class ZombieMoveUtil
{
    /// <summary>
    /// Both move states call this on MOB_ZOMBIE_RESET_TARGET. The gait is drawn before the waypoint
    /// check, so the speed can change even when the destination does not.
    /// </summary>
    public static void Reset(Mob mob)
    {
        MobUtils.MobMoveSetting(mob);
        var info = mob.Info;
        var wp = mob.FindAttackWayPoint();
        // Waypoints are compared by reference. If there is none, or it is the remembered one, the
        // zombie keeps heading for its present point.
        if (info == null || wp == null || ReferenceEquals(wp, info.AttackTargetWayPoint)) return;
        mob.SetNavAgentActive(true);
        var agent = mob.AIAgent;
        if (MobUtils.GetAttackPosition(wp.melee, out var pos)) agent?.SetZombieMoveTarget(pos, false);
        else
        {
            agent?.SetZombieMoveTarget(wp);
            info.AttackTargetWayPoint = wp;
        }
    }

    /// <summary>
    /// MobMoveSetting may have slowed or quickened the animator to match the feet, so the rate goes
    /// back to 1 before another state's clip plays. For example, kind 701 walking at 0.8 m/s runs
    /// its animator at 0.8 / (32 / 30) = 0.75.
    /// </summary>
    public static void Exit(Mob mob)
    {
        mob.SetAnimatorSpeed(1f);
        MobUtils.PlayZombieIdleSound(mob, false);
    }
}

/// <summary>A zombie closes in on a random point of the player waypoint's melee box.</summary>
public sealed class ZombieMoveState : State<HumanActor>
{
    public static readonly ZombieMoveState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        MobUtils.PlayZombieIdleSound(mob, true);
        var info = mob.Info!;
        // A move starts without a target; ZombieAttackReadyState looks one up again on entry.
        info.AttackTarget = null;
        MobUtils.MobMoveSetting(mob);
        var wp = mob.FindAttackWayPoint();
        var agent = mob.AIAgent;
        if (wp != null)
        {
            mob.SetNavAgentActive(true);
            // Remembered so that a reset, or the ready state, can tell whether the player has
            // since changed waypoint.
            info.AttackTargetWayPoint = wp;
            // The random point spreads zombies over the melee box; without a box the waypoint
            // itself is the destination.
            if (MobUtils.GetAttackPosition(wp.melee, out var pos)) agent?.SetZombieMoveTarget(pos, false);
            else agent?.SetZombieMoveTarget(wp);
            return;
        }
        // With no waypoint there is nowhere to walk, so the agent is stopped and the mob asks for
        // attack readiness at once.
        agent?.GetNavMove()?.EndNavAgent();
        MobStateUtil.ToSelf(mob, MsgType.AI_ATTACK_READY);
    }

    /// <summary>
    /// The mover is not polled here, unlike in ZombieLongMoveState, which checks for arrival in its
    /// Execute.
    /// </summary>
    public override void Execute(HumanActor e) { }
    public override void Exit(HumanActor e) => ZombieMoveUtil.Exit((Mob)e);

    public override bool OnMessage(HumanActor e, ref Telegram tel)
    {
        if (tel.Msg != (uint)MsgType.MOB_ZOMBIE_RESET_TARGET) return false;
        ZombieMoveUtil.Reset((Mob)e);
        return true;
    }
}

/// <summary>The acid spitter (and the climber while it has uses) walks into the range box, or stops within 10.</summary>
public sealed class ZombieLongMoveState : State<HumanActor>
{
    public static readonly ZombieLongMoveState Instance = new();
    /// <summary>
    /// Tested on entry for a waypoint that has no range box; exactly 10 still counts as near.
    /// </summary>
    public const float NearEnough = 10.0f;

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        MobUtils.PlayZombieIdleSound(mob, true);
        MobUtils.MobMoveSetting(mob);
        var wp = mob.FindAttackWayPoint();
        if (wp == null) return;
        mob.Info!.AttackTargetWayPoint = wp;
        var agent = mob.AIAgent;
        // The box takes precedence over the distance test: a zombie already within 10 still walks
        // to its random point when the waypoint has a range box.
        if (MobUtils.GetAttackPosition(wp.range, out var pos))
        {
            mob.SetNavAgentActive(true);
            agent?.SetZombieMoveTarget(pos, true);
        }
        else if (MobStateUtil.DistanceTo(mob, wp) <= NearEnough)
        {
            agent?.GetNavMove()?.EndNavAgent();
            MobStateUtil.ToSelf(mob, MsgType.AI_ATTACK_READY);
        }
        else
        {
            mob.SetNavAgentActive(true);
            agent?.SetZombieMoveTarget(wp);
        }
    }

    public override void Execute(HumanActor e)
    {
        var mob = (Mob)e;
        var mover = mob.AIAgent?.GetNavMove();
        // The walk goes on until the mover reports its effective area. A null waypoint or mover
        // leaves the state waiting, with no message sent.
        if (mob.Info?.AttackTargetWayPoint == null || mover == null || !mover.IsEffectiveArea()) return;
        // The agent is stopped before the message goes out, so the zombie does not slide on while
        // getting ready.
        mover.EndNavAgent();
        MobStateUtil.ToSelf(mob, MsgType.AI_ATTACK_READY);
    }

    public override void Exit(HumanActor e) => ZombieMoveUtil.Exit((Mob)e);

    public override bool OnMessage(HumanActor e, ref Telegram tel)
    {
        if (tel.Msg != (uint)MsgType.MOB_ZOMBIE_RESET_TARGET) return false;
        ZombieMoveUtil.Reset((Mob)e);
        return true;
    }
}

/// <summary>A zombie gets ready; after 1.0 s it attacks when in reach (2.5, acid 15.0) of the player's waypoint, else moves again.</summary>
public sealed class ZombieAttackReadyState : State<HumanActor>
{
    public static readonly ZombieAttackReadyState Instance = new();
    public const float ReadyTime = 1.0f;
    public const float MeleeReach = 2.5f;
    public const float AcidReach = 15.0f;
    public const float ClimberReach = 5.0f;

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        var info = mob.MobInfo!;
        info.AttackTarget = mob.FindAttackTarget();
        var wp = mob.FindAttackWayPoint();
        // Execute compares against this waypoint after the wait, to notice a player who moved on
        // meanwhile.
        if (wp != null) info.AttackTargetWayPoint = wp;
        // A climber out of uses does not wait here when it is too far away. At 6.0 it returns to
        // moving on entry; at 4.0 it waits, then fails the 2.5 melee reach in Execute and moves;
        // at 2.0 it attacks.
        if (info.MobType == 702 && info.SubWeaponNum <= 0 && wp != null && MobStateUtil.DistanceTo(mob, wp) >= ClimberReach)
        {
            info.AttackTargetWayPoint = null;
            mob.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        }
    }

    public override void Execute(HumanActor e)
    {
        var mob = (Mob)e;
        // Both conditions must hold: the animator check for the current action passes, and more
        // than 1.0 s has gone by since the state was entered.
        if (!mob.IsCurGloalAnimState(mob.GlobalActionID) || (float)Engine.Time.Now - mob.StateEnterTime <= ReadyTime) return;
        var wp = mob.FindAttackWayPoint();
        // Without a waypoint the zombie stays ready and looks again at the next call.
        if (wp == null) return;
        var info = mob.MobInfo!;
        // The player changed waypoint during the wait, so the zombie follows instead of striking
        // at the old place.
        if (!ReferenceEquals(wp, info.AttackTargetWayPoint))
        {
            mob.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
            return;
        }
        // The comparison is strict. At a distance of 12.0 kind 703 attacks (12 < 15), while kind
        // 701 goes back to moving.
        float reach = info.MobType == 703 ? AcidReach : MeleeReach;
        if (MobStateUtil.DistanceTo(mob, wp) < reach) mob.SetGlobalAction(MobStateID.MOB_STATE_ATTACK0);
        else
        {
            info.AttackTarget = null;
            mob.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        }
    }

    public override void Exit(HumanActor e) { }
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>A zombie's attack: the clip's events deal the hit; the bomber blows up at the clip's end.</summary>
public sealed class ZombieAttackState : State<HumanActor>
{
    public static readonly ZombieAttackState Instance = new();

    public override void Enter(HumanActor e, object? obj) => MobUtils.PlayZombieAttackSound((Mob)e, true);

    public override void Execute(HumanActor e)
    {
        if (!MobStateUtil.ClipFinished(e)) return;
        var mob = (Mob)e;
        // Kind 700 strikes here, once its clip is over; the other kinds strike in OnMessage during
        // the clip.
        if (mob.MobInfo?.MobType == 700 && mob.FindAttackTarget() is Player p) MobUtils.ZombieAttack(mob, p);
        // Tested after the blast, because ZombieAttack sets the bomber's action to MOB_STATE_DIE
        // and the mob may no longer be attacking.
        if (mob.IsAttack) MobStateUtil.AskIdle(mob);
    }

    public override void Exit(HumanActor e)
    {
        var mob = (Mob)e;
        if (mob.Info != null) mob.Info.AttackTarget = null;
        mob.WeaponLoopSound();
        // This stops the mob's AudioSource whatever it is playing, not just the attack voice.
        MobUtils.PlayZombieAttackSound(mob, false);
    }

    public override bool OnMessage(HumanActor e, ref Telegram tel)
    {
        // Melee and range events are treated alike, since ZombieAttack chooses the kind of hit
        // from MobType: 703 spits acid, 701 strikes directly. Each event received is one attack,
        // so a clip with two events attacks twice.
        if (tel.Msg != (uint)MsgType.MOB_ZOMBIE_MELEE && tel.Msg != (uint)MsgType.MOB_ZOMBIE_RANGE) return false;
        var mob = (Mob)e;
        // A bomber's event is accepted without a hit, which leaves its blast to Execute.
        if (mob.MobInfo?.MobType != 700 && mob.FindAttackTarget() is Player p) MobUtils.ZombieAttack(mob, p);
        return true;
    }
}

/// <summary>The bomber's death: its blast, and it leaves at once (its body back in the pool).</summary>
public sealed class ZombieDieState : State<HumanActor>
{
    public static readonly ZombieDieState Instance = new();
    public const float DisappearDelay = 2.5f;

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        var info = mob.MobInfo;
        if (info != null)
        {
            info.AttackTarget = null;
            info.InfoUIActive = false;
        }
        mob.SetNavAgentActive(false);
        // Read before SelfDestruct, which sends the mob to the pool, where the object can be
        // reused under a new id.
        int id = mob.ID;
        MobUtils.SelfDestruct(mob, obj is bool b && b);
        // Dropped by the dispatcher: the mob has already left.
        EventMgr.Instance.SendDelayedMsg(DisappearDelay, id, id, (uint)MsgType.MOB_DISAPPEAR, null);
    }

    public override void Execute(HumanActor e) { }

    public override void Exit(HumanActor e)
    {
        e.SetAnimatorSpeed(1f);
        if (MobMgr.HasInstance) MobMgr.Instance.DestroyMob((Mob)e);
    }

    /// <summary>
    /// MOB_ATTACK is accepted and nothing is done with it, so it starts no attack during the death;
    /// other messages return false.
    /// </summary>
    public override bool OnMessage(HumanActor e, ref Telegram tel) => tel.Msg == (uint)MsgType.MOB_ATTACK;
}

/// <summary>A zombie's reload (the turret zombie's after each salvo).</summary>
public sealed class ZombieReloadState : State<HumanActor>
{
    public static readonly ZombieReloadState Instance = new();

    /// <summary>
    /// The 4096 written to the turret is MOB_STATE_RELOAD, so the turret's own animator follows the
    /// body into the reload.
    /// </summary>
    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        var anim = mob.GetAnimator();
        // BuleltReset runs only while the reload parameter is 0. ZombieSkillState sets it to 1 for
        // a howitzer, so the reload after a salvo skips the call.
        if (anim != null && anim.GetInt(MobStateUtil.ReloadValueParam) == 0) mob.MobInfo?.BuleltReset();
        (mob as Zombie)?.TurretAnimator?.SetInt(Mob.StateIDParam, 4096);
    }

    public override void Execute(HumanActor e)
    {
        if (MobStateUtil.ClipFinished(e)) MobStateUtil.AskIdle((Mob)e);
    }

    public override void Exit(HumanActor e)
    {
        var mob = (Mob)e;
        // ZombieSkillState raises the parameter only for a howitzer, so only a howitzer has to
        // lower it. Left at 1, it would make the next reload skip BuleltReset as well. The
        // turret's StateID returns to 0 here, which ends its part of the sequence.
        if (mob.Info?.SubWeaponType != (int)Common.eSubWeaponType.howitzer) return;
        mob.GetAnimator()?.SetInt(MobStateUtil.ReloadValueParam, 0);
        var turret = (mob as Zombie)?.TurretAnimator;
        turret?.SetInt(MobStateUtil.ReloadValueParam, 0);
        turret?.SetInt(Mob.StateIDParam, 0);
    }

    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>A zombie's skill (the turret's salvo: a reload follows each).</summary>
public sealed class ZombieSkillState : State<HumanActor>
{
    public static readonly ZombieSkillState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        var info = mob.MobInfo;
        if (info == null) return;
        // One use is spent on entry, before the clip plays, so leaving the skill early does not
        // give it back.
        info.SubWeaponNum--;
        var anim = mob.GetAnimator();
        anim?.SetInt(MobStateUtil.SubWeaponTypeParam, info.SubWeaponType);
        if (info.SubWeaponType != (int)Common.eSubWeaponType.howitzer) return;
        // Marks the coming reload as the one after a salvo; ZombieReloadState reads the mark on
        // entry and clears it on exit.
        anim?.SetInt(MobStateUtil.ReloadValueParam, 1);
        var turret = (mob as Zombie)?.TurretAnimator;
        turret?.SetInt(MobStateUtil.ReloadValueParam, 1);
        // 2304 is MOB_STATE_SKILL0. Over a whole salvo the turret's StateID goes 2304 here, 4096
        // in the reload and 0 when the reload ends.
        turret?.SetInt(Mob.StateIDParam, 2304);
    }

    public override void Execute(HumanActor e)
    {
        if (!MobStateUtil.ClipFinished(e)) return;
        var mob = (Mob)e;
        // A howitzer goes straight to its reload, and only that state asks for idle; any other
        // sub-weapon asks for idle here.
        if (mob.Info?.SubWeaponType == (int)Common.eSubWeaponType.howitzer) mob.SetGlobalAction(MobStateID.MOB_STATE_RELOAD);
        else MobStateUtil.AskIdle(mob);
    }

    public override void Exit(HumanActor e) { }
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}
