using System.Numerics;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Engine.Raylib;

/// <summary>Reads raylib's keyboard and mouse once per frame and reports the changes to an <see cref="IInputSink"/>.</summary>
public sealed class RaylibInputDevice
{
    private static readonly (Rl.KeyboardKey Key, int Code)[] Map = BuildMap();
    private static readonly (Rl.MouseButton Button, int Code)[] Buttons =
    {
        (Rl.MouseButton.Left, KeyCodes.Mouse0), (Rl.MouseButton.Right, KeyCodes.Mouse1), (Rl.MouseButton.Middle, KeyCodes.Mouse2),
    };

    /// <summary>The engine code of a raylib key, or -1.</summary>
    public static int CodeOf(Rl.KeyboardKey key)
    {
        for (int i = 0; i < Map.Length; i++) if (Map[i].Key == key) return Map[i].Code;
        return -1;
    }

    private static (Rl.KeyboardKey, int)[] BuildMap()
    {
        var m = new List<(Rl.KeyboardKey, int)>();
        for (int i = 0; i < 26; i++) m.Add((Rl.KeyboardKey.A + i, 'a' + i));
        for (int i = 0; i < 10; i++) m.Add((Rl.KeyboardKey.Zero + i, '0' + i));
        for (int i = 0; i < 10; i++) m.Add((Rl.KeyboardKey.Kp0 + i, KeyCodes.Keypad0 + i));
        for (int i = 0; i < 12; i++) m.Add((Rl.KeyboardKey.F1 + i, KeyCodes.F1 + i));
        m.AddRange(new (Rl.KeyboardKey, int)[]
        {
            (Rl.KeyboardKey.Space, KeyCodes.Space), (Rl.KeyboardKey.Apostrophe, '\''), (Rl.KeyboardKey.Comma, ','),
            (Rl.KeyboardKey.Minus, '-'), (Rl.KeyboardKey.Period, '.'), (Rl.KeyboardKey.Slash, '/'),
            (Rl.KeyboardKey.Semicolon, ';'), (Rl.KeyboardKey.Equal, '='), (Rl.KeyboardKey.LeftBracket, '['),
            (Rl.KeyboardKey.Backslash, '\\'), (Rl.KeyboardKey.RightBracket, ']'), (Rl.KeyboardKey.Grave, '`'),
            (Rl.KeyboardKey.Escape, KeyCodes.Escape), (Rl.KeyboardKey.Enter, KeyCodes.Return), (Rl.KeyboardKey.Tab, KeyCodes.Tab),
            (Rl.KeyboardKey.Backspace, KeyCodes.Backspace), (Rl.KeyboardKey.Insert, KeyCodes.Insert), (Rl.KeyboardKey.Delete, KeyCodes.Delete),
            (Rl.KeyboardKey.Right, KeyCodes.RightArrow), (Rl.KeyboardKey.Left, KeyCodes.LeftArrow), (Rl.KeyboardKey.Down, KeyCodes.DownArrow),
            (Rl.KeyboardKey.Up, KeyCodes.UpArrow), (Rl.KeyboardKey.PageUp, KeyCodes.PageUp), (Rl.KeyboardKey.PageDown, KeyCodes.PageDown),
            (Rl.KeyboardKey.Home, KeyCodes.Home), (Rl.KeyboardKey.End, KeyCodes.End), (Rl.KeyboardKey.CapsLock, KeyCodes.CapsLock),
            (Rl.KeyboardKey.ScrollLock, KeyCodes.ScrollLock), (Rl.KeyboardKey.NumLock, KeyCodes.Numlock), (Rl.KeyboardKey.PrintScreen, KeyCodes.Print),
            (Rl.KeyboardKey.Pause, KeyCodes.Pause), (Rl.KeyboardKey.KpDecimal, KeyCodes.KeypadPeriod), (Rl.KeyboardKey.KpDivide, KeyCodes.KeypadDivide),
            (Rl.KeyboardKey.KpMultiply, KeyCodes.KeypadMultiply), (Rl.KeyboardKey.KpSubtract, KeyCodes.KeypadMinus), (Rl.KeyboardKey.KpAdd, KeyCodes.KeypadPlus),
            (Rl.KeyboardKey.KpEnter, KeyCodes.KeypadEnter), (Rl.KeyboardKey.KpEqual, KeyCodes.KeypadEquals),
            (Rl.KeyboardKey.LeftShift, KeyCodes.LeftShift), (Rl.KeyboardKey.RightShift, KeyCodes.RightShift),
            (Rl.KeyboardKey.LeftControl, KeyCodes.LeftControl), (Rl.KeyboardKey.RightControl, KeyCodes.RightControl),
            (Rl.KeyboardKey.LeftAlt, KeyCodes.LeftAlt), (Rl.KeyboardKey.RightAlt, KeyCodes.RightAlt),
            (Rl.KeyboardKey.LeftSuper, KeyCodes.LeftSuper), (Rl.KeyboardKey.RightSuper, KeyCodes.RightSuper),
            (Rl.KeyboardKey.KeyboardMenu, KeyCodes.Menu),
        });
        return m.ToArray();
    }

    /// <summary>Reports this frame's key and button edges, the pointer, the wheel and typed text.</summary>
    public void Poll(IInputSink sink)
    {
        float h = GetScreenHeight();
        sink.BeginFrame(new Vector2(GetScreenWidth(), h));
        for (int i = 0; i < Map.Length; i++)
        {
            var k = Map[i].Key;
            if (IsKeyPressed(k)) sink.KeyDown(Map[i].Code);
            if (IsKeyReleased(k)) sink.KeyUp(Map[i].Code);
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (IsMouseButtonPressed(Buttons[i].Button)) sink.KeyDown(Buttons[i].Code);
            if (IsMouseButtonReleased(Buttons[i].Button)) sink.KeyUp(Buttons[i].Code);
        }
        var p = GetMousePosition();
        var d = GetMouseDelta();
        sink.PointerMoved(new Vector2(p.X, h - p.Y), new Vector2(d.X, -d.Y));
        float wheel = GetMouseWheelMove();
        if (wheel != 0) sink.Scrolled(wheel);
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) sink.TextEntered(c);
    }
}
