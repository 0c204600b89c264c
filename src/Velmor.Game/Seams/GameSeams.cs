using Velmor.VInput;

namespace Velmor;

/// <summary>
/// The services of managers that start elsewhere (the tournament bridge, the player manager's
/// avatar, the mob manager's enemies, the input manager's current command), looked up on the
/// engine of the calling thread; none while that manager is not running.
/// </summary>
public static class GameSeams
{
    public static ITournamentBridge? Tournament => Engine.Engine.Current?.GetService<ITournamentBridge>();

    /// <summary>
    /// The input manager's current command, which the HUD's buttons drive. The input manager
    /// registers it as this engine service; until then the buttons have nothing to reach.
    /// </summary>
    public static InputEventCallBack? InputCommand => Engine.Engine.Current?.GetService<InputEventCallBack>();

    /// <summary>The player manager's avatar creation; none until the player manager runs.</summary>
    public static IAvatarProvider? Avatar => Engine.Engine.Current?.GetService<IAvatarProvider>();

    /// <summary>The mob manager's enemies, for the HUD's panels; none until the mob manager runs.</summary>
    public static IHudEnemySource? Enemies => Engine.Engine.Current?.GetService<IHudEnemySource>();

    /// <summary>The enemies behind hits, for the battle resolution and explosions; none while no enemies run.</summary>
    public static IMobLookup? Mobs => Engine.Engine.Current?.GetService<IMobLookup>();
}
