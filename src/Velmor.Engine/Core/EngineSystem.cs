namespace Velmor.Engine;

/// <summary>Where in the frame an <see cref="EngineSystem"/> runs.</summary>
public enum EnginePhase
{
    /// <summary>Input snapshot, right after time.</summary>
    Input,
    /// <summary>UI event routing (pointer presses reach buttons before game updates).</summary>
    UiEvents,
    /// <summary>Once per fixed step, after the behaviours' fixed-step callbacks (physics lives here).</summary>
    FixedStep,
    /// <summary>After updates and routines: agents move.</summary>
    Navigation,
    /// <summary>After navigation: controllers advance and write poses, events fire.</summary>
    Animation,
    /// <summary>After post-updates, before rendering: audio listener and source placement.</summary>
    Audio,
    /// <summary>Drawing (window host only).</summary>
    Render,
}

/// <summary>
/// A frame-loop subsystem (physics, navigation, animation, rendering...). One instance per
/// engine, created on first use through <see cref="Engine.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;
    public abstract EnginePhase Phase { get; }
    /// <summary>Order among systems of the same phase; lower first.</summary>
    public virtual int Order => 0;
    /// <summary>Called once when the system joins the engine.</summary>
    protected internal virtual void OnAttach() { }
    protected internal abstract void Run();
    /// <summary>Called when the engine shuts down.</summary>
    protected internal virtual void OnShutdown() { }
}
