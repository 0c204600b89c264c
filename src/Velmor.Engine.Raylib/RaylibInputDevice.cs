using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Input;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Engine.Raylib;

/// <summary>
/// The window's keyboard, mouse and gamepads as the engine's input backend. Every key is reported by its
/// <see cref="KeyCode"/> (a letter key has the code of its lower-case character), the mouse
/// buttons as 323 and up, the mouse position in pixels from the bottom left, the wheel, typed
/// characters and the window size. A key pressed and released between two polls still counts as
/// pressed (raylib queues presses). Touch screens are not read: on the desktop the mouse drives
/// touch 0, which the engine's input does itself. The cursor is captured (raylib's disabled cursor:
/// hidden, held in the window, its movement still reported) while the engine asks for it and the
/// window has the focus, and released as soon as either ends. Gamepads 0-3 are read through
/// raylib's gamepad functions; a pad's name is read only when it appears, so polling allocates nothing.
/// </summary>
public sealed class RaylibInputDevice : IInputBackend
{
    private static readonly (Rl.KeyboardKey Key, KeyCode Code)[] Map = BuildMap();
    private static readonly KeyCode[] CodeByKey = BuildLookup();
    private readonly RaylibDeviceState _state = new();

    /// <summary>What the last poll read from the window.</summary>
    public RaylibDeviceState State => _state;

    /// <summary>The engine code of a raylib key, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode CodeOf(Rl.KeyboardKey key)
    {
        int i = (int)key;
        return (uint)i < (uint)CodeByKey.Length ? CodeByKey[i] : KeyCode.None;
    }

    /// <summary>The raylib keys that have an engine code.</summary>
    public static int MappedKeyCount => Map.Length;

    public void Poll(InputFrame frame)
    {
        ApplyCapture(_state, frame.CaptureRequested);
        Read(_state);
        Write(_state, frame);
    }

    /// <summary>Captures or releases the cursor so that it is captured exactly while wanted and the window has the focus.</summary>
    private static void ApplyCapture(RaylibDeviceState s, bool wanted)
    {
        bool capture = wanted && IsWindowFocused();
        if (capture == s.Captured) return;
        if (capture) DisableCursor();
        else EnableCursor();
        s.Captured = capture;
        Log.Info(capture ? "Cursor captured" : wanted ? "Cursor released (the window lost the focus)" : "Cursor released");
    }

