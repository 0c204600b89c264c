using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Scene;
using Velmor.VCamera;
using Velmor.World;

namespace Velmor;

/// <summary>
/// Taking cover at a waypoint, crouched or standing as the waypoint says, facing its forward
/// direction, the weapon in the hand of its side and the camera held within its angles.
/// </summary>
public sealed class HideState : State<HumanActor>
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static HideState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        p.ActiveRagdoll(false);
        p.SetAnimatorSpeed(1f);
        if (info.MovingState == eMoveState.arrive && obj is WayPoint wp)
        {
            // Only an arrival (or a placement at another waypoint) is a cover reached: going back down
            // from aiming, a switch, a reload or a change of posture re-enters the cover it is at.
            bool reached = info.CurWayPoint != wp || refEntity.PrevGlobalState is null or NullState or RunState or SpawnState;
            PlayerStateUtil.SetLeftStand(p, wp);
            p.ChangeHandler(PlayerInfo.IsLeftSide(wp));
            var node = wp.WPTransform;
            var pos = node?.Position ?? wp.Transform.Position;
            p.SetPosition(ref pos);
            p.HeadingDir = node != null ? node.Forward : Vector3.UnitZ;
            info.CurWayPoint = wp;
            info.SetWayPointListNum(wp);
            if (reached) p.OnReachCover(wp);
            if (p.IsAvatar)
                SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_MOVE_CHECK, info.CanMoveNextPos(eMoveDir.backward), info.CanMoveNextPos(eMoveDir.forward));
        }
        else if (info.MovingState == eMoveState.moving && p.Root != null)
        {
            var side = Vector3.Cross(p.HeadingDir, Vector3.UnitY);
            if (info.MoveDir == eMoveDir.backward) side = -side;
            if (side.LengthSquared() > 1e-8f) p.HeadingDir = Vector3.Normalize(side);
        }
        var cur = info.CurWayPoint;
        if (p.IsAvatar && cur != null)
        {
            var cam = CameraMgr.HasInstance ? CameraMgr.Instance.GetActiveCamera() : null;
            if (cam != null)
            {
                cam.SetHandType(PlayerInfo.HandTypeOf(cur));
                cam.SetCamPivot(PivotYaw(cur));
                cam.SetCamLimitedAngle(cur.LimitedAngle_Hori, cur.LimitedAngle_Vert);
            }
            SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_RESET_ATTACK_TARGET);
        }
        if (!p.IsAvatar)
        {
            var inven = p.Inven;
            if (inven != null)
            {
                inven.EquipGrenade(false);
                if (inven.WeaponSlot == (int)eWeaponSlot.subweapon0) p.ChangeWeapon(inven.PrevWeaponSlot, PlayerInfo.IsLeftSide(cur));
            }
        }
    }

    /// <summary>The waypoint node's yaw in (−180, 180].</summary>
    public static float PivotYaw(WayPoint wp)
    {
        var t = wp.WPTransform ?? wp.Transform;
        float y = MathX.ToEuler(t.Rotation).Y % 360f;
        if (y < 0f) y += 360f;
        if (y >= 180f) y -= 360f;
        return y;
    }

    public override void Execute(HumanActor refEntity)
    {
        if (ActorUtil.IsReloading || refEntity is not Player p) return;
        if (p.IsCurGloalAnimState(p.GlobalActionID) && PlayerStateUtil.MagazineEmpty(p))
            ActorUtil.StartReloading(p, PlayerStateUtil.WeaponType(p));
    }

    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
