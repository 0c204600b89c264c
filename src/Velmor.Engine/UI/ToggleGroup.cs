namespace Velmor.Engine.UI;

/// <summary>
/// Makes its toggles exclusive: turning one on turns the one that was on off first, so the old
/// toggle's change is raised before the new one's. Unless <see cref="AllowSwitchOff"/>, the toggle
/// that is on cannot be turned off by itself.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff;

    [NoClone] private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    public bool AnyOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get { for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i]; return null; }
    }

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t != keep && t.IsOn) t.SetIsOn(false, notify, fromGroup: true);
        }
    }

    /// <summary>Turns every toggle off, even when the group does not allow switching off.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++) _toggles[i].SetIsOn(false, notify, fromGroup: true);
    }

    protected internal override void OnStart()
    {
        if (AllowSwitchOff) return;
        // Without switch-off exactly one toggle is on: the first of several, or the first of none.
        Toggle? first = null;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (!_toggles[i].IsOn) continue;
            if (first == null) first = _toggles[i];
            else _toggles[i].SetIsOn(false, notify: true, fromGroup: true);
        }
        if (first == null && _toggles.Count > 0) _toggles[0].SetIsOn(true, notify: true, fromGroup: true);
    }
}
