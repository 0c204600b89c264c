namespace Velmor;

/// <summary>
/// The services of managers that start elsewhere (the tournament bridge), looked up on the engine
/// of the calling thread; none while that manager is not running.
/// </summary>
public static class GameSeams
{
    public static ITournamentBridge? Tournament => Engine.Engine.Current?.GetService<ITournamentBridge>();
}
