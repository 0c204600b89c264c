using Velmor.Misc;

namespace Velmor.Scene;

/// <summary>
/// The scene classes the scene manager can create, by full class name. Registrations are explicit:
/// the scene manager never searches the loaded types.
/// </summary>
public static class SceneClassRegistry
{
    private static readonly ClassFactories<Scene> Factories = new(new Dictionary<string, Func<Scene>>
    {
        ["Velmor.Scene.IntroScene"] = static () => new IntroScene(),
        ["Velmor.Scene.LobbyScene"] = static () => new LobbyScene(),
        ["Velmor.Scene.LoadingScene"] = static () => new LoadingScene(),
        ["Velmor.Scene.GameScene"] = static () => new GameScene(),
    });

    /// <summary>Registers (or replaces) the scene class created under <paramref name="fullName"/>.</summary>
    public static void Register(string fullName, Func<Scene> factory) => Factories.Register(fullName, factory);

    /// <summary>Removes a registration; true when there was one.</summary>
    public static bool Unregister(string fullName) => Factories.Unregister(fullName);

    public static bool IsRegistered(string fullName) => Factories.IsRegistered(fullName);

    /// <summary>A new scene of the named class, named after it, or none when the name is not registered.</summary>
    public static Scene? Create(string fullName)
    {
        var scene = Factories.Create(fullName);
        if (scene != null) scene.Name = fullName;
        return scene;
    }
}
