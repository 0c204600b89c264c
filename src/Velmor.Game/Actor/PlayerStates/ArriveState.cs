/*
 * Eases a player onto the waypoint handed to Enter, which is kept in PlayerInfo because the state
 * instance is shared, and passes to crouched cover when the slide or roll clip ends.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.World;

namespace Velmor;

/// <summary>Sliding or rolling into a waypoint; the clip's end puts the player in crouched cover.</summary>
public sealed class ArriveState : State<HumanActor>
{
    public const float SmoothTime = 0.2f;
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static ArriveState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info || obj is not WayPoint wp) return;
        info.CurWayPoint = wp;
        info.SetWayPointListNum(wp);
    }

    public override void Execute(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        var wp = info.CurWayPoint;
        if (info.MovingState == eMoveState.moving && wp != null)
        {
            var here = p.GetPosition();
            var node = wp.WPTransform;
            var target = node?.Position ?? here;
            // Height is taken from the target at once, so only X and Z are eased.
            var from = new Vector3(here.X, target.Y, here.Z);
            // Velocity restarts at zero on each update, so a step depends only on the remaining
            // distance and the frame time.
            var velocity = Vector3.Zero;
            var pos = MathX.SmoothDamp(from, target, ref velocity, SmoothTime, Time.Delta);
            p.SetPosition(ref pos);
        }
        if ((p.IsCurGloalAnimState((uint)ActionID.ACTION_ARRIVE_SLIDE) || p.IsCurGloalAnimState((uint)ActionID.ACTION_ARRIVE_ROLL))
            && PlayerStateUtil.ClipFinished(p))
        {
            // Set before the action changes, because HideState.Enter places the player at the
            // waypoint only when it finds arrive together with a WayPoint argument.
            info.MovingState = eMoveState.arrive;
            p.SetGlobalAction(ActionID.ACTION_HIDE_DOWN, wp);
        }
    }

    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
