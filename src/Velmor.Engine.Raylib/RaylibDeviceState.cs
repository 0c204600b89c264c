using System.Numerics;
using Velmor.Engine.Input;
using Rl = Raylib_cs;

namespace Velmor.Engine.Raylib;

/// <summary>
/// The keyboard and mouse as raylib reports them in one poll, in raylib's own terms (key values,
/// window pixels from the top left). <see cref="RaylibInputDevice"/> fills it from the window and
/// turns it into the engine's input frame; tests fill it by hand. Buffers are reused, so a poll
/// allocates nothing.
/// </summary>
public sealed class RaylibDeviceState
{
    /// <summary>One more than the largest raylib key value.</summary>
    public const int KeySlots = 512;
    public const int MaxQueued = 32;

    /// <summary>Size of the window's drawing area in pixels.</summary>
    public Vector2 WindowSize;
    /// <summary>Mouse position in window pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition;
    /// <summary>True while the cursor is inside the window.</summary>
    public bool CursorOnScreen;
    /// <summary>True while the window has the keyboard focus.</summary>
    public bool Focused = true;
    /// <summary>True while the cursor is captured (disabled: hidden, held in the window, raw movement read).</summary>
    public bool Captured;
    /// <summary>Wheel movement this poll (y positive away from the user).</summary>
    public Vector2 Wheel;
    /// <summary>Held keys by raylib key value.</summary>
    public readonly bool[] KeysDown = new bool[KeySlots];
    /// <summary>Held mouse buttons by raylib button number (left, right, middle, side, extra, forward, back).</summary>
    public readonly bool[] ButtonsDown = new bool[InputFrame.MouseButtons];

    /// <summary>Pads by slot: present, with the name read when it appeared (null while absent).</summary>
    public readonly bool[] PadAvailable = new bool[InputFrame.GamepadSlots];
    public readonly string?[] PadNames = new string?[InputFrame.GamepadSlots];
    /// <summary>Held pad buttons by slot and raylib button value (slot * <see cref="PadButtonSlots"/> + button).</summary>
    public readonly bool[] PadButtons = new bool[InputFrame.GamepadSlots * PadButtonSlots];
    /// <summary>Pad axes by slot and raylib axis value, as raylib reports them (sticks y down, triggers -1 at rest).</summary>
    public readonly float[] PadAxes = new float[InputFrame.GamepadSlots * PadAxisSlots];
    /// <summary>One more than the largest raylib gamepad button value.</summary>
    public const int PadButtonSlots = (int)Rl.GamepadButton.RightThumb + 1;
    public const int PadAxisSlots = (int)Rl.GamepadAxis.RightTrigger + 1;

    private readonly Rl.KeyboardKey[] _pressed = new Rl.KeyboardKey[MaxQueued];
    private readonly int[] _typed = new int[MaxQueued];

    /// <summary>Keys that went down during this poll, in order, even those already up again.</summary>
    public ReadOnlySpan<Rl.KeyboardKey> PressedKeys => new(_pressed, 0, PressedCount);
    public int PressedCount { get; private set; }
    /// <summary>Unicode code points typed during this poll, after keyboard layout.</summary>
    public ReadOnlySpan<int> Typed => new(_typed, 0, TypedCount);
    public int TypedCount { get; private set; }

    /// <summary>Clears what only lasts one poll (queued presses, typed text, the wheel).</summary>
    public void BeginPoll()
    {
        PressedCount = 0;
        TypedCount = 0;
        Wheel = Vector2.Zero;
    }

    public void SetKey(Rl.KeyboardKey key, bool down)
    {
        int i = (int)key;
        if ((uint)i < KeySlots) KeysDown[i] = down;
    }

    public bool IsKeyDown(Rl.KeyboardKey key) { int i = (int)key; return (uint)i < KeySlots && KeysDown[i]; }

    public void SetPadButton(int slot, Rl.GamepadButton button, bool down) => PadButtons[slot * PadButtonSlots + (int)button] = down;
    public bool IsPadButtonDown(int slot, Rl.GamepadButton button) => PadButtons[slot * PadButtonSlots + (int)button];
    public void SetPadAxis(int slot, Rl.GamepadAxis axis, float value) => PadAxes[slot * PadAxisSlots + (int)axis] = value;
    public float PadAxis(int slot, Rl.GamepadAxis axis) => PadAxes[slot * PadAxisSlots + (int)axis];

    public void QueuePressed(Rl.KeyboardKey key)
    {
        if (PressedCount < MaxQueued) _pressed[PressedCount++] = key;
    }

    public void QueueTyped(int codepoint)
    {
        if (TypedCount < MaxQueued) _typed[TypedCount++] = codepoint;
    }
}
