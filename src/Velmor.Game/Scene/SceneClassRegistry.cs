namespace Velmor.Scene;

/// <summary>
/// The scene classes the scene manager can create, by full class name. Registrations are explicit:
/// the scene manager never searches the loaded types.
/// </summary>
public static class SceneClassRegistry
{
    private static readonly Dictionary<string, Func<Scene>> Factories = new(StringComparer.Ordinal)
    {
        ["Velmor.Scene.IntroScene"] = static () => new IntroScene(),
        ["Velmor.Scene.LobbyScene"] = static () => new LobbyScene(),
        ["Velmor.Scene.LoadingScene"] = static () => new LoadingScene(),
        ["Velmor.Scene.GameScene"] = static () => new GameScene(),
    };

    private static readonly object Gate = new();

    /// <summary>Registers (or replaces) the scene class created under <paramref name="fullName"/>.</summary>
    public static void Register(string fullName, Func<Scene> factory)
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

    /// <summary>A new scene of the named class, or none when the name is not registered.</summary>
    public static Scene? Create(string fullName)
    {
        Func<Scene>? factory;
        lock (Gate)
        {
            if (!Factories.TryGetValue(fullName, out factory)) return null;
        }
        var scene = factory();
        scene.Name = fullName;
        return scene;
    }
}
