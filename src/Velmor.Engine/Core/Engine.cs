using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Routines;
using Velmor.Engine.Tweening;

namespace Velmor.Engine;

/// <summary>
/// One running engine: clocks, scenes, the frame loop, routines and the subsystems. Hosts create
/// it and call <see cref="RunFrame"/> once per frame. The engine of the calling thread is
/// <see cref="Current"/>, so game code and parallel test hosts never share state.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    /// <summary>The engine running on this thread, or null.</summary>
    public static Engine? Current => _current;
    /// <summary>The engine running on this thread; throws when there is none.</summary>
    public static Engine Require => _current ?? throw new InvalidOperationException("No engine is running on this thread");

    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _creationCounter;
    private bool _disposed;
    private bool _shuttingDown;

    public Clock Clock { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public FrameLoop Loop { get; } = new();
    public RoutineRunner Routines { get; }
    public Scheduler Scheduler { get; }
    /// <summary>Tweens, stepped right after the delayed calls.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>Component registry, asset loaders, resource folders and loaded bundles.</summary>
    public ContentServices Content { get; }
    /// <summary>Platform, folders, screen and permissions, as the host set them.</summary>
    public AppEnvironment App { get; } = new();
    /// <summary>Preferences; in memory until the host plugs in a file store.</summary>
    public PrefsStore Prefs { get; set; } = new(new MemoryPrefsStorage());
    /// <summary>Random generator for cosmetic draws; replace or reseed it for repeatable runs.</summary>
    public Rng Random { get; set; } = new();
    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>
    /// True when <see cref="KeepUnpaced"/> was called this frame or the last: the host then runs
    /// frames as they come, without its frame cap. A scene change or a load is a chain of steps that
    /// each wait for the next frame, and pacing those frames only keeps the player from the next screen.
    /// </summary>
    public bool Unpaced => _unpacedUntilFrame >= Clock.Frame;
    /// <summary>Leaves this frame and the next unpaced (see <see cref="Unpaced"/>); asked again every frame for as long as it is needed, so nothing can leave the cap off by forgetting to give it back.</summary>
    public void KeepUnpaced() => _unpacedUntilFrame = Clock.Frame + 1;
    private long _unpacedUntilFrame = -1;
    /// <summary>The engine's own CPU time per frame, measured by the host around each frame.</summary>
    public Hosting.FrameTimeStats FrameTimes { get; } = new();
    /// <summary>True while the host shows the live frame counter (frames per second and CPU time per frame).</summary>
    public bool ShowFrameCounter { get; set; }
    /// <summary>True once something asked the application to quit; the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Why the application cannot go on (the first reason given), or null while all is well.</summary>
    public string? Failure { get; private set; }
    /// <summary>True from the start of <see cref="Dispose"/>: the engine is tearing its scenes down.</summary>
    public bool IsShuttingDown => _shuttingDown;
    /// <summary>Raised at the very end of each frame.</summary>
    public event Action? FrameEnded;

    public Engine()
    {
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner(this);
        Content = new ContentServices(this);
        _current = this;
    }

    /// <summary>Makes this engine the current one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Ends the run because something it cannot do without failed (its content, a scene): logs the
    /// reason at error level and keeps the first reason for the host, whose run loop then stops,
    /// shows it and exits with a failure code. Frames stepped by hand still run.
    /// </summary>
    public void Fail(string reason)
    {
        Log.Error(reason);
        Failure ??= reason;
    }

    internal long NextCreationIndex() => ++_creationCounter;

    // ----- systems and services -----

    /// <summary>The system of type T, created and attached on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Attaches a system built by the host (e.g. a renderer with its backend).</summary>
    public void AddSystem(EngineSystem system)
    {
        if (_systemsByType.ContainsKey(system.GetType())) throw new InvalidOperationException($"System {system.GetType().Name} is already attached");
        system.Engine = this;
        _systemsByType[system.GetType()] = system;
        int i = 0;
        while (i < _systems.Count && (_systems[i].Phase < system.Phase || (_systems[i].Phase == system.Phase && _systems[i].Order <= system.Order))) i++;
        _systems.Insert(i, system);
        system.OnAttach();
    }

    // The engine's registry: one object per key type, for this engine only. Hosts put their
    // services here (prefs storage, platform facts, input backend...); the game keeps its managers
    // and the services they offer each other here too, so two engines never share one.

    /// <summary>Registers (or replaces) the object found under type T.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>Removes what is registered under type T; true when something was.</summary>
    public bool RemoveService<T>() where T : class => _services.Remove(typeof(T));
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered");

    // ----- the frame -----

    /// <summary>
    /// Runs one frame. The phases, top to bottom:
    /// 1. time; 2. input; 3. UI events; 4. fixed steps (behaviour fixed-step callbacks, then physics);
    /// 5. starts of newly enabled behaviours; 6. updates by execution order; 7. bundle and asset loads
    /// started on earlier frames complete, then routines, delayed calls and tweens;
    /// 8. navigation; 9. animation; 10. post-updates; 11. audio; 12. render; 13. end-of-frame waits;
    /// 14. deferred destroys and scene loads.
    /// </summary>
    public void RunFrame(float realDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        _current = this;

        Clock.BeginFrame(realDelta);
        RunSystems(EnginePhase.Input);
        RunSystems(EnginePhase.UiEvents);

        while (Clock.TryTakeFixedStep())
        {
            Clock.InFixedStep = true;
            Loop.RunFixedSteps();
            RunSystems(EnginePhase.FixedStep);
            Clock.InFixedStep = false;
            Routines.Run(WaitKind.FixedStep);
        }

        Loop.RunStarts();
        Loop.RunUpdates();
        Content.Pump(Clock.Frame);
        Routines.Run(WaitKind.NextFrame);
        Scheduler.Run();
        Tweens.Run();
        RunSystems(EnginePhase.Navigation);
        RunSystems(EnginePhase.Animation);
        Loop.RunPostUpdates();
        RunSystems(EnginePhase.Audio);
        RunSystems(EnginePhase.Render);
        Routines.Run(WaitKind.EndOfFrame);

        Loop.RunTeardowns();
        Scenes.ProcessPendingLoads();
        Loop.RunTeardowns();
        if (_releaseMemory)
        {
            _releaseMemory = false;
            MemoryRelease.Run();
        }
        FrameEnded?.Invoke();
    }

    private bool _releaseMemory;

    /// <summary>
    /// Asks for <see cref="MemoryRelease.Run"/> at the end of this frame, once the objects destroyed
    /// in it are torn down (at a break in play, such as the end of a match).
    /// </summary>
    public void ReleaseMemoryAtFrameEnd() => _releaseMemory = true;

    /// <summary>Draws the scene as it stands without running a frame (nothing moves, no clock advances).</summary>
    public void Redraw()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Engine));
        _current = this;
        RunSystems(EnginePhase.Render);
    }

    private void RunSystems(EnginePhase phase)
    {
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.Phase != phase) continue;
            try { s.Run(); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _current = this;
        _shuttingDown = true;
        // Like a platform writing its preferences at quit: unsaved changes are not lost.
        if (Prefs.IsDirty) Prefs.Save();
        Routines.StopAll();
        Scheduler.KillAll();
        Tweens.KillAll();
        Scenes.DestroyAll();
        Loop.RunTeardowns();
        foreach (var s in _systems) { try { s.OnShutdown(); } catch (Exception e) { Log.Error($"{s.GetType().Name} shutdown failed: {e}"); } }
        _disposed = true;
        if (_current == this) _current = null;
    }
}
