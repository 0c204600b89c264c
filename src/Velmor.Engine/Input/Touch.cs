using System.Numerics;

namespace Velmor.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved since the last frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move.</summary>
    Stationary,
    /// <summary>The finger was lifted (reported for one frame at its last position).</summary>
    Ended,
    /// <summary>The system cancelled the touch (reported for one frame).</summary>
    Canceled,
}

/// <summary>Where a touch comes from.</summary>
public enum TouchSource
{
    /// <summary>A finger on a touch screen.</summary>
    Finger,
    /// <summary>The primary mouse button, standing in for touch id 0.</summary>
    Mouse,
}

/// <summary>One touch as seen in this frame. Positions are screen pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, TouchSource Source = TouchSource.Finger)
{
    /// <summary>True while the touch is still on the screen this frame.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
