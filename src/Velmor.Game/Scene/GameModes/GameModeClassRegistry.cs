using Velmor.Misc;

namespace Velmor.Scene;

/// <summary>
/// The game-mode classes the game-mode manager can create, by full class name. Registrations are
/// explicit: the manager never searches the loaded types.
/// </summary>
public static class GameModeClassRegistry
{
    private static readonly ClassFactories<BaseMode> Factories = new(new Dictionary<string, Func<BaseMode>>
    {
        ["Velmor.Scene.BattleMode"] = static () => new BattleMode(),
        ["Velmor.Scene.InfinitChallengeMode"] = static () => new InfinitChallengeMode(),
        ["Velmor.Scene.StoryMode"] = static () => new StoryMode(),
    });

    /// <summary>Registers (or replaces) the mode class created under <paramref name="fullName"/>.</summary>
    public static void Register(string fullName, Func<BaseMode> factory) => Factories.Register(fullName, factory);

    /// <summary>Removes a registration; true when there was one.</summary>
    public static bool Unregister(string fullName) => Factories.Unregister(fullName);

    public static bool IsRegistered(string fullName) => Factories.IsRegistered(fullName);

    /// <summary>A new mode of the named class, or none when the name is not registered.</summary>
    public static BaseMode? Create(string fullName) => Factories.Create(fullName);
}
