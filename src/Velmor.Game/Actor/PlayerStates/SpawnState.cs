using Velmor.Common;

namespace Velmor;

/// <summary>Entering the stage on foot: the walk to the first waypoint; arrival hides the player there.</summary>
public sealed class SpawnState : State<HumanActor>
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static SpawnState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        info.MovingState = eMoveState.moving;
        if (info.CurWayPoint != null)
        {
            info.ArriveWayPoint = info.CurWayPoint;
            info.SetWayPointListNum(info.CurWayPoint);
            p.NavMoveAgent?.SetMoveTarget(info.ArriveWayPoint);
        }
        ActorUtil.IsReloading = false;
    }

    public override void Execute(HumanActor refEntity) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
