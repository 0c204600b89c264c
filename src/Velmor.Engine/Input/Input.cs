using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Input;

/// <summary>
/// What the devices did this frame: held, pressed and released keys, the mouse, axes and touches.
/// Filled once per frame by the <see cref="InputSystem"/> before the UI and the behaviours run.
/// Screen coordinates are pixels, origin bottom-left, y up.
/// </summary>
public sealed class Input
{
    /// <summary>Axis units per pixel of mouse movement ("Mouse X", "Mouse Y").</summary>
    public const float MouseAxisScale = 0.1f;
    /// <summary>Axis units per wheel notch ("Mouse ScrollWheel").</summary>
    public const float ScrollAxisScale = 0.1f;

    private readonly bool[] _held = new bool[InputFrame.KeySlots];
    private readonly bool[] _pressed = new bool[InputFrame.KeySlots];
    private readonly bool[] _released = new bool[InputFrame.KeySlots];
    private readonly Touch[] _touches = new Touch[InputFrame.MaxTouches * 2];
    private int _touchCount;
    private readonly TrackedTouch[] _tracked = new TrackedTouch[InputFrame.MaxTouches];
    private int _trackedCount;
    private readonly char[] _typed = new char[InputFrame.MaxTypedChars];
    private int _typedCount;
    private bool _hadMouse;
    private bool _mouseTouchPendingEnd;
    private HashSet<string>? _unknownAxes;
    private int _deltaHold;
    private readonly Gamepad[] _pads = CreatePads();

    /// <summary>Polls after a capture or release whose mouse movement is dropped (the cursor jumps then).</summary>
    public const int CaptureSettleFrames = 2;

