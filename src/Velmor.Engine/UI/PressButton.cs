namespace Velmor.Engine.UI;

/// <summary>
/// A button for actions that last while it is held: <see cref="Pressed"/> is raised with true when
/// a pointer goes down on it and with false when that pointer comes up, wherever it is then. With
/// several pointers on it, true comes with the first and false with the last. Disabling or hiding
/// the button while it is held raises false, so a held action never sticks.
/// </summary>
public sealed class PressButton : Button
{
    [NoClone] private UiEvent<bool> _pressed = new();

    public UiEvent<bool> Pressed => _pressed;

    public override void OnPointerDown(in PointerEvent e)
    {
        if (IsInteractable && BeginPress()) _pressed.Invoke(true);
    }

    public override void OnPointerUp(in PointerEvent e)
    {
        if (EndPress()) _pressed.Invoke(false);
    }

    protected override void OnReleasedAll() => _pressed.Invoke(false);
}
