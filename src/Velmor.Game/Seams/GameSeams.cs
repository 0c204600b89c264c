using Velmor.VInput;

namespace Velmor;

/// <summary>
/// Named accessors of the services that managers offer each other (the tournament bridge, the
/// player manager's avatar, the mob manager's enemies, the input manager's current command), found
/// in the engine registry of the calling thread like the managers themselves
/// (<see cref="GameRegistry.Service{T}"/>); none while the manager that offers one is not running.
/// A manager offers its service with <see cref="GameRegistry.Provide{T}"/> when it starts and
/// withdraws it with <see cref="GameRegistry.Withdraw{T}"/> when it stops.
/// </summary>
public static class GameSeams
{
    public static ITournamentBridge? Tournament => GameRegistry.Service<ITournamentBridge>();

    /// <summary>The input manager's current command, which the HUD's buttons drive; none until the input manager runs.</summary>
    public static InputEventCallBack? InputCommand => GameRegistry.Service<InputEventCallBack>();

    /// <summary>The player manager's avatar creation; none until the player manager runs.</summary>
    public static IAvatarProvider? Avatar => GameRegistry.Service<IAvatarProvider>();

    /// <summary>The mob manager's enemies, for the HUD's panels; none until the mob manager runs.</summary>
    public static IHudEnemySource? Enemies => GameRegistry.Service<IHudEnemySource>();

    /// <summary>The enemies behind hits, for the battle resolution and explosions; none while no enemies run.</summary>
    public static IMobLookup? Mobs => GameRegistry.Service<IMobLookup>();
}
