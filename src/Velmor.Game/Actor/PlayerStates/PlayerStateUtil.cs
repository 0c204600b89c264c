using Velmor.Common;
using Velmor.World;

namespace Velmor;

/// <summary>The sub-steps the player's states share.</summary>
internal static class PlayerStateUtil
{
    /// <summary>The base layer plays the animation of the current whole-body action, it does not loop, and it has run to its end.</summary>
    public static bool ClipFinished(HumanActor actor)
    {
        if (!actor.IsCurGloalAnimState(actor.GlobalActionID)) return false;
        var s = actor.CurAnimBaseState;
        return !s.Loop && s.NormalizedTime >= 1f;
    }

    /// <summary>The current weapon's magazine is empty.</summary>
    public static bool MagazineEmpty(Player p)
    {
        var w = p.Inven?.Weapon;
        return w != null && w.BulletNum <= 0;
    }

    /// <summary>Writes "Left" and "Stand" from <paramref name="wp"/>.</summary>
    public static void SetLeftStand(Player p, WayPoint wp)
    {
        var anim = p.GetAnimator();
        if (anim == null) return;
        anim.SetFloat(Player.LeftParam, wp.WayPointDir == WPDir.left ? 1f : 0f);
        anim.SetFloat(Player.StandParam, wp.PosType == WPPosType.sitdown ? 0f : 1f);
    }

    public static int WeaponType(Player p) => p.PlayerInfo?.WeaponType ?? 0;
}

/// <summary>A state whose one-shot clip, once finished, puts the player back in crouched cover.</summary>
public abstract class BaseState : State<HumanActor>
{
    public override void Enter(HumanActor refEntity, object? obj) { }
    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;

    public override void Execute(HumanActor refEntity)
    {
        if (!PlayerStateUtil.ClipFinished(refEntity)) return;
        if (refEntity.EntityType == eEntity_Type.eMob)
            EventMgr.Instance.SendMsg(refEntity.ID, refEntity.ID, AIMSG_IDLE, null);
        else
            refEntity.SetGlobalActionID((uint)ActionID.ACTION_HIDE_DOWN, null, false);
    }

    /// <summary>The AI's idle order to a mob.</summary>
    public const uint AIMSG_IDLE = 100000001;
}
