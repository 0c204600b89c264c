using Velmor.Engine;

namespace Velmor;

/// <summary>
/// Base of scene-bound singleton components: one live instance of T, found in the loaded scenes
/// or created on demand. It dies with its scene unless it hangs under a persistent parent.
/// </summary>
public abstract class VMonoSingleton<T> : Behaviour where T : VMonoSingleton<T>, new()
{
    private static T? _instance;

    /// <summary>The one instance; created when absent. Never null.</summary>
    public static T Instance => SingletonAccess.Get(ref _instance, persistent: false);

    /// <summary>True when a live instance exists (does not create one).</summary>
    public static bool HasInstance => Alive(_instance);

    /// <summary>The object carrying the current instance, or null.</summary>
    public static SceneObject? Root => Alive(_instance) ? _instance!.SceneObject : null;
    public static Transform? RootTransform => Root?.Transform;

    public static void SetHideFlags(HideFlags flags)
    {
        if (Alive(_instance)) _instance!.SceneObject.HideFlags = flags;
    }

    protected static void AttachToParent(Transform? parent)
    {
        if (Alive(_instance)) _instance!.Transform.SetParent(parent, keepWorld: false);
    }
}

/// <summary>
/// Base of singleton components that survive scene loads: like <see cref="VMonoSingleton{T}"/>,
/// but an instance created by the accessor is marked persistent.
/// </summary>
public abstract class VMonoPersistSingleton<T> : Behaviour where T : VMonoPersistSingleton<T>, new()
{
    private static T? _instance;

    public static T Instance => SingletonAccess.Get(ref _instance, persistent: true);
    public static bool HasInstance => Alive(_instance);
    public static SceneObject? Root => Alive(_instance) ? _instance!.SceneObject : null;
    public static Transform? RootTransform => Root?.Transform;

    public static void SetHideFlags(HideFlags flags)
    {
        if (Alive(_instance)) _instance!.SceneObject.HideFlags = flags;
    }

    protected static void AttachToParent(Transform? parent)
    {
        if (Alive(_instance)) _instance!.Transform.SetParent(parent, keepWorld: false);
    }
}

internal static class SingletonAccess
{
    public static T Get<T>(ref T? instance, bool persistent) where T : Behaviour, new()
    {
        if (Component.Alive(instance)) return instance!;
        var found = SceneObject.FindFirst<T>();
        if (found != null) { instance = found; return found; }
        var type = typeof(T);
        // Built inactive so the field is set before the component's create callback runs:
        // a manager may use its own Instance from there.
        var obj = new SceneObject(type.Namespace == null ? type.Name : type.FullName!, null, active: false)
        {
            HideFlags = HideFlags.HideAndDontSave,
        };
        if (persistent) Engine.Engine.Require.Scenes.MarkPersistent(obj);
        var created = obj.Add<T>();
        instance = created;
        obj.SetActive(true);
        return created;
    }
}
