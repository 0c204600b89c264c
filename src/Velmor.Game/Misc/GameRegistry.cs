using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor;

/// <summary>
/// The one way the game finds another subsystem: the registry of the engine running on the
/// calling thread. It holds every manager (what <c>X.Instance</c> and <c>X.HasInstance</c> of the
/// singleton bases return) and every service the managers offer each other (the tournament
/// bridge, the avatar provider, the enemies of the HUD, the input command...), each under its own
/// type. Two engines in one process, such as two headless games on two threads, never share one.
/// </summary>
/// <remarks>
/// <para>Who may create a manager. <c>X.Instance</c> makes a manager that does not exist yet, in
/// <see cref="GetOrCreate{T}"/> and nowhere else, and logs one information line naming it. Only
/// two kinds of callers may rely on that:</para>
/// <list type="bullet">
/// <item>the start chain: the boot, the application's start steps, and the start steps of the
/// scenes that own per-game managers (loading and game scenes);</item>
/// <item>the scene manager's scenes while they load and enter, and code those scenes run while
/// their managers are up (modes, screens, popups, telegram handlers).</item>
/// </list>
/// <para>Code that may run while a manager is not up — stop paths (<c>Terminate</c>, a scene's
/// leave and unload, <c>OnDestroy</c>), shutdown, and callbacks that may arrive after either —
/// only looks: <c>X.HasInstance</c> first, never a bare <c>X.Instance</c>. Otherwise a manager is
/// made anew, uninitialised, while the game stops; one made while the engine shuts down logs a
/// warning naming it.</para>
/// </remarks>
public static class GameRegistry
{
    /// <summary>The live component registered under T on this thread's engine, or none. Never creates.</summary>
    public static T? Find<T>() where T : Component
    {
        var found = Engine.Engine.Current?.GetService<T>();
        return Component.Alive(found) ? found : null;
    }

    /// <summary>
    /// The manager of class T: the registered one while alive; else one placed in a loaded scene
    /// (by its designer, with designer-set fields), which is registered as it is; else a new one on
    /// a hidden object named after the class (with its namespace), kept across scene loads when
    /// <paramref name="persistent"/>. The only place a manager is created.
    /// </summary>
    internal static T GetOrCreate<T>(bool persistent) where T : Behaviour, new()
    {
        var engine = Engine.Engine.Require;
        var known = engine.GetService<T>();
        if (Component.Alive(known)) return known!;
        var placed = engine.Scenes.FindFirst<T>();
        if (placed != null)
        {
            engine.SetService(placed);
            return placed;
        }
        var type = typeof(T);
        var name = type.Namespace == null ? type.Name : type.FullName!;
        if (engine.IsShuttingDown) Log.Warning($"{name} is created while the engine shuts down; a stop path asked for it instead of looking");
        Log.Info($"{name} created on first use");
        // Built inactive so the registry holds the manager before its create callback runs:
        // a manager may use its own Instance from there.
        var obj = new SceneObject(name, null, active: false) { HideFlags = HideFlags.HideAndDontSave };
        if (persistent) engine.Scenes.MarkPersistent(obj);
        var created = obj.Add<T>();
        engine.SetService(created);
        obj.SetActive(true);
        return created;
    }

    /// <summary>Forgets what is registered under T on this thread's engine, if anything.</summary>
    public static void Forget<T>() where T : class => Engine.Engine.Current?.RemoveService<T>();

    /// <summary>The service registered under T on this thread's engine, or none.</summary>
    public static T? Service<T>() where T : class => Engine.Engine.Current?.GetService<T>();

    /// <summary>Registers <paramref name="service"/> (a service, or a component made by its own start) as the one found under T, replacing any other.</summary>
    public static void Provide<T>(T service) where T : class => Engine.Engine.Require.SetService(service);

    /// <summary>Removes <paramref name="service"/> from under T when it is the one registered there; true when it was.</summary>
    public static bool Withdraw<T>(T service) where T : class
    {
        var engine = Engine.Engine.Current;
        if (engine == null || !ReferenceEquals(engine.GetService<T>(), service)) return false;
        return engine.RemoveService<T>();
    }
}
