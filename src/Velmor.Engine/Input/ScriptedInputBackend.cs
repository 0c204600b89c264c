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
    }
}
