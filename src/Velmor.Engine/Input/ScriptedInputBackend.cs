using System.Numerics;

namespace Velmor.Engine.Input;

/// <summary>
/// An input backend driven by a script, for tests and headless runs. Calls made directly take
/// effect at the next poll; <see cref="At"/> schedules actions for a given engine frame (the
/// first frame is 1). Held keys and buttons stay held until released. Polling allocates nothing,
/// so allocation checks can run through it.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly bool[] _held = new bool[InputFrame.KeySlots];
    private readonly List<KeyCode> _taps = new();
    private readonly List<(int Id, Vector2 Position)> _touches = new();
    private readonly List<int> _cancel = new();
    private readonly List<(long Frame, Action<ScriptedInputBackend> Action)> _schedule = new();
    private readonly System.Text.StringBuilder _typed = new();
    private Vector2 _scroll;
    private readonly string?[] _padNames = new string?[InputFrame.GamepadSlots];
    private readonly bool[] _padButtons = new bool[InputFrame.GamepadSlots * Gamepad.ButtonCount];
    private readonly float[] _padAxes = new float[InputFrame.GamepadSlots * Gamepad.AxisCount];

    public Vector2 MousePosition { get; set; }
    public bool MousePresent { get; set; } = true;
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Whether the window has the focus; a captured cursor is released while it has not.</summary>
    public bool Focused { get; set; } = true;
    /// <summary>The cursor as a window would hold it: captured while the game asks for it and the window has the focus.</summary>
    public bool CursorCaptured { get; private set; }
    /// <summary>Moves the mouse by <paramref name="delta"/> pixels (up is positive), as a captured mouse reports it.</summary>
    public void MoveMouseBy(Vector2 delta) => MousePosition += delta;

    /// <summary>Runs <paramref name="action"/> just before the poll of engine frame <paramref name="frame"/>.</summary>
    public ScriptedInputBackend At(long frame, Action<ScriptedInputBackend> action)
    {
        _schedule.Add((frame, action));
        return this;
    }

    public void KeyDown(KeyCode key) { if ((uint)key < InputFrame.KeySlots) _held[(int)key] = true; }
    public void KeyUp(KeyCode key) { if ((uint)key < InputFrame.KeySlots) _held[(int)key] = false; }
    /// <summary>A press and release that both land before the next poll.</summary>
    public void Tap(KeyCode key) => _taps.Add(key);

    public void MoveMouse(Vector2 position) => MousePosition = position;
    public void MouseDown(int button = 0) => KeyDown(KeyCode.Mouse0 + button);
    public void MouseUp(int button = 0) => KeyUp(KeyCode.Mouse0 + button);
    public void Scroll(float notches) => _scroll += new Vector2(0, notches);

    /// <summary>Puts a finger down (or moves it when already down).</summary>
    public void TouchDown(int id, Vector2 position) => TouchMove(id, position);
    public void TouchMove(int id, Vector2 position)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].Id == id) { _touches[i] = (id, position); return; }
        _touches.Add((id, position));
    }
    public void TouchUp(int id)
    {
        for (int i = _touches.Count - 1; i >= 0; i--) if (_touches[i].Id == id) _touches.RemoveAt(i);
    }
    /// <summary>The system cancels the touch: reported once as cancelled, then gone.</summary>
    public void TouchCancel(int id) => _cancel.Add(id);

    public void Type(string text) => _typed.Append(text);

    /// <summary>Plugs a pad into <paramref name="slot"/> (0..3); it reads at rest until scripted.</summary>
    public void ConnectGamepad(int slot, string name = "Scripted Gamepad")
    {
        CheckSlot(slot);
        _padNames[slot] = name;
    }

    /// <summary>Unplugs the pad in <paramref name="slot"/>; its buttons and axes return to rest.</summary>
    public void DisconnectGamepad(int slot)
    {
        CheckSlot(slot);
        _padNames[slot] = null;
        Array.Clear(_padButtons, slot * Gamepad.ButtonCount, Gamepad.ButtonCount);
        Array.Clear(_padAxes, slot * Gamepad.AxisCount, Gamepad.AxisCount);
    }

    public void GamepadButtonDown(int slot, GamepadButton button) => _padButtons[PadButton(slot, button)] = true;
    public void GamepadButtonUp(int slot, GamepadButton button) => _padButtons[PadButton(slot, button)] = false;
    /// <summary>Sets an axis (sticks -1..1 right/up positive, triggers 0..1); it stays until changed.</summary>
    public void SetGamepadAxis(int slot, GamepadAxis axis, float value)
    {
        CheckSlot(slot);
        if ((uint)axis >= Gamepad.AxisCount) throw new ArgumentOutOfRangeException(nameof(axis), $"Unknown gamepad axis {axis}");
        _padAxes[slot * Gamepad.AxisCount + (int)axis] = value;
    }

    private int PadButton(int slot, GamepadButton button)
    {
        CheckSlot(slot);
        if ((uint)button >= Gamepad.ButtonCount) throw new ArgumentOutOfRangeException(nameof(button), $"Unknown gamepad button {button}");
        // A script pressing a pad that is not plugged in is a fault in the test, not a silent no-op.
        if (_padNames[slot] == null) throw new InvalidOperationException($"Gamepad {slot} is not connected (call ConnectGamepad first)");
        return slot * Gamepad.ButtonCount + (int)button;
    }

    private static void CheckSlot(int slot)
    {
        if ((uint)slot >= InputFrame.GamepadSlots) throw new ArgumentOutOfRangeException(nameof(slot), $"Gamepad slot {slot} is out of range (0..{InputFrame.GamepadSlots - 1})");
    }

    public void Poll(InputFrame frame)
    {
        for (int i = 0; i < _schedule.Count; i++)
        {
            if (_schedule[i].Frame > frame.FrameNumber) continue;
            var action = _schedule[i].Action;
            _schedule.RemoveAt(i--);
            action(this);
        }

        CursorCaptured = frame.CaptureRequested && Focused;
        frame.CursorCaptured = CursorCaptured;
        frame.Focused = Focused;
        frame.ScreenSize = ScreenSize;
        frame.MousePosition = MousePosition;
        frame.MousePresent = MousePresent;
        frame.Scroll = _scroll;
        _scroll = Vector2.Zero;
        for (int i = 0; i < _held.Length; i++) frame.SetKey((KeyCode)i, _held[i]);
        foreach (var k in _taps) frame.TapKey(k);
        _taps.Clear();
        foreach (var (id, pos) in _touches) frame.AddTouch(id, pos, _cancel.Contains(id));
        for (int i = 0; i < _cancel.Count; i++) TouchUp(_cancel[i]);
        _cancel.Clear();
        for (int i = 0; i < _typed.Length; i++) frame.Type(_typed[i]);
        _typed.Clear();
        for (int p = 0; p < InputFrame.GamepadSlots; p++)
        {
            frame.SetGamepad(p, _padNames[p] != null, _padNames[p]);
            for (int b = 0; b < Gamepad.ButtonCount; b++) frame.SetGamepadButton(p, (GamepadButton)b, _padButtons[p * Gamepad.ButtonCount + b]);
            for (int a = 0; a < Gamepad.AxisCount; a++) frame.SetGamepadAxis(p, (GamepadAxis)a, _padAxes[p * Gamepad.AxisCount + a]);
        }
    }
}
