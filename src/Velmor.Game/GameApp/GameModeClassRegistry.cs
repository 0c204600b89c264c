namespace Velmor.Scene;

/// <summary>
/// The game-mode classes the game-mode manager can create, by full class name. Registrations are
/// explicit: the manager never searches the loaded types.
/// </summary>
public static class GameModeClassRegistry
{
    private static readonly Dictionary<string, Func<BaseMode>> Factories = new(StringComparer.Ordinal)
    {
        ["Velmor.Scene.BattleMode"] = static () => new BattleMode(),
        ["Velmor.Scene.InfinitChallengeMode"] = static () => new InfinitChallengeMode(),
        ["Velmor.Scene.StoryMode"] = static () => new StoryMode(),
    };

    private static readonly object Gate = new();

    /// <summary>Registers (or replaces) the mode class created under <paramref name="fullName"/>.</summary>
    public static void Register(string fullName, Func<BaseMode> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate) Factories[fullName] = factory;
    }

    /// <summary>Removes a registration; true when there was one.</summary>
    public static bool Unregister(string fullName)
    {
        lock (Gate) return Factories.Remove(fullName);
    }

    public static bool IsRegistered(string fullName)
    {
        lock (Gate) return Factories.ContainsKey(fullName);
    }

    /// <summary>A new mode of the named class, or none when the name is not registered.</summary>
    public static BaseMode? Create(string fullName)
    {
        Func<BaseMode>? factory;
        lock (Gate)
        {
            if (!Factories.TryGetValue(fullName, out factory)) return null;
        }
        return factory();
    }
}
