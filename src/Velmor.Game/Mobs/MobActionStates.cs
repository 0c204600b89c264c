using System.Numerics;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine;
using Velmor.VDecal;
using Velmor.World;

namespace Velmor.Mobs;

/// <summary>The sub-steps the mob action states share.</summary>
internal static class MobStateUtil
{
    public const string DamageValueParam = "DamageValue";
    public const string SubWeaponTypeParam = "SubWeaponType";
    public const string ReloadValueParam = "ReloadValue";
    public const string LeftParam = "Left", StandParam = "Stand", AimedParam = "Aimed";

    public static bool ClipFinished(HumanActor actor) => PlayerStateUtil.ClipFinished(actor);

    /// <summary>Asks the AI to idle: the agent answers with the idle telegram (when it was not idle already).</summary>
    public static void AskIdle(Mob mob) => EventMgr.Instance.SendMsg(mob.ID, mob.ID, (uint)eAIMESSAGE_TYPE.AIMSG_IDLE, null);

    public static void ToSelf(Mob mob, MsgType msg, object? extra = null) => EventMgr.Instance.SendMsg(mob.ID, mob.ID, (uint)msg, extra);

    public static void ToSelfLater(Mob mob, float delay, MsgType msg, object? extra = null) =>
        EventMgr.Instance.SendDelayedMsg(delay, mob.ID, mob.ID, (uint)msg, extra);

    /// <summary>Whether the player manager still knows the mob's target.</summary>
    public static bool TargetGone(Mob mob)
    {
        var target = mob.Info?.AttackTarget;
        return target != null && (!PlayerMgr.HasInstance || PlayerMgr.Instance.GetPlayer(target.ID) == null);
    }

    /// <summary>Turns the mob toward <paramref name="target"/> on the ground plane.</summary>
    public static void Face(Mob mob, Vector3 target)
    {
        var d = target - mob.GetPosition();
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        mob.HeadingDir = Vector3.Normalize(d);
    }

    public static float DistanceTo(Mob mob, WayPoint wp) => Vector3.Distance(mob.GetPosition(), wp.Transform.Position);

    public static readonly object One = 1;
}

/// <summary>Idle: the pose of the reached cover ("Left", "Stand", "Aimed", the hand), facing the target.</summary>
public sealed class MobIdleState : State<HumanActor>
{
    public static readonly MobIdleState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        var wp = mob.GetArriveWayPoint();
        var anim = mob.GetAnimator();
        if (wp != null)
        {
            anim?.SetFloat(MobStateUtil.LeftParam, wp.WayPointDir == WPDir.left ? 1f : 0f);
            anim?.SetFloat(MobStateUtil.StandParam, wp.PosType == WPPosType.sitdown ? 0f : 1f);
            anim?.SetFloat(MobStateUtil.AimedParam, wp.WayPointDir == WPDir.middle ? 0f : 1f);
            mob.ChangeHandler(wp.WayPointDir == WPDir.left);
        }
        var target = mob.FindAttackTarget();
        if (target != null) MobStateUtil.Face(mob, target.GetPosition());
        MobUtils.PlayZombieIdleSound(mob, true);
    }

    public override void Execute(HumanActor e) { }
    public override void Exit(HumanActor e) => MobUtils.PlayZombieIdleSound((Mob)e, false);
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>Stand-by: waits until a telegram moves the mob on.</summary>
public sealed class MobStandByState : State<HumanActor>
{
    public static readonly MobStandByState Instance = new();
    public override void Enter(HumanActor e, object? obj) { }
    public override void Execute(HumanActor e) { }
    public override void Exit(HumanActor e) { }
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>A soldier walks in from its start to its first waypoint.</summary>
public sealed class MobAppearState : State<HumanActor>
{
    public static readonly MobAppearState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        if (mob.Info != null) mob.Info.AttackTarget = null;
        mob.SetNavAgentActive(true);
        mob.ChangeHandler(false);
        var agent = mob.AIAgent;
        if (agent == null) return;
        var wp = agent.GetCurrentWP();
        if (wp == null)
        {
            mob.SetGlobalAction(MobStateID.MOB_STATE_IDLE);
            return;
        }
        mob.SetNavAgentActive(true);
        agent.SetMoveTarget(wp);
    }