    /// <summary>The input of the engine running on this thread.</summary>
    public static Input Current => Engine.Require.GetSystem<InputSystem>().Input;

    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }
    public bool MousePresent { get; private set; }
    /// <summary>Wheel movement this frame in notches.</summary>
    public Vector2 ScrollDelta { get; private set; }
    /// <summary>When true (the default) the primary mouse button acts as touch id 0.</summary>
    public bool MouseDrivesTouch { get; set; } = true;

    /// <summary>
    /// The game's wish to capture the cursor: hidden, held in the window, only its movement read
    /// (<see cref="MouseDelta"/>). The backend captures it from the next poll while the window has the
    /// focus and releases it when the focus goes or the wish ends.
    /// </summary>
    public bool CaptureCursor { get; set; }
    /// <summary>
    /// True while the backend holds the cursor captured. A captured mouse is no pointer: it is no
    /// touch, hovers and clicks no control. Its movement in the first <see cref="CaptureSettleFrames"/>
    /// polls after a capture or a release is dropped, because the cursor is moved there then.
    /// </summary>
    public bool CursorCaptured { get; private set; }
    /// <summary>False while the window does not have the keyboard focus.</summary>
    public bool Focused { get; private set; } = true;
    /// <summary>True when the mouse is present and free to point at screen controls.</summary>
    public bool MousePointing => MousePresent && !CursorCaptured;

    /// <summary>Gamepad slots 0..3; each slot keeps its object, connected or not.</summary>
    public ReadOnlySpan<Gamepad> Gamepads => _pads;
    public Gamepad GetGamepad(int slot) =>
        (uint)slot < (uint)_pads.Length ? _pads[slot] : throw new ArgumentOutOfRangeException(nameof(slot), $"Gamepad slot {slot} is out of range (0..{_pads.Length - 1})");
    /// <summary>
    /// The slot of the pad that last pressed a button or moved an axis past half way, or -1. Stays on
    /// a pad that is unplugged, so the game can tell the player's pad went away.
    /// </summary>
    public int LastUsedGamepad { get; private set; } = -1;
    /// <summary>True in the frame the last-used pad was unplugged.</summary>
    public bool LastUsedGamepadLost => LastUsedGamepad >= 0 && _pads[LastUsedGamepad].DisconnectedThisFrame;

    public int TouchCount => _touchCount;
    /// <summary>This frame's touches, in the order the device lists them; ended ones follow.</summary>
    public ReadOnlySpan<Touch> Touches => new(_touches, 0, _touchCount);
    public Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"Touch index {index} is out of range (touch count {_touchCount})");

    /// <summary>Characters typed this frame (for text fields).</summary>
    public ReadOnlySpan<char> TypedText => new(_typed, 0, _typedCount);

    public bool KeyHeld(KeyCode key) { int i = (int)key; return (uint)i < (uint)_held.Length && _held[i] && !TakenByWindow(i); }
    /// <summary>True in the frame the key went down.</summary>
    public bool KeyPressed(KeyCode key) { int i = (int)key; return (uint)i < (uint)_pressed.Length && _pressed[i] && !TakenByWindow(i); }
    /// <summary>True in the frame the key went up.</summary>
    public bool KeyReleased(KeyCode key) { int i = (int)key; return (uint)i < (uint)_released.Length && _released[i] && !TakenByWindow(i); }

    /// <summary>
    /// True in the frame Alt+Enter went down: the window's mode key. The Enter of it belongs to the
    /// window, so it is not reported as Enter (not pressed, held or released) until it is let go,
    /// and nothing bound to Enter acts on it.
    /// </summary>
    public bool AltEnterPressed { get; private set; }

    // The Enter keys (main, keypad) pressed with Alt, hidden until they are let go.
    private bool _returnTaken, _keypadEnterTaken;

    private bool TakenByWindow(int i) =>
        (_returnTaken && i == (int)KeyCode.Return) || (_keypadEnterTaken && i == (int)KeyCode.KeypadEnter);

    private void TakeAltEnter()
    {
        bool alt = _held[(int)KeyCode.LeftAlt] || _held[(int)KeyCode.RightAlt];
        AltEnterPressed = TakeAltEnter(KeyCode.Return, alt, ref _returnTaken) | TakeAltEnter(KeyCode.KeypadEnter, alt, ref _keypadEnterTaken);
    }

    /// <summary>True when <paramref name="key"/> went down with Alt held; keeps it taken through its release frame.</summary>
    private bool TakeAltEnter(KeyCode key, bool alt, ref bool taken)
    {
        int i = (int)key;
        // Free again once let go (its release frame is still the window's), or at a new press.
        if (taken && (_pressed[i] || (!_held[i] && !_released[i]))) taken = false;
        if (!_pressed[i] || !alt) return false;
        taken = true;
        return true;
    }

    /// <summary>Mouse button 0 (primary), 1 (secondary), 2 (middle)...</summary>
    public bool MouseButtonHeld(int button) => (uint)button < InputFrame.MouseButtons && KeyHeld(KeyCode.Mouse0 + button);
    public bool MouseButtonDown(int button) => (uint)button < InputFrame.MouseButtons && KeyPressed(KeyCode.Mouse0 + button);
    public bool MouseButtonUp(int button) => (uint)button < InputFrame.MouseButtons && KeyReleased(KeyCode.Mouse0 + button);

    /// <summary>True when any key or button went down this frame.</summary>
    public bool AnyKeyPressed
    {
        get { for (int i = 0; i < _pressed.Length; i++) if (_pressed[i] && !TakenByWindow(i)) return true; return false; }
    }

    /// <summary>
    /// A named axis: "Mouse X" and "Mouse Y" (mouse movement, 0.1 per pixel, up is positive),
    /// "Mouse ScrollWheel" (0.1 per notch), "Horizontal" (A/D or left/right arrows, -1..1) and
    /// "Vertical" (S/W or down/up arrows, -1..1). An unknown name logs one error and reads 0.
    /// </summary>
    public float Axis(string name)
    {
        switch (name)
        {
            case "Mouse X": return MouseDelta.X * MouseAxisScale;
            case "Mouse Y": return MouseDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return ScrollDelta.Y * ScrollAxisScale;
            case "Horizontal": return Dir(KeyCode.D, KeyCode.RightArrow) - Dir(KeyCode.A, KeyCode.LeftArrow);
            case "Vertical": return Dir(KeyCode.W, KeyCode.UpArrow) - Dir(KeyCode.S, KeyCode.DownArrow);
            default:
                if ((_unknownAxes ??= new()).Add(name ?? "(null)"))
                    Log.Error($"Input - Axis - unknown axis '{name}' (known: Mouse X, Mouse Y, Mouse ScrollWheel, Horizontal, Vertical)");
                return 0f;
        }
    }

    private float Dir(KeyCode a, KeyCode b) => KeyHeld(a) || KeyHeld(b) ? 1f : 0f;

    /// <summary>Derives this frame's state from the backend's report.</summary>
    internal void Update(InputFrame frame)
    {
        ScreenSize = frame.ScreenSize;
        for (int i = 0; i < _held.Length; i++)
        {
            bool was = _held[i];
            bool now = frame.Held[i];
            bool tap = frame.Tapped[i];
            // A tap (down and up between two polls) counts as pressed and released in the same frame.
            _pressed[i] = !was && (now || tap);
            _released[i] = (was && !now) || (tap && !now);
            _held[i] = now;
        }
        TakeAltEnter();

        Focused = frame.Focused;
        if (frame.CursorCaptured != CursorCaptured)
        {
            CursorCaptured = frame.CursorCaptured;
            _deltaHold = CaptureSettleFrames;
        }
        var mouse = frame.MousePosition;
        MouseDelta = frame.MousePresent && _hadMouse && _deltaHold == 0 ? mouse - MousePosition : Vector2.Zero;
        if (_deltaHold > 0) _deltaHold--;
        MousePosition = mouse;
        MousePresent = frame.MousePresent;
        _hadMouse = frame.MousePresent;
        ScrollDelta = frame.Scroll;

        _typedCount = 0;
        for (int i = 0; i < frame.TypedCount; i++)
        {
            char c = frame.TypedBuffer[i];
            if (!char.IsControl(c)) _typed[_typedCount++] = c;
        }

        UpdateTouches(frame);
        for (int i = 0; i < _pads.Length; i++)
            if (_pads[i].Update(frame)) LastUsedGamepad = i;
    }

    private static Gamepad[] CreatePads()
    {
        var pads = new Gamepad[InputFrame.GamepadSlots];
        for (int i = 0; i < pads.Length; i++) pads[i] = new Gamepad(i);
        return pads;
    }

    private void UpdateTouches(InputFrame frame)
    {
        _touchCount = 0;
        for (int i = 0; i < _trackedCount; i++) _tracked[i].Seen = false;

        for (int i = 0; i < frame.TouchCount; i++)
        {
            var raw = frame.TouchBuffer[i];
            AddTouch(raw.Id, raw.Position, raw.Canceled, TouchSource.Finger);
        }

        // The primary mouse button stands in for touch id 0 unless a real finger already has that id.
        if (MouseDrivesTouch && MousePointing && !HasRaw(frame, 0))
        {
            bool down = KeyHeld(KeyCode.Mouse0);
            bool tapped = KeyPressed(KeyCode.Mouse0) && !down;
            if (_mouseTouchPendingEnd) _mouseTouchPendingEnd = false;
            else if (down || tapped)
            {
                AddTouch(0, MousePosition, false, TouchSource.Mouse);
                // A click that began and ended within one poll: begin now, end next frame.
                if (tapped) _mouseTouchPendingEnd = true;
            }
        }

        // Touches that were not reported again have ended; cancelled ones are already reported.
        int w = 0;
        for (int i = 0; i < _trackedCount; i++)
        {
            var t = _tracked[i];
            if (!t.Seen)
            {
                if (_touchCount < _touches.Length) _touches[_touchCount++] = new Touch(t.Id, t.Position, Vector2.Zero, TouchPhase.Ended, t.Source);
                continue;
            }
            if (t.Canceled) continue;
            _tracked[w++] = t;
        }
        _trackedCount = w;
    }

    private static bool HasRaw(InputFrame frame, int id)
    {
        for (int i = 0; i < frame.TouchCount; i++) if (frame.TouchBuffer[i].Id == id) return true;
        return false;
    }

    private void AddTouch(int id, Vector2 position, bool canceled, TouchSource source)
    {
        if (_touchCount >= _touches.Length) return;
        int k = -1;
        for (int i = 0; i < _trackedCount; i++) if (_tracked[i].Id == id) { k = i; break; }
        TouchPhase phase;
        Vector2 delta = Vector2.Zero;
        if (k < 0)
        {
            if (canceled) return; // a touch cancelled before it was ever seen is not reported
            if (_trackedCount >= _tracked.Length) return;
            k = _trackedCount++;
            _tracked[k] = new TrackedTouch { Id = id, Position = position, Source = source };
            phase = TouchPhase.Began;
        }
        else
        {
            delta = position - _tracked[k].Position;
            phase = canceled ? TouchPhase.Canceled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _tracked[k].Position = position;
        }
        _tracked[k].Seen = true;
        _tracked[k].Canceled = canceled;
        _touches[_touchCount++] = new Touch(id, position, delta, phase, source);
    }

    private struct TrackedTouch
    {
        public int Id;
        public Vector2 Position;
        public TouchSource Source;
        public bool Seen;
        public bool Canceled;
    }
}
