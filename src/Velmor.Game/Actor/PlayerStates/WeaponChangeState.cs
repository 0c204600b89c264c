using Velmor.Scene;

namespace Velmor;

/// <summary>Switching to the other main weapon; the clip ends in crouched cover.</summary>
public sealed class WeaponChangeState : BaseState
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static WeaponChangeState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.Inven is not { } inven) return;
        int slot = inven.NextWeaponSlot;
        if (!p.ChangeWeapon(slot, PlayerInfo.IsLeftSide(p.PlayerInfo?.CurWayPoint))) return;
        if (p.IsAvatar) SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_WEAPON_CHANGE, inven.WeaponSlot);
    }
}
