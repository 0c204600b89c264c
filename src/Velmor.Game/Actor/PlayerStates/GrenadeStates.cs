using Velmor.Sound;

namespace Velmor;

/// <summary>Holding a grenade ready: the model in the weapon's hand.</summary>
public sealed class GrenadeReadyState : BaseState
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static GrenadeReadyState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.Inven is not { } inven) return;
        inven.HideGrenade(false);
        inven.EquipGrenade(true);
        if (SoundMgr.HasInstance) SoundMgr.Instance.SoundPlay(eSoundType.Grenade_Hold, p.GetPosition());
    }
}

/// <summary>Throwing the grenade; leaving puts the model away.</summary>
public sealed class GrenadeState : BaseState
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static GrenadeState Instance { get; } = new();

    public override void Exit(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.Inven is not { } inven) return;
        inven.HideGrenade(true);
        inven.EquipGrenade(false);
    }
}
