/*
 * Reverses a run by swapping the player's current and goal waypoints in Enter, then rotates the
 * player in Execute until the move action takes over, with the turn's data kept in PlayerInfo
 * because the instance is shared.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor;

/// <summary>Turning about in 0.4 s before running back the other way.</summary>
public sealed class Turn : State<HumanActor>
{
    public const float Duration = 0.4f;
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static Turn Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (obj == null)
        {
            Log.Error("Turn State parameter is null");
            return;
        }
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        // Between A and B, the swap makes B current and A the goal that RunState.Enter gives the
        // navigation agent.
        var newCur = info.ArriveWayPoint;
        info.ArriveWayPoint = info.CurWayPoint;
        info.CurWayPoint = newCur;
        info.SetWayPointListNum(newCur);
        var target = info.ArriveWayPoint?.Transform.Position ?? p.GetPosition();
        var dir = target - p.GetPosition();
        // Normalizing a zero vector would give NaN, so a player already at the goal keeps its
        // heading.
        info.TurnTargetDir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : p.HeadingDir;
        info.TurnSourceRot = p.GetRotation();
        info.TurnSourceDir = p.HeadingDir;
    }

    public override void Execute(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info || p.Root == null) return;
        // At 0.1 s t is 0.25; the clamp stops a late frame from overshooting, while the raw t ends
        // the turn.
        float t = ((float)Time.Now - p.StateEnterTime) / Duration;
        var rot = Quaternion.Slerp(info.TurnSourceRot, MathX.LookRotation(info.TurnTargetDir, Vector3.UnitY), Math.Clamp(t, 0f, 1f));
        p.SetRotation(rot);
        p.HeadingDir = p.Root.Transform.Forward;
        if (t >= 1f) p.SetGlobalAction(ActionID.ACTION_MOVE);
    }

    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
