using Velmor.Common;
using Velmor.Sound;

namespace Velmor;

/// <summary>Taking up the rocket launcher; once its clip ends the player holds it ready.</summary>
public sealed class BazookaReadyState : BaseState
{
    private static BazookaReadyState? _instance;
    public static BazookaReadyState Instance => _instance ??= new BazookaReadyState();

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
    private static BazookaState? _instance;
    public static BazookaState Instance => _instance ??= new BazookaState();

    public override void Exit(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.Inven is not { } inven) return;
        p.ChangeWeapon(inven.PrevWeaponSlot, PlayerInfo.IsLeftSide(p.PlayerInfo?.CurWayPoint));
    }
}
