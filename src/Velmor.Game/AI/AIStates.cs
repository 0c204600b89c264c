using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.World;

namespace Velmor.AI;

/// <summary>The shared AI state instances, by the state object an AI state id selects.</summary>
public static class AIStates
{
    private static readonly State<AIAgent>[] Instances =
    [
        AINullState.Instance, AIMobIdle.Instance, AIAStarAppear.Instance, AIMobSpawn.Instance, AIMobMove.Instance,
        AISkillCast.Instance, AICall.Instance, AIMobEscape.Instance, AIMobArrive.Instance, AIMobGesture.Instance,
    ];

    public static State<AIAgent> Of(eAIStateObject kind) => Instances[(int)kind];

    /// <summary>Sends <paramref name="msg"/> to the agent's mob at once, from sender 0.</summary>
    internal static void ToMob(AIAgent agent, MsgType msg, object? extra = null)
    {
        if (agent.Owner != null) EventMgr.Instance.SendMsg(0, agent.Owner.ID, (uint)msg, extra);
    }

    /// <summary>Sends <paramref name="msg"/> from the mob to itself at once.</summary>
    internal static void FromMob(AIAgent agent, MsgType msg, object? extra = null)
    {
        var owner = agent.Owner;
        if (owner != null) EventMgr.Instance.SendMsg(owner.ID, owner.ID, (uint)msg, extra);
    }
}

/// <summary>A state that does nothing; the AI is stopped in it.</summary>
public class AINullState : State<AIAgent>
{
    public static readonly AINullState Instance = new();
    public override void Enter(AIAgent agent, object? obj) { }
    public override void Execute(AIAgent agent) { }
    public override void Exit(AIAgent agent) { }
    public override bool OnMessage(AIAgent agent, ref Telegram tel) => false;
}

/// <summary>
/// The agent's global state: it sees every order first and books a mission as done once its
/// order reaches the mob (the order itself is still carried out by the agent).
/// </summary>
public sealed class AIMobGlobalState : AINullState
{
    public static new readonly AIMobGlobalState Instance = new();

    public override void Enter(AIAgent agent, object? obj) => Log.Info("AIMobGlobalState");

    public override bool OnMessage(AIAgent agent, ref Telegram tel)
    {
        if (IsMissionOrder(tel.Msg) && agent.GetMissionNum() > 0) agent.UpdateMissionState(tel.Msg);
        return false;
    }

    private static bool IsMissionOrder(uint msg) => (eAIMESSAGE_TYPE)msg switch
    {
        eAIMESSAGE_TYPE.AIMSG_MOVE or eAIMESSAGE_TYPE.AIMSG_SKILL1 or eAIMESSAGE_TYPE.AIMSG_SKILL2 or eAIMESSAGE_TYPE.AIMSG_SKILL3
            or eAIMESSAGE_TYPE.AIMSG_ESCAPE or eAIMESSAGE_TYPE.AIMSG_COMMAND_CALL or eAIMESSAGE_TYPE.AIMSG_COMMAND_LOAD
            or eAIMESSAGE_TYPE.AIMSG_COMMAND_UNLOAD or eAIMESSAGE_TYPE.AIMSG_COMMAND_AICOMMANDWAIT or eAIMESSAGE_TYPE.AIMSG_COMMAND_SELFDIE
            or eAIMESSAGE_TYPE.AIMSG_COMMAND_DOJUDGEMENT or eAIMESSAGE_TYPE.AIMSG_ARRIVE_ACTION or eAIMESSAGE_TYPE.AIMSG_GESTURE => true,
        _ => false,
    };
}

/// <summary>Idle: the mob idles and the agent judges every frame once its timer allows; a death stops the AI.</summary>
public sealed class AIMobIdle : AINullState
{
    public static new readonly AIMobIdle Instance = new();

    public override void Enter(AIAgent agent, object? obj)
    {
        agent.ResetJudgePeriodTime();
        AIStates.ToMob(agent, MsgType.MOB_IDLE, agent.CurWayPoint);
    }

    public override void Execute(AIAgent agent) => agent.Judgement();

    public override bool OnMessage(AIAgent agent, ref Telegram tel)
    {
        if (tel.Msg == (uint)MsgType.MOB_DIE) agent.SetAIStateID(eAIStateID.AI_STATE_INVALID);
        return false;
    }
}

