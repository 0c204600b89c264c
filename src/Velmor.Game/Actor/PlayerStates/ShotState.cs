using Velmor.Engine;
using Velmor.VInput;

namespace Velmor;

/// <summary>
/// Firing: the shot clip loops at the weapon's speed and each of its fire events fires once; a
/// released control returns to aiming once the clip is 85 % through.
/// </summary>
public sealed class ShotState : State<HumanActor>
{
    public const float ReleaseAt = 0.85f;
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static ShotState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        info.Attack = true;
        info.AttackEnterTime = (float)Time.Now;
        int shot = 1024 + info.WeaponAimType;
        var table = p.PlayerStateTable;
        if (table == null) return;
        foreach (var rec in table.dataArray)
        {
            if (rec.ACTIONID != shot) continue;
            p.SetAnimatorSpeed(rec.Framelength * info.AttackSpeed);
            break;
        }
    }

    public override void Execute(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        uint aim = 1279u + (uint)info.WeaponType;
        if (!PlayerInputSwitch.IsOn)
        {
            p.SetGlobalActionID(aim, null, false);
            return;
        }
        if (!info.Attack && p.IsCurBaseStateAttack && p.CurAnimBaseState.NormalizedTime >= ReleaseAt)
        {
            p.SetGlobalActionID(aim, null, false);
            return;
        }
        if (PlayerStateUtil.MagazineEmpty(p)) ActorUtil.StartReloading(p, info.WeaponType);
    }

    public override void Exit(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        info.Attack = false;
        p.SetAnimatorSpeed(1f);
    }

    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
