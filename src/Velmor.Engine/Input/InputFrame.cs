using System.Numerics;

namespace Velmor.Engine.Input;

/// <summary>
/// The raw device state a backend reports for one frame. Held keys, held mouse buttons, the mouse
/// position and the screen size persist from poll to poll until the backend changes them; taps,
/// scrolling, typed characters and the touch list are cleared before every poll. Screen
/// coordinates are pixels with the origin at the bottom left and y up.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Number of key codes tracked (every <see cref="KeyCode"/> is below it).</summary>
    public const int KeySlots = 512;
    public const int MouseButtons = 7;
    public const int MaxTouches = 16;
    public const int MaxTypedChars = 64;
    /// <summary>Gamepad slots (0..3).</summary>
    public const int GamepadSlots = 4;

    internal readonly bool[] Held = new bool[KeySlots];
    internal readonly bool[] Tapped = new bool[KeySlots];
    internal readonly RawTouch[] TouchBuffer = new RawTouch[MaxTouches];
    internal readonly char[] TypedBuffer = new char[MaxTypedChars];
    internal readonly bool[] PadConnected = new bool[GamepadSlots];
    internal readonly string?[] PadNames = new string?[GamepadSlots];
    internal readonly bool[] PadButtons = new bool[GamepadSlots * Gamepad.ButtonCount];
    internal readonly float[] PadAxes = new float[GamepadSlots * Gamepad.AxisCount];
    internal int TouchCount;
    internal int TypedCount;

    /// <summary>The engine frame being polled (1 for the first frame).</summary>
    public long FrameNumber { get; internal set; }
    /// <summary>Size of the window's drawing area in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Mouse position in screen pixels (bottom-left origin).</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>False when there is no mouse (or it left the window); the mouse then drives nothing.</summary>
    public bool MousePresent { get; set; } = true;
    /// <summary>Wheel movement this poll in notches (positive = away from the user).</summary>
    public Vector2 Scroll { get; set; }
    /// <summary>
    /// Whether the game wants the cursor captured (hidden, held in the window, only its movement
    /// read). Set by the input system before every poll; the backend captures or releases to match,
    /// as far as the window lets it.
    /// </summary>
    public bool CaptureRequested { get; internal set; }
    /// <summary>Reported by the backend: the cursor is captured now.</summary>
    public bool CursorCaptured { get; set; }
    /// <summary>Reported by the backend: the window has the keyboard focus.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Sets whether a key (or mouse button code) is held now.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if ((uint)i < KeySlots) Held[i] = held;
    }

    /// <summary>Reports a key that went down and up again between two polls.</summary>
    public void TapKey(KeyCode key)
    {
        int i = (int)key;
        if ((uint)i < KeySlots) Tapped[i] = true;
    }

    public bool IsKeySet(KeyCode key) { int i = (int)key; return (uint)i < KeySlots && Held[i]; }

    /// <summary>Sets a mouse button (0 primary, 1 secondary, 2 middle...) held or released.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtons) SetKey(KeyCode.Mouse0 + button, held);
    }

    /// <summary>
    /// Reports whether a pad is in <paramref name="slot"/> and its name. Like held keys this persists
    /// until changed; the name is only read when the pad appears, so keep passing the same string.
    /// </summary>
    public void SetGamepad(int slot, bool connected, string? name = null)
    {
        if ((uint)slot >= GamepadSlots) return;
        PadConnected[slot] = connected;
        if (name != null || !connected) PadNames[slot] = name;
    }

    public bool IsGamepadSet(int slot) => (uint)slot < GamepadSlots && PadConnected[slot];

    /// <summary>Sets whether a pad's button is held now.</summary>
    public void SetGamepadButton(int slot, GamepadButton button, bool held)
    {
        if ((uint)slot < GamepadSlots && (uint)button < Gamepad.ButtonCount) PadButtons[slot * Gamepad.ButtonCount + (int)button] = held;
    }

    /// <summary>Sets a pad's axis (sticks -1..1 with right/up positive, triggers 0..1).</summary>
    public void SetGamepadAxis(int slot, GamepadAxis axis, float value)
    {
        if ((uint)slot < GamepadSlots && (uint)axis < Gamepad.AxisCount) PadAxes[slot * Gamepad.AxisCount + (int)axis] = value;
    }

    /// <summary>Reports a finger on the screen this poll. Ids must be unique within a poll.</summary>
    public void AddTouch(int id, Vector2 position, bool canceled = false)
    {
        for (int i = 0; i < TouchCount; i++)
            if (TouchBuffer[i].Id == id) { TouchBuffer[i] = new RawTouch(id, position, canceled); return; }
        if (TouchCount < MaxTouches) TouchBuffer[TouchCount++] = new RawTouch(id, position, canceled);
    }

    /// <summary>Appends a typed character (text entry, after keyboard layout).</summary>
    public void Type(char c)
    {
        if (TypedCount < MaxTypedChars) TypedBuffer[TypedCount++] = c;
    }

    public int ReportedTouchCount => TouchCount;

    internal void ClearTransient()
    {
        Array.Clear(Tapped);
        TouchCount = 0;
        TypedCount = 0;
        Scroll = Vector2.Zero;
    }

    internal readonly record struct RawTouch(int Id, Vector2 Position, bool Canceled);
}
