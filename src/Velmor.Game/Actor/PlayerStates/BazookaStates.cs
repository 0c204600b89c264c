using Velmor.Common;
using Velmor.Sound;

namespace Velmor;

/// <summary>Taking up the rocket launcher; once its clip ends the player holds it ready.</summary>
public sealed class BazookaReadyState : BaseState
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static BazookaReadyState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.Inven is not { } inven) return;
        p.ChangeWeapon((int)eWeaponSlot.subweapon0, PlayerInfo.IsLeftSide(p.PlayerInfo?.CurWayPoint));
        inven.HideMissile(true);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Player_WeaponChange, p.GetPosition());
    }

    public override void Execute(HumanActor refEntity)
    {
        if (refEntity is Player p && PlayerStateUtil.ClipFinished(p)) p.SetGlobalAction(ActionID.ACTION_RPG_IDLE);
    }
}

/// <summary>Firing the rocket; leaving changes back to the weapon held before.</summary>
public sealed class BazookaState : BaseState
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static BazookaState Instance { get; } = new();

    public override void Exit(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.Inven is not { } inven) return;
        p.ChangeWeapon(inven.PrevWeaponSlot, PlayerInfo.IsLeftSide(p.PlayerInfo?.CurWayPoint));
    }
}
