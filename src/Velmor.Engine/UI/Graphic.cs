namespace Velmor.Engine.UI;

/// <summary>
/// Something drawn on a canvas: an image or a label. Graphics draw in hierarchy order (parents
/// before children, siblings in order) and, when <see cref="CatchesPointer"/> is set, stop
/// pointers: the topmost catching graphic under a pointer receives it. A fully transparent
/// graphic still catches pointers; switch <see cref="CatchesPointer"/> off to let them through.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>The colour's alpha (what fades tween).</summary>
    public float Alpha { get => _color.A; set => _color = _color.WithAlpha(value); }

    /// <summary>Whether pointers stop at this graphic ("let it catch touches").</summary>
    public bool CatchesPointer { get; set; } = true;

    /// <summary>The control whose state (pressed, disabled) tints this graphic, if any.</summary>
    [NoClone] internal Selectable? _tintOwner;

    /// <summary>The colour multiplier the owning control applies now (white when none).</summary>
    public Color StateTint => _tintOwner != null && _tintOwner.IsAlive ? _tintOwner.CurrentTint : Color.White;

    /// <summary>The element's rectangle; a graphic without one fills its parent's rectangle.</summary>
    public UiRect? UiRect => SceneObject.Get<UiRect>();
}
