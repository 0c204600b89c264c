namespace Velmor.Engine.UI;

/// <summary>One option of an open <see cref="Dropdown"/> list (created by the dropdown).</summary>
public sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    [NoClone] internal Dropdown? Owner;
    public int Index;

    public void OnPointerClick(in PointerEvent e)
    {
        if (Owner != null && Owner.IsAlive) Owner.Choose(Index);
    }
}
