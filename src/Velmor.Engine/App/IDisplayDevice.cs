namespace Velmor.Engine;

/// <summary>How the window covers the screen.</summary>
public enum WindowMode
{
    Windowed,
    /// <summary>A window without decorations covering the whole monitor (no video mode change).</summary>
    Borderless,
    /// <summary>Exclusive fullscreen at the window's size.</summary>
    Fullscreen,
}

/// <summary>
/// The window the host shows, as the game's display settings change it: mode, size, position,
/// vertical sync. Offered as an engine service by a host with a window; a headless engine has none.
/// </summary>
public interface IDisplayDevice
{
    /// <summary>The size of the monitor the window is on, in pixels.</summary>
    (int Width, int Height) MonitorSize { get; }
    WindowMode Mode { get; }
    /// <summary>The window's client size in windowed mode, in pixels.</summary>
    (int Width, int Height) WindowSize { get; }
    (int X, int Y) WindowPosition { get; }
    bool VSync { get; }
    /// <summary>True when the command line fixed the window mode for this run (--fullscreen): stored settings leave it alone.</summary>
    bool ModeFixedForRun { get; }
    /// <summary>
    /// Set by a game that switches the window mode on F11 and Alt+Enter itself (through its display
    /// settings, so the choice is saved and shown); the host then leaves those keys to it. Unset, the
    /// host switches between the window and borderless fullscreen on its own.
    /// </summary>
    bool ModeKeysToGame { get; set; }
    /// <summary>Puts the window in <paramref name="mode"/> at <paramref name="width"/>×<paramref name="height"/> (the size of the windowed and fullscreen modes); false when the monitor refuses it.</summary>
    bool Apply(WindowMode mode, int width, int height);
    void SetPosition(int x, int y);
    void SetVSync(bool on);
}
