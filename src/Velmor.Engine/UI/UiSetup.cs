using Velmor.Engine.Input;

namespace Velmor.Engine.UI;

/// <summary>Attaches the input, canvas UI and immediate-mode interface systems to an engine.</summary>
public static class UiSetup
{
    /// <summary>
    /// Attaches (or finds) the input system, the UI event system and the immediate-mode interface
    /// system; sets the input backend when one is given. Hosts call this once at start.
    /// </summary>
    public static InputSystem AddUi(this Engine engine, IInputBackend? backend = null)
    {
        var input = engine.GetSystem<InputSystem>();
        if (backend != null) input.Backend = backend;
        engine.GetSystem<UiEventSystem>();
        engine.GetSystem<DebugGuiSystem>();
        return input;
    }
}