/// <summary>The walk-in: the mob's appear action walks it to its first waypoint.</summary>
public sealed class AIAStarAppear : AINullState
{
    public static new readonly AIAStarAppear Instance = new();
    public override void Enter(AIAgent agent, object? obj) => AIStates.ToMob(agent, MsgType.MOB_APPEAR);
}

/// <summary>Stand-by at the spawn point, the navigation stopped.</summary>
public sealed class AIMobSpawn : AINullState
{
    public static new readonly AIMobSpawn Instance = new();

    public override void Enter(AIAgent agent, object? obj)
    {
        (agent as AIMobAgent)?.GetNavMove()?.ActiveNavAgent(false);
        AIStates.FromMob(agent, MsgType.MOB_STANDBY);
    }

    public override void Exit(AIAgent agent) => (agent as AIMobAgent)?.GetNavMove()?.ActiveNavAgent(true);
}

/// <summary>A walk to the next waypoint, with the waypoint's side as the direction code.</summary>
public sealed class AIMobMove : AINullState
{
    public static new readonly AIMobMove Instance = new();

    public override void Enter(AIAgent agent, object? obj)
    {
        agent.ResetJudgePeriodTime();
        if (agent is not AIMobAgent mob) return;
        var wp = mob.GetCurrentWP();
        if (wp == null || !mob.CanMoveTarget(wp))
        {
            mob.SetAIStateID(eAIStateID.AI_IDLE);
            return;
        }
        mob.SetMoveTarget(wp);
        AIStates.ToMob(agent, MsgType.MOB_MOVE, DirectionCode(wp.WayPointDir));
    }

    private static readonly object Forward = 0, Back = 1, Left = 2, Right = 3;

    public static object DirectionCode(WPDir dir) => dir switch
    {
        WPDir.back => Back,
        WPDir.left => Left,
        WPDir.right => Right,
        _ => Forward,
    };
}

/// <summary>An attack or skill: the mob readies its weapon or casts; its action asks for idle when done.</summary>
public sealed class AISkillCast : AINullState
{
    public static new readonly AISkillCast Instance = new();

    public override void Enter(AIAgent agent, object? obj)
    {
        if (obj is not int trans)
        {
            agent.SetAIStateID(eAIStateID.AI_IDLE);
            return;
        }
        switch ((eAITransState)trans)
        {
            case eAITransState.skill1:
            case eAITransState.skill3:
                AIStates.FromMob(agent, MsgType.AI_ATTACK_READY, obj);
                break;
            case eAITransState.skill2:
                AIStates.FromMob(agent, MsgType.AI_SKILL_READY);
                break;
            default:
                agent.SetAIStateID(eAIStateID.AI_IDLE);
                break;
        }
    }

    public override void Exit(AIAgent agent)
    {
        agent.ResetJudgePeriodTime();
        agent.SetStateEnterTime(-1f);
    }
}

/// <summary>Holding states: the agent waits in them, without judging, until a telegram moves it on.</summary>
public sealed class AICall : AINullState { public static new readonly AICall Instance = new(); }
public sealed class AIMobEscape : AINullState { public static new readonly AIMobEscape Instance = new(); }
public sealed class AIMobArrive : AINullState { public static new readonly AIMobArrive Instance = new(); }

/// <summary>A gesture; the mob's gesture action asks for idle when it ends.</summary>
public sealed class AIMobGesture : AINullState
{
    public static new readonly AIMobGesture Instance = new();

    public override void Enter(AIAgent agent, object? obj)
    {
        agent.ResetJudgePeriodTime();
        AIStates.ToMob(agent, MsgType.MOB_GESTURE);
    }
}

/// <summary>A walk-in along the path to the first waypoint (no id selects it).</summary>
public sealed class AIPathAppear : AINullState
{
    public static new readonly AIPathAppear Instance = new();

    public override void Enter(AIAgent agent, object? obj)
    {
        if (agent is not AIMobAgent mob) return;
        var wp = mob.GetCurrentWP();
        if (wp == null)
        {
            mob.SetAIStateID(eAIStateID.AI_IDLE);
            return;
        }
        mob.SetMoveTarget(wp);
        AIStates.ToMob(agent, MsgType.MOB_APPEAR);
    }
}
