using Velmor.Common;
using Velmor.Scene;

namespace Velmor;

/// <summary>Running to the next waypoint; arrival comes as the goal-reached telegram.</summary>
public sealed class RunState : State<HumanActor>
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static RunState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        info.MovingState = eMoveState.moving;
        p.ChangeHandler(false);
        info.SetWayPointListNum(info.CurWayPoint);
        if (p.IsAvatar)
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_MOVE_CHECK, info.CanMoveNextPos(eMoveDir.backward), info.CanMoveNextPos(eMoveDir.forward));
        if (info.ArriveWayPoint != null) p.NavMoveAgent?.SetMoveTarget(info.ArriveWayPoint);
        ActorUtil.IsReloading = false;
    }

    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