    /// <summary>Reads raylib's keyboard and mouse (between BeginDrawing and EndDrawing, or before).</summary>
    public static void Read(RaylibDeviceState s)
    {
        s.BeginPoll();
        s.WindowSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        for (int i = 0; i < Map.Length; i++) s.SetKey(Map[i].Key, IsKeyDown(Map[i].Key));
        for (var k = (Rl.KeyboardKey)GetKeyPressed(); k != Rl.KeyboardKey.Null; k = (Rl.KeyboardKey)GetKeyPressed()) s.QueuePressed(k);
        for (int b = 0; b < s.ButtonsDown.Length; b++) s.ButtonsDown[b] = IsMouseButtonDown((Rl.MouseButton)b);
        s.MousePosition = GetMousePosition();
        s.CursorOnScreen = IsCursorOnScreen();
        s.Focused = IsWindowFocused();
        s.Wheel = GetMouseWheelMoveV();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) s.QueueTyped(c);
        for (int p = 0; p < InputFrame.GamepadSlots; p++)
        {
            bool available = IsGamepadAvailable(p);
            if (available && !s.PadAvailable[p]) s.PadNames[p] = PadName(p);
            else if (!available) s.PadNames[p] = null;
            s.PadAvailable[p] = available;
            for (int b = 1; b < RaylibDeviceState.PadButtonSlots; b++)
                s.SetPadButton(p, (Rl.GamepadButton)b, available && IsGamepadButtonDown(p, (Rl.GamepadButton)b));
            for (int a = 0; a < RaylibDeviceState.PadAxisSlots; a++)
                s.SetPadAxis(p, (Rl.GamepadAxis)a, available ? GetGamepadAxisMovement(p, (Rl.GamepadAxis)a) : 0f);
        }
    }

    /// <summary>Turns one poll's device state into the engine's input frame (no native calls).</summary>
    public static void Write(RaylibDeviceState s, InputFrame frame)
    {
        frame.ScreenSize = s.WindowSize;
        for (int i = 0; i < Map.Length; i++) frame.SetKey(Map[i].Code, s.IsKeyDown(Map[i].Key));
        var pressed = s.PressedKeys;
        for (int i = 0; i < pressed.Length; i++)
        {
            var code = CodeOf(pressed[i]);
            if (code != KeyCode.None && !s.IsKeyDown(pressed[i])) frame.TapKey(code);
        }
        bool anyButton = false;
        for (int b = 0; b < s.ButtonsDown.Length; b++)
        {
            frame.SetMouseButton(b, s.ButtonsDown[b]);
            anyButton |= s.ButtonsDown[b];
        }
        // A held button keeps the mouse (and the touch it drives) alive while dragging outside the
        // window; a captured cursor is always there (its position is virtual, only its movement counts).
        frame.MousePresent = s.CursorOnScreen || anyButton || s.Captured;
        frame.CursorCaptured = s.Captured;
        frame.Focused = s.Focused;
        frame.MousePosition = ToEngine(s.MousePosition, s.WindowSize.Y);
        frame.Scroll = s.Wheel;
        WritePads(s, frame);
        var typed = s.Typed;
        for (int i = 0; i < typed.Length; i++)
        {
            int c = typed[i];
            if (c <= 0 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            if (c < 0x10000) frame.Type((char)c);
            else
            {
                c -= 0x10000;
                frame.Type((char)(0xD800 + (c >> 10)));
                frame.Type((char)(0xDC00 + (c & 0x3FF)));
            }
        }
    }

    private static unsafe string PadName(int slot)
    {
        sbyte* name = GetGamepadName(slot);
        return name == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)name) ?? "";
    }

    /// <summary>
    /// Raylib's pads in engine terms. Raylib numbers its buttons in the engine's order from 1
    /// (0 is "unknown"); stick y grows downwards there and triggers rest at -1.
    /// </summary>
    private static void WritePads(RaylibDeviceState s, InputFrame frame)
    {
        for (int p = 0; p < InputFrame.GamepadSlots; p++)
        {
            bool on = s.PadAvailable[p];
            frame.SetGamepad(p, on, s.PadNames[p]);
            for (int b = 0; b < Gamepad.ButtonCount; b++)
                frame.SetGamepadButton(p, (GamepadButton)b, on && s.IsPadButtonDown(p, (Rl.GamepadButton)(b + 1)));
            frame.SetGamepadAxis(p, GamepadAxis.LeftX, on ? s.PadAxis(p, Rl.GamepadAxis.LeftX) : 0f);
            frame.SetGamepadAxis(p, GamepadAxis.LeftY, on ? -s.PadAxis(p, Rl.GamepadAxis.LeftY) : 0f);
            frame.SetGamepadAxis(p, GamepadAxis.RightX, on ? s.PadAxis(p, Rl.GamepadAxis.RightX) : 0f);
            frame.SetGamepadAxis(p, GamepadAxis.RightY, on ? -s.PadAxis(p, Rl.GamepadAxis.RightY) : 0f);
            frame.SetGamepadAxis(p, GamepadAxis.LeftTrigger, on ? (s.PadAxis(p, Rl.GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f);
            frame.SetGamepadAxis(p, GamepadAxis.RightTrigger, on ? (s.PadAxis(p, Rl.GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f);
        }
    }

    /// <summary>A window point (origin top-left, y down) in engine screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToEngine(Vector2 window, float windowHeight) => new(window.X, windowHeight - window.Y);

    private static (Rl.KeyboardKey, KeyCode)[] BuildMap()
    {
        var m = new List<(Rl.KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) m.Add((Rl.KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) m.Add((Rl.KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) m.Add((Rl.KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) m.Add((Rl.KeyboardKey.F1 + i, KeyCode.F1 + i));
        m.AddRange(new (Rl.KeyboardKey, KeyCode)[]
        {
            (Rl.KeyboardKey.Space, KeyCode.Space), (Rl.KeyboardKey.Apostrophe, KeyCode.Quote), (Rl.KeyboardKey.Comma, KeyCode.Comma),
            (Rl.KeyboardKey.Minus, KeyCode.Minus), (Rl.KeyboardKey.Period, KeyCode.Period), (Rl.KeyboardKey.Slash, KeyCode.Slash),
            (Rl.KeyboardKey.Semicolon, KeyCode.Semicolon), (Rl.KeyboardKey.Equal, KeyCode.Equals), (Rl.KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (Rl.KeyboardKey.Backslash, KeyCode.Backslash), (Rl.KeyboardKey.RightBracket, KeyCode.RightBracket), (Rl.KeyboardKey.Grave, KeyCode.BackQuote),
            (Rl.KeyboardKey.Escape, KeyCode.Escape), (Rl.KeyboardKey.Enter, KeyCode.Return), (Rl.KeyboardKey.Tab, KeyCode.Tab),
            (Rl.KeyboardKey.Backspace, KeyCode.Backspace), (Rl.KeyboardKey.Insert, KeyCode.Insert), (Rl.KeyboardKey.Delete, KeyCode.Delete),
            (Rl.KeyboardKey.Right, KeyCode.RightArrow), (Rl.KeyboardKey.Left, KeyCode.LeftArrow), (Rl.KeyboardKey.Down, KeyCode.DownArrow),
            (Rl.KeyboardKey.Up, KeyCode.UpArrow), (Rl.KeyboardKey.PageUp, KeyCode.PageUp), (Rl.KeyboardKey.PageDown, KeyCode.PageDown),
            (Rl.KeyboardKey.Home, KeyCode.Home), (Rl.KeyboardKey.End, KeyCode.End), (Rl.KeyboardKey.CapsLock, KeyCode.CapsLock),
            (Rl.KeyboardKey.ScrollLock, KeyCode.ScrollLock), (Rl.KeyboardKey.NumLock, KeyCode.Numlock), (Rl.KeyboardKey.PrintScreen, KeyCode.Print),
            (Rl.KeyboardKey.Pause, KeyCode.Pause), (Rl.KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (Rl.KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (Rl.KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (Rl.KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (Rl.KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (Rl.KeyboardKey.KpEnter, KeyCode.KeypadEnter), (Rl.KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (Rl.KeyboardKey.LeftShift, KeyCode.LeftShift), (Rl.KeyboardKey.RightShift, KeyCode.RightShift),
            (Rl.KeyboardKey.LeftControl, KeyCode.LeftControl), (Rl.KeyboardKey.RightControl, KeyCode.RightControl),
            (Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt), (Rl.KeyboardKey.RightAlt, KeyCode.RightAlt),
            (Rl.KeyboardKey.LeftSuper, KeyCode.LeftWindows), (Rl.KeyboardKey.RightSuper, KeyCode.RightWindows),
            (Rl.KeyboardKey.KeyboardMenu, KeyCode.Menu),
        });
        return m.ToArray();
    }

    private static KeyCode[] BuildLookup()
    {
        var lookup = new KeyCode[RaylibDeviceState.KeySlots];
        foreach (var (key, code) in Map) lookup[(int)key] = code;
        return lookup;
    }
}
