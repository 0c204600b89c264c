namespace Velmor.Engine.UI;

/// <summary>
/// An on/off control. A click flips it; setting <see cref="IsOn"/> in code behaves like a click and
/// raises <see cref="Changed"/> as well. <see cref="Changed"/> is raised only when the state really
/// changes. In a <see cref="ToggleGroup"/>, turning one on turns the old one off first.
/// </summary>
public sealed class Toggle : Selectable, IPointerPressHandler, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    [NoClone] private UiEvent<bool> _changed = new();
    [NoClone] private ToggleGroup? _registeredIn;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark;

    public UiEvent<bool> Changed => _changed;

    public bool IsOn
    {
        get => _isOn;
        set => SetIsOn(value, notify: true, fromGroup: false);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group = value;
            if (IsAlive && IsActiveAndEnabled) RegisterInGroup();
        }
    }

    /// <summary>Sets the state without raising <see cref="Changed"/> (the group still stays exclusive, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, notify: false, fromGroup: false);

    internal void SetIsOn(bool value, bool notify, bool fromGroup)
    {
        if (_isOn == value) return;
        var group = _registeredIn != null && _registeredIn.IsActiveAndEnabled ? _registeredIn : null;
        if (!fromGroup && group != null)
        {
            // The toggle that is on stays on unless the group lets it switch off.
            if (!value && !group.AllowSwitchOff) return;
            if (value) group.TurnOthersOff(this, notify);
        }
        _isOn = value;
        UpdateCheckmark();
        if (notify) _changed.Invoke(value);
    }

    public void OnPointerDown(in PointerEvent e) { if (IsInteractable) BeginPress(); }
    public void OnPointerUp(in PointerEvent e) => EndPress();

    public void OnPointerClick(in PointerEvent e)
    {
        if (IsInteractable) IsOn = !_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RegisterInGroup();
        UpdateCheckmark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _registeredIn?.Remove(this);
        _registeredIn = null;
    }

    private void RegisterInGroup()
    {
        if (_registeredIn == _group) return;
        _registeredIn?.Remove(this);
        _registeredIn = _group;
        _group?.Add(this);
        // A toggle that joins while on takes over: the one that was on goes off.
        if (_group != null && _isOn && _group.IsActiveAndEnabled) _group.TurnOthersOff(this, notify: true);
    }

    private void UpdateCheckmark()
    {
        if (Checkmark != null && Checkmark.IsAlive) Checkmark.Enabled = _isOn;
    }
}
