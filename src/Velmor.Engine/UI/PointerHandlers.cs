using System.Numerics;
using Velmor.Engine.Input;

namespace Velmor.Engine.UI;

/// <summary>A pointer (a touch, or the mouse with id <see cref="UiEventSystem.MousePointerId"/>) as the UI sees it.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// Receives a pointer going down on the object (or on a graphic below it that has no handler of
/// its own) and the same pointer coming up again, wherever it is then.
/// </summary>
public interface IPointerPressHandler
{
    void OnPointerDown(in PointerEvent e);
    void OnPointerUp(in PointerEvent e);
}

/// <summary>Receives a click: down and up on the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(in PointerEvent e);
}

/// <summary>Receives pointers entering and leaving the object.</summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter(in PointerEvent e);
    void OnPointerExit(in PointerEvent e);
}

/// <summary>
/// Receives drags that start on the object. A drag begins once the pointer has moved the event
/// system's drag threshold from where it went down (at once when <see cref="DragStartsAtOnce"/>).
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnEndDrag(in PointerEvent e);
    bool DragStartsAtOnce => false;
}

/// <summary>A control that takes keyboard focus when a pointer goes down on it (text fields).</summary>
public interface IFocusHandler
{
    void OnFocus();
    /// <summary>Runs every frame while focused, after pointer routing.</summary>
    void OnFocusedUpdate(Velmor.Engine.Input.Input input);
    void OnBlur();
}
