using Velmor.Engine;

namespace Velmor;

/// <summary>
/// Reloading with the upper body: the magazine is full at once, the gauge runs for the weapon's
/// reload time, and the action ends once that time has passed while the reload clip plays.
/// </summary>
public sealed class ReloadState : State<HumanActor>
{
    /// <summary>The one shared instance (made with the type, so every thread sees the same one).</summary>
    public static ReloadState Instance { get; } = new();

    public override void Enter(HumanActor refEntity, object? obj)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        float t = info.ReloadTime;
        info.ReloadTimeCheck = (float)Time.Now + t;
        p.Inven?.Weapon?.ReloadBullet();
        ActorUtil.Reloading(p, t);
    }

    public override void Execute(HumanActor refEntity)
    {
        if (refEntity is not Player p || p.PlayerInfo is not { } info) return;
        if (p.IsCurUpperStateReload && (float)Time.Now > info.ReloadTimeCheck)
            p.SetActionID((uint)ActionID.ACTION_NONE, null);
    }

    public override void Exit(HumanActor refEntity) { }
    public override bool OnMessage(HumanActor refEntity, ref Telegram tel) => false;
}