    public override void Execute(HumanActor e) { }
    public override void Exit(HumanActor e) { }
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>A soldier's walk or run (the engine's general random picks the gait).</summary>
public sealed class MobRunState : State<HumanActor>
{
    public static readonly MobRunState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        mob.ChangeHandler(false);
        int r = Rng.Current.Int(0, 100);
        mob.GetAnimator()?.SetInt(Mob.RandValueParam, r);
        var row = mob.PublicData;
        if (row != null) mob.SetMoveSpeed(r <= 50 ? row.Walkspeed : row.Runspeed);
    }

    public override void Execute(HumanActor e) { }
    public override void Exit(HumanActor e) { }
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>A hit: the mob stands still, plays the hit, then goes back to what it was doing.</summary>
public sealed class MobDamageState : BaseState
{
    public static readonly MobDamageState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        mob.SetNavAgentActive(false);
        if (obj is int kind) mob.GetAnimator()?.SetInt(MobStateUtil.DamageValueParam, kind);
    }

    public override void Execute(HumanActor e)
    {
        if (MobStateUtil.ClipFinished(e)) e.SetGlobalActionID(e.PrevGlobalActionID, null, false);
    }

    public override void Exit(HumanActor e) => ((Mob)e).SetNavAgentActive(true);
}

/// <summary>A soldier raises its weapon; 1.5 s later it fires.</summary>
public sealed class MobAttackReadyState : State<HumanActor>
{
    public static readonly MobAttackReadyState Instance = new();
    public const float ReadyTime = 1.5f;

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        if (mob.Info != null) mob.Info.AttackTargetWayPoint = mob.FindAttackWayPoint();
        MobStateUtil.ToSelfLater(mob, ReadyTime, MsgType.MOB_ATTACK, MobStateUtil.One);
    }

    public override void Execute(HumanActor e)
    {
        var info = e.Info;
        if (info != null && (info.AttackTarget == null || info.AttackTarget.IsDeath)) info.AttackTarget = e.FindAttackTarget();
    }

    public override void Exit(HumanActor e) { }
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>A burst: attackcountmin up to (not including) attackcountmax rounds, fired by the clip's "fire" events.</summary>
public sealed class MobAttackState : State<HumanActor>
{
    public static readonly MobAttackState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        var info = mob.MobInfo;
        if (info == null) return;
        mob.SetAnimatorSpeed(info.AttackSpeed);
        info.PrevBulletNum = info.BulletNum;
        var row = mob.PublicData!;
        // A row whose maximum is not above its minimum fires its minimum (the content check refuses it).
        info.FireCount = row.Attackcountmax > row.Attackcountmin ? Rng.Current.Int(row.Attackcountmin, row.Attackcountmax) : row.Attackcountmin;
    }

    public override void Execute(HumanActor e)
    {
        var mob = (Mob)e;
        var info = mob.MobInfo;
        if (info == null) return;
        if (MobStateUtil.TargetGone(mob)) MobStateUtil.AskIdle(mob);
        if (info.PrevBulletNum - info.BulletNum >= info.FireCount) MobStateUtil.AskIdle(mob);
        if (!mob.IsAttack) return;
        if (info.WeaponType == (int)eWeaponType.sniper)
        {
            // A sniper's empty magazine sends it to reload too; only the clip's end does not.
            if (info.BulletNum <= 0) mob.SetGlobalAction(MobStateID.MOB_STATE_RELOAD);
            return;
        }
        if (info.BulletNum <= 0) mob.SetGlobalAction(MobStateID.MOB_STATE_RELOAD);
        else if (MobStateUtil.ClipFinished(mob)) mob.SetGlobalAction(MobStateID.MOB_STATE_RELOAD);
    }

    public override void Exit(HumanActor e)
    {
        e.SetAnimatorSpeed(1f);
        if (e.Info != null) e.Info.AttackTarget = null;
    }

    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>A soldier prepares a grenade or another skill; after 2.0 s it throws.</summary>
