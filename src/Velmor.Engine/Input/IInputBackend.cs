namespace Velmor.Engine.Input;

/// <summary>
/// A device source (the window's keyboard, mouse and touch screen, or a script in tests). The
/// <see cref="InputSystem"/> polls it once per frame; the backend writes the devices' current state
/// into the frame and the system derives presses, releases, deltas and touch phases from it.
/// </summary>
public interface IInputBackend
{
    void Poll(InputFrame frame);
}
