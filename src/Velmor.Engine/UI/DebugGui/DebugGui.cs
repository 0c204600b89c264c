using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>
/// The immediate-mode interface, called from a behaviour's OnDebugGui. Rectangles are in pixels
/// with the origin at the top left of the screen (inside a window: of the window) and y down.
/// </summary>
public static class DebugGui
{
    private static DebugGuiSystem System => Engine.Require.GetSystem<DebugGuiSystem>();

    /// <summary>Screen width and height in pixels.</summary>
    public static Vector2 ScreenSize => System.ScreenSize;

    /// <summary>
    /// A window that takes the pointer from every other control while it is open. <paramref name="draw"/>
    /// is called at once with <paramref name="id"/> to draw the window's contents. Returns the window's rectangle.
    /// </summary>
    public static Rect ModalWindow(int id, Rect rect, Action<int> draw, string title)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return System.ModalWindow(id, rect, draw, title);
    }

    public static void Label(Rect rect, string text) => System.Label(rect, text);

    /// <summary>A push button; true in the pass in which it was clicked.</summary>
    public static bool Button(Rect rect, string text) => System.Button(rect, text);
}
