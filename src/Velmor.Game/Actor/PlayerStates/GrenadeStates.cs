using Velmor.Sound;

namespace Velmor;

/// <summary>Holding a grenade ready: the model in the weapon's hand.</summary>
public sealed class GrenadeReadyState : BaseState
{
    private static GrenadeReadyState? _instance;
    public static GrenadeReadyState Instance => _instance ??= new GrenadeReadyState();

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
    private static GrenadeState? _instance;
    public static GrenadeState Instance => _instance ??= new GrenadeState();

    public override void Exit(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.Inven is not { } inven) return;
        inven.HideGrenade(true);
        inven.EquipGrenade(false);
    }
}
