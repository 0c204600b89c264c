using System.Numerics;

namespace Velmor.Engine.Raylib;

/// <summary>
/// Receives what the keyboard and mouse did since the last frame, in the engine's terms: key codes
/// of <see cref="KeyCodes"/> (mouse buttons are keys 323-325) and pointer positions in pixels from
/// the bottom left. The engine's input model plugs in here by implementing this interface.
/// </summary>
public interface IInputSink
{
    /// <summary>A new frame of input starts (clear per-frame edges).</summary>
    void BeginFrame(Vector2 screenSize);
    void KeyDown(int code);
    void KeyUp(int code);
    /// <summary>Where the pointer is now and how far it moved this frame (y up).</summary>
    void PointerMoved(Vector2 position, Vector2 delta);
    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    void Scrolled(float amount);
    /// <summary>A typed character (after keyboard layout).</summary>
    void TextEntered(int codepoint);
}
