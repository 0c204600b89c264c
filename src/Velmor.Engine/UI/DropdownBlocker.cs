namespace Velmor.Engine.UI;

/// <summary>The full-screen catcher behind an open <see cref="Dropdown"/> list: pressing it closes the list.</summary>
public sealed class DropdownBlocker : Behaviour, IPointerPressHandler
{
    [NoClone] internal Dropdown? Owner;

    public void OnPointerDown(in PointerEvent e)
    {
        if (Owner != null && Owner.IsAlive) Owner.Hide();
    }

    public void OnPointerUp(in PointerEvent e) { }
}
