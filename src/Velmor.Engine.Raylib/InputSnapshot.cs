using System.Numerics;

namespace Velmor.Engine.Raylib;

/// <summary>
/// A ready-made <see cref="IInputSink"/>: which keys are held, went down or came up this frame,
/// the pointer and the wheel. Hosts register it as a service for code that reads raw devices.
/// </summary>
public sealed class InputSnapshot : IInputSink
{
    private readonly bool[] _held = new bool[KeyCodes.Count];
    private readonly bool[] _pressed = new bool[KeyCodes.Count];
    private readonly bool[] _released = new bool[KeyCodes.Count];
    private readonly List<int> _text = new();

    public Vector2 ScreenSize { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Scroll { get; private set; }
    public IReadOnlyList<int> Text => _text;

    public bool KeyHeld(int code) => (uint)code < KeyCodes.Count && _held[code];
    public bool KeyPressed(int code) => (uint)code < KeyCodes.Count && _pressed[code];
    public bool KeyReleased(int code) => (uint)code < KeyCodes.Count && _released[code];

    public void BeginFrame(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        Array.Clear(_pressed);
        Array.Clear(_released);
        _text.Clear();
        PointerDelta = Vector2.Zero;
        Scroll = 0;
    }

    public void KeyDown(int code)
    {
        if ((uint)code >= KeyCodes.Count) return;
        _held[code] = true;
        _pressed[code] = true;
    }

    public void KeyUp(int code)
    {
        if ((uint)code >= KeyCodes.Count) return;
        _held[code] = false;
        _released[code] = true;
    }

    public void PointerMoved(Vector2 position, Vector2 delta) { PointerPosition = position; PointerDelta += delta; }
    public void Scrolled(float amount) => Scroll += amount;
    public void TextEntered(int codepoint) => _text.Add(codepoint);
}
