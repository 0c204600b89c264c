namespace Velmor.Engine.Raylib;

/// <summary>
/// The engine's key codes: a letter key has the code of its lower-case character, digits and
/// punctuation their character code; other keys and the mouse buttons have fixed numbers
/// (323 is the primary mouse button).
/// </summary>
public static class KeyCodes
{
    public const int Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32, Delete = 127;
    public const int Alpha0 = 48, Alpha1 = 49;
    public const int A = 97, Z = 122;
    public const int Keypad0 = 256, KeypadPeriod = 266, KeypadDivide = 267, KeypadMultiply = 268, KeypadMinus = 269, KeypadPlus = 270, KeypadEnter = 271, KeypadEquals = 272;
    public const int UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276;
    public const int Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281;
    public const int F1 = 282, F12 = 293;
    public const int Numlock = 300, CapsLock = 301, ScrollLock = 302;
    public const int RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308;
    public const int LeftSuper = 311, RightSuper = 312;
    public const int Print = 316, Pause = 19, Menu = 319;
    public const int Mouse0 = 323, Mouse1 = 324, Mouse2 = 325;
    /// <summary>One past the largest code.</summary>
    public const int Count = 512;
}
