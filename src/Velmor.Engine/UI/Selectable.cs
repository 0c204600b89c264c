namespace Velmor.Engine.UI;

/// <summary>
/// Base of the interactive controls. A control reacts only while <see cref="Interactable"/>, enabled,
/// active and not inside a non-interactable <see cref="CanvasGroup"/>. Its target graphic (the
/// graphic on the same object unless set) is tinted while pressed and while not interactable.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _targetGraphic;
    [NoClone] private Graphic? _tinted;
    [NoClone] private int _pressCount;

    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The graphic that shows this control's state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set { _targetGraphic = value; if (IsActiveAndEnabled) AttachTint(); }
    }

    /// <summary>True when the control reacts to pointers now.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.SceneObject.Get<CanvasGroup>();
                if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>True while at least one pointer that went down on the control is still down.</summary>
    public bool IsPressed => _pressCount > 0;

    /// <summary>The tint the target graphic gets now.</summary>
    public Color CurrentTint => !IsInteractable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    protected internal override void OnEnable() => AttachTint();

    protected internal override void OnDisable()
    {
        if (_tinted != null && _tinted._tintOwner == this) _tinted._tintOwner = null;
        _tinted = null;
        if (_pressCount > 0)
        {
            _pressCount = 0;
            OnReleasedAll();
        }
    }

    private void AttachTint()
    {
        if (_tinted != null && _tinted._tintOwner == this) _tinted._tintOwner = null;
        _tinted = _targetGraphic ?? SceneObject.Get<Graphic>();
        if (_tinted != null) _tinted._tintOwner = this;
    }

    /// <summary>Counts a pointer down; returns true for the first one.</summary>
    protected bool BeginPress() => ++_pressCount == 1;

    /// <summary>Counts a pointer up; returns true when the last one came up.</summary>
    protected bool EndPress()
    {
        if (_pressCount == 0) return false;
        return --_pressCount == 0;
    }

    /// <summary>Called when the control is disabled while held, so held actions stop.</summary>
    protected virtual void OnReleasedAll() { }
}
