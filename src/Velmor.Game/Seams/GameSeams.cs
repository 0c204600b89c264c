namespace Velmor;

/// <summary>
/// The services of managers that start elsewhere (sound, tournament bridge, destroyable objects),
/// looked up on the engine of the calling thread; none while that manager is not running.
/// </summary>
public static class GameSeams
{
    public static IGameAudio? Audio => Engine.Engine.Current?.GetService<IGameAudio>();
    public static ITournamentBridge? Tournament => Engine.Engine.Current?.GetService<ITournamentBridge>();
}
