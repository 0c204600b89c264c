namespace Velmor.Engine.Input;

/// <summary>
/// Polls the input backend once per frame, first thing after time, and derives the frame's
/// <see cref="Input"/>. Without a backend (none set and no <see cref="IInputBackend"/> service)
/// every key reads released and no touch is down.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly InputFrame _frame = new();
    private IInputBackend? _backend;

    public override EnginePhase Phase => EnginePhase.Input;
    public Input Input { get; } = new();

    /// <summary>The device source; falls back to the engine's <see cref="IInputBackend"/> service.</summary>
    public IInputBackend? Backend
    {
        get => _backend ?? Engine?.GetService<IInputBackend>();
        set => _backend = value;
    }

    /// <summary>The frame number (engine clock) of the poll in progress, for scripted backends.</summary>
    public long Frame => Engine?.Clock.Frame ?? 0;

    protected internal override void Run()
    {
        _frame.ClearTransient();
        _frame.FrameNumber = Frame;
        _frame.CaptureRequested = Input.CaptureCursor;
        Backend?.Poll(_frame);
        Input.Update(_frame);
    }
}