public sealed class MobSkillCastState : State<HumanActor>
{
    public static readonly MobSkillCastState Instance = new();
    public const float CastTime = 2.0f;

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        if (mob.Info != null) mob.Info.AttackTargetWayPoint = PlayerMgr.HasInstance ? PlayerMgr.Instance.Avatar?.PlayerInfo?.CurWayPoint : null;
        mob.SkillSetting(mob.Info?.SubWeaponType ?? 0);
    }

    public override void Execute(HumanActor e)
    {
        if ((float)Time.Now - e.StateEnterTime <= CastTime) return;
        var mob = (Mob)e;
        var info = mob.MobInfo;
        mob.SetGlobalActionID(info?.SubWeaponType == (int)eSubWeaponType.gradade ? 2304u : 2305u, info?.SkillNum ?? 0, false);
    }

    public override void Exit(HumanActor e) { }
    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}

/// <summary>The skill itself: one use spent; the clip's end asks the AI to idle.</summary>
public sealed class MobSkillState : BaseState
{
    public static readonly MobSkillState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var info = ((Mob)e).MobInfo;
        if (info == null) return;
        info.SubWeaponNum--;
        e.GetAnimator()?.SetInt(MobStateUtil.SubWeaponTypeParam, info.SubWeaponType);
    }
}

/// <summary>A reload: standing still, the magazine refilled to 15; the clip's end asks the AI to idle.</summary>
public sealed class MobReloadState : BaseState
{
    public static readonly MobReloadState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        mob.SetNavAgentActive(false);
        mob.MobInfo?.RestoreBullet();
    }

    public override void Exit(HumanActor e) => ((Mob)e).SetNavAgentActive(true);
}

/// <summary>A gesture; the clip's end asks the AI to idle.</summary>
public sealed class MobGestureState : BaseState
{
    public static readonly MobGestureState Instance = new();
}

/// <summary>
/// Death: shot or blown up (with a flag) the body falls as a ragdoll and drops its weapon; ordered
/// by the AI (no flag) the death clip plays. 3.0 s later the mob disappears and leaves the manager.
/// </summary>
public sealed class MobDieState : State<HumanActor>
{
    public static readonly MobDieState Instance = new();
    public const float DisappearDelay = 3.0f;

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        mob.SetNavAgentActive(false);
        if (obj != null)
        {
            mob.ActiveRagdoll(true);
            mob.ActiveWeaponPhysX(true);
        }
        MobStateUtil.ToSelfLater(mob, DisappearDelay, MsgType.MOB_DISAPPEAR);
    }

    public override void Execute(HumanActor e) { }

    public override void Exit(HumanActor e)
    {
        var mob = (Mob)e;
        mob.ActiveWeaponPhysX(false);
        mob.ActiveRagdoll(false);
        if (MobMgr.HasInstance) MobMgr.Instance.DestroyMob(mob);
    }

    // An attack ordered before the death cannot revive the mob.
    public override bool OnMessage(HumanActor e, ref Telegram tel) => tel.Msg == (uint)MsgType.MOB_ATTACK;
}

/// <summary>The attack move (no part of the game sends it): fire while walking, back to idle when done.</summary>
public sealed class MobAttackMoveState : State<HumanActor>
{
    public static readonly MobAttackMoveState Instance = new();

    public override void Enter(HumanActor e, object? obj)
    {
        var mob = (Mob)e;
        if (MobStateUtil.TargetGone(mob)) mob.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        if ((mob.MobInfo?.BulletNum ?? 0) <= 0)
        {
            mob.SetGlobalAction(MobStateID.MOB_STATE_RELOAD);
            return;
        }
        MobStateUtil.AskIdle(mob);
    }

    public override void Execute(HumanActor e)
    {
        var mob = (Mob)e;
        if (MobStateUtil.TargetGone(mob) || (mob.MobInfo?.BulletNum ?? 0) <= 0) mob.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        else if (MobStateUtil.ClipFinished(mob)) MobStateUtil.AskIdle(mob);
    }

    public override void Exit(HumanActor e)
    {
        var mob = (Mob)e;
        if (mob.MobInfo != null)
        {
            mob.MobInfo.AttackTarget = null;
            mob.MobInfo.ExceptTargetAimed = false;
        }
        mob.SetAnimatorSpeed(1f);
        mob.SetOriginMoveSpeed();
    }

    public override bool OnMessage(HumanActor e, ref Telegram tel) => false;
}
