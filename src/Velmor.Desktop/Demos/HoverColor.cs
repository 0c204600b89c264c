using Velmor.Engine;
using Velmor.Engine.UI;

namespace Velmor.Desktop.Demos;

/// <summary>
/// Gives an image another colour while a pointer is over it (the demo's buttons light up). The
/// hovering mouse and a pressed mouse button are separate pointers, so entries are counted.
/// </summary>
public sealed class HoverColor : Behaviour, IPointerHoverHandler
{
    public Image? Target;
    public Color Normal = Color.White;
    public Color Hover = Color.White;

    [NoClone] private int _over;

    public void OnPointerEnter(in PointerEvent e) { _over++; Apply(); }
    public void OnPointerExit(in PointerEvent e) { if (_over > 0) _over--; Apply(); }

    protected override void OnDisable() { _over = 0; Apply(); }

    private void Apply() { if (Target != null && Target.IsAlive) Target.Color = _over > 0 ? Hover : Normal; }
}
