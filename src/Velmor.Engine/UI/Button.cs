namespace Velmor.Engine.UI;

/// <summary>A push button: <see cref="Clicked"/> is raised when a pointer goes down and comes up on it.</summary>
public class Button : Selectable, IPointerPressHandler, IPointerClickHandler
{
    [NoClone] private UiEvent _clicked = new();

    public UiEvent Clicked => _clicked;

    public virtual void OnPointerDown(in PointerEvent e)
    {
        if (IsInteractable) BeginPress();
    }

    public virtual void OnPointerUp(in PointerEvent e) => EndPress();

    public void OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable) _clicked.Invoke();
    }

    /// <summary>Raises <see cref="Clicked"/> as a click would (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable) _clicked.Invoke();
    }
}
