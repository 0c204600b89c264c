using Velmor.Engine;

namespace Velmor;

/// <summary>
/// Base of scene-bound singleton components: one live instance of T per engine, kept in the
/// engine's registry (<see cref="GameRegistry"/>), found in the loaded scenes or created on demand.
/// It dies with its scene unless it hangs under a persistent parent.
/// </summary>
public abstract class VMonoSingleton<T> : Behaviour where T : VMonoSingleton<T>, new()
{
    /// <summary>
    /// The one instance; created when absent (never null). Only the start chain and the scenes may
    /// rely on the creation; stop paths look with <see cref="HasInstance"/> first (see <see cref="GameRegistry"/>).
    /// </summary>
    public static T Instance => GameRegistry.GetOrCreate<T>(persistent: false);

    /// <summary>True when a live instance exists (does not create one).</summary>
    public static bool HasInstance => GameRegistry.Find<T>() != null;

    /// <summary>The object carrying the current instance, or null.</summary>
    public static SceneObject? Root => GameRegistry.Find<T>()?.SceneObject;
    public static Transform? RootTransform => Root?.Transform;

    public static void SetHideFlags(HideFlags flags)
    {
        var instance = GameRegistry.Find<T>();
        if (instance != null) instance.SceneObject.HideFlags = flags;
    }

    protected static void AttachToParent(Transform? parent) => GameRegistry.Find<T>()?.Transform.SetParent(parent, keepWorld: false);
}

/// <summary>
/// Base of singleton components that survive scene loads: like <see cref="VMonoSingleton{T}"/>,
/// but an instance created by the accessor is marked persistent.
/// </summary>
public abstract class VMonoPersistSingleton<T> : Behaviour where T : VMonoPersistSingleton<T>, new()
{
    /// <inheritdoc cref="VMonoSingleton{T}.Instance"/>
    public static T Instance => GameRegistry.GetOrCreate<T>(persistent: true);
    public static bool HasInstance => GameRegistry.Find<T>() != null;
    public static SceneObject? Root => GameRegistry.Find<T>()?.SceneObject;
    public static Transform? RootTransform => Root?.Transform;

    public static void SetHideFlags(HideFlags flags)
    {
        var instance = GameRegistry.Find<T>();
        if (instance != null) instance.SceneObject.HideFlags = flags;
    }

    protected static void AttachToParent(Transform? parent) => GameRegistry.Find<T>()?.Transform.SetParent(parent, keepWorld: false);
}
