using Velmor.Common;
using Velmor.Scene;

namespace Velmor;

/// <summary>Dying: the weapon drops, the death clip plays, and for the avatar the game hears of it half a second later.</summary>
public sealed class DieState : State<HumanActor>
{
    public const float DieEventDelay = 0.5f;
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static DieState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p) return;
        var inven = p.Inven;
        if (inven != null && (inven.WeaponSlot == (int)eWeaponSlot.subweapon0 || inven.WeaponSlot == (int)eWeaponSlot.subweapon1))
            p.ChangeWeapon(inven.PrevWeaponSlot, false);
        p.ActiveWeaponPhysX(true);
        if (inven != null && p.PrevGlobalActionID / 256 == 1) inven.EquipGrenade(false);
        if (p.IsAvatar) SceneMgr.Instance.SendDelaySceneEvent(DieEventDelay, SceneMsgID.GAME_MSG_PLAYER_DIE, p.ID);
    }

    public override void Execute(HumanActor refEntity) { }

    public override void Exit(HumanActor refEntity)
    {
        if (refEntity is not Player p) return;
        p.ActiveRagdoll(false);
        p.ActiveWeaponPhysX(false);
    }

    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
