using Velmor.Common;
using Velmor.Engine;

namespace Velmor;

/// <summary>Risen out of cover, aiming. A held fire control turns into firing after 0.2 s (not with the sniper rifle).</summary>
public sealed class ShotReadyState : State<HumanActor>
{
    public const float HoldToFire = 0.2f;
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static ShotReadyState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.PlayerInfo?.CurWayPoint is not { } wp) return;
        PlayerStateUtil.SetLeftStand(p, wp);
        p.ChangeHandler(PlayerInfo.IsLeftSide(wp));
    }

    public override void Execute(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        if (PlayerStateUtil.MagazineEmpty(p)) ActorUtil.StartReloading(p, info.WeaponType);
        if (info.WeaponType == (int)eWeaponType.sniper) return;
        if (p.IsAvatar && info.Attack && (float)Time.Now - p.StateEnterTime > HoldToFire)
            p.SetGlobalActionID(1024u + (uint)info.WeaponAimType, null, false);
    }

    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
