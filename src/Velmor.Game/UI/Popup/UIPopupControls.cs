using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.VInput;

namespace Velmor.UI;

/// <summary>
/// The controls, opened from the options' "Controls" button: each action with its two key-or-mouse
/// slots and its pad slot. Selecting a slot (a click, or Enter/A on the focused one) waits for the
/// new key, mouse button or pad button (a stick for the aim); Esc cancels. A key another action
/// held moves here and that action's slot shows empty and marked. Esc, F11, F12 and Alt+Enter
/// cannot be bound. "Invert mouse Y", the pad's sensitivity and "Reset to defaults" sit below.
/// Every change applies at once and is saved under "Bindings".
/// </summary>
public sealed partial class UIPopupControls : UIPopupBase
{
    public const string ClassName = "UIPopupControls";
    public const string DefaultHint = "Select a slot, then press the new key or button";

    public static string UIID { get; } = typeof(UIPopupControls).FullName!;

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private readonly HashSet<(PlayerAction, int)> _marked = new();
    private (PlayerAction Action, int Slot)? _waiting;
    private long _waitFrom;
    private string _hint = DefaultHint;
    private bool _refreshing;
    private long _boundFrame = -1;
    private KeyCode _pendingAlt;

    public override bool PausesGame => true;

    private static Bindings Bindings => VInput.Bindings.Current;

    /// <summary>The slot waiting for its new input, if any.</summary>
    public (PlayerAction Action, int Slot)? Waiting => _waiting;
    /// <summary>Slots emptied because their input moved to another action (shown marked).</summary>
    public IReadOnlyCollection<(PlayerAction, int)> Marked => _marked;
    public string Hint => _hint;

    public override bool OnEnter()
    {
        if (!RegisterControls()) return false;
        var nav = new MenuNavigator { Intercept = Capture };
        for (int a = 0; a < Bindings.ActionCount; a++)
            for (int s = 0; s < Bindings.SlotCount; s++)
                if (!Bindings.IsFixed((PlayerAction)a, s)) nav.Add(FindControl(SlotControl((PlayerAction)a, s)));
        nav.Add(FindControl("btn_invert")).Add(FindControl("PadSlider")).Add(FindControl("btn_reset")).Add(FindControl("btn_back"));
        Navigation = nav;
        Refresh();
        return true;
    }

    public override bool RegisterControls()
    {
        WireLayoutControls();
        return true;
    }

    public override void OnBack() => GoBack();

    /// <summary>Opens the controls over the options.</summary>
    public static UIPopupControls? Open() => UIMgr.Instance.AddUIPopup(ClassName, false) as UIPopupControls;

    /// <summary>The layout's control of one slot ("btn_fire_k0", "btn_fire_pad").</summary>
    public static string SlotControl(PlayerAction a, int slot) =>
        "btn_" + RowNames[(int)a] + (slot == Bindings.PadSlot ? "_pad" : "_k" + slot.ToString(CultureInfo.InvariantCulture));

    private static readonly string[] RowNames = ["aim", "fire", "cover", "reload", "switch", "prev", "next", "zoom", "pause"];

    /// <summary>Waits for the new input of a slot (a fixed slot cannot be selected).</summary>
    public void Select(PlayerAction action, int slot)
    {
        // The click that bound a mouse button does not also select the slot under the pointer.
        if (Bindings.IsFixed(action, slot) || _boundFrame == Time.Frame) return;
        _waiting = (action, slot);
        _waitFrom = Time.Frame;
        _pendingAlt = KeyCode.None;
        _hint = slot == Bindings.PadSlot
            ? $"{Bindings.ActionLabel(action)}: press a pad {(action == PlayerAction.Aim ? "stick" : "button")} - Esc cancels"
            : $"{Bindings.ActionLabel(action)}: press a key or mouse button - Esc cancels";
        Refresh();
    }

    /// <summary>While a slot waits, this frame's input is its new binding (the menu does not move).</summary>
    private bool Capture(Input input)
    {
        if (_waiting is not { } w) return false;
        if (Time.Frame == _waitFrom) return true;
        if (input.KeyPressed(KeyCode.Escape)) { Cancel(); return true; }
        if (w.Slot < Bindings.KeySlots)
        {
            // Alt binds when it is let go alone: held, it may be the start of Alt+Enter.
            bool alt = input.KeyHeld(KeyCode.LeftAlt) || input.KeyHeld(KeyCode.RightAlt);
            // The window takes the Enter of Alt+Enter: it is refused here, and the Alt is not bound when let go.
            if (input.AltEnterPressed)
            {
                _pendingAlt = KeyCode.None;
                TryBind(BoundInput.Of(KeyCode.Return), true);
                return true;
            }
            foreach (var key in AllKeys)
            {
                if (!input.KeyPressed(key)) continue;
                if (key is KeyCode.LeftAlt or KeyCode.RightAlt) { _pendingAlt = key; continue; }
                _pendingAlt = KeyCode.None;
                TryBind(BoundInput.Of(key), alt);
                return true;
            }
            if (_pendingAlt != KeyCode.None && input.KeyReleased(_pendingAlt))
            {
                var key = _pendingAlt;
                _pendingAlt = KeyCode.None;
                TryBind(BoundInput.Of(key), false);
            }
            return true;
        }
        foreach (var pad in input.Gamepads)
        {
            if (!pad.Connected) continue;
            if (w.Action == PlayerAction.Aim)
            {
                if (Tilted(pad, GamepadAxis.LeftX, GamepadAxis.LeftY)) { TryBind(BoundInput.LeftStick, false); return true; }
                if (Tilted(pad, GamepadAxis.RightX, GamepadAxis.RightY)) { TryBind(BoundInput.RightStick, false); return true; }
                continue;
            }
            foreach (var b in AllButtons)
                if (pad.ButtonPressed(b)) { TryBind(BoundInput.Of(b), false); return true; }
        }
        return true;
    }

    private static bool Tilted(Gamepad pad, GamepadAxis x, GamepadAxis y) =>
        new System.Numerics.Vector2(pad.Axis(x), pad.Axis(y)).Length() >= 0.5f;

    /// <summary>Binds <paramref name="input"/> to the waiting slot; a reserved key is refused and the slot keeps waiting.</summary>
    public bool TryBind(BoundInput input, bool altHeld)
    {
        if (_waiting is not { } w) return false;
        if (Bindings.IsReserved(input, altHeld))
        {
            _hint = (altHeld && input.Key is KeyCode.Return or KeyCode.KeypadEnter ? "Alt+Enter" : input.Label) + " cannot be bound - press another, or Esc";
            Refresh();
            return false;
        }
        if (!Bindings.Bind(w.Action, w.Slot, input, out var emptied))
        {
            _hint = input.Label + " cannot go there - press another, or Esc";
            Refresh();
            return false;
        }
        _marked.Remove(w);
        if (emptied is { } e)
        {
            _marked.Add(e);
            _hint = $"{input.Label} moved from {Bindings.ActionLabel(e.Action)} to {Bindings.ActionLabel(w.Action)}";
        }
        else _hint = DefaultHint;
        _waiting = null;
        if (input.IsMouseButton) _boundFrame = Time.Frame;
        Bindings.Save();
        Refresh();
        return true;
    }

    public void Cancel()
    {
        _waiting = null;
        _hint = DefaultHint;
        Refresh();
    }

    /// <summary>Every slot's label, the marks and the options as they are in effect.</summary>
    public void Refresh()
    {
        _refreshing = true;
        var b = Bindings;
        for (int a = 0; a < Bindings.ActionCount; a++)
            for (int s = 0; s < Bindings.SlotCount; s++)
            {
                var action = (PlayerAction)a;
                if (Bindings.IsFixed(action, s) || !Controls.TryGetValue(SlotControl(action, s), out var slot)) continue;
                bool waiting = _waiting is { } w && w.Action == action && w.Slot == s;
                if (slot.Transform.Find("txt")?.SceneObject.Get<Label>() is { } label)
                    label.Text = waiting ? "PRESS..." : b.Get(action, s).Label;
                if (slot.Transform.Find("marked")?.SceneObject is { } mark && mark.ActiveSelf != _marked.Contains((action, s)))
                    mark.SetActive(_marked.Contains((action, s)));
            }
        if (Controls.TryGetValue("btn_invert", out var inv) && inv.Get<Toggle>() is { } toggle) toggle.IsOn = b.InvertMouseY;
        if (Controls.TryGetValue("PadSlider", out var sl) && sl.Get<Slider>() is { } slider) slider.Value = b.PadSensitivity;
        SetLabelTxt("txt_padsens", b.PadSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        SetLabelTxt("txt_hint", _hint);
        _refreshing = false;
    }

    private partial void btn_back_onClick() => GoBack();

    private void GoBack()
    {
        _waiting = null;
        if (ReferenceEquals(UIMgr.Instance.PeekCurrentPopup(), this)) UIMgr.Instance.PopUIPopup();
    }

    private partial void btn_reset_onClick() => ResetToDefaults();

    /// <summary>"Reset to defaults": every slot, the invert switch and the pad sensitivity back to their defaults, saved.</summary>
    public void ResetToDefaults()
    {
        Bindings.ResetToDefaults();
        _marked.Clear();
        _waiting = null;
        _hint = DefaultHint;
        Bindings.Save();
        Refresh();
    }

    private partial void PadSlider_onValueChanged(float value)
    {
        if (_refreshing) return;
        Bindings.PadSensitivity = Math.Clamp(value, Bindings.MinPadSensitivity, Bindings.MaxPadSensitivity);
        Bindings.Save();
        SetLabelTxt("txt_padsens", Bindings.PadSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
    }

    private partial void btn_invert_onValueChanged(bool value)
    {
        if (_refreshing || Bindings.InvertMouseY == value) return;
        Bindings.InvertMouseY = value;
        Bindings.Save();
    }

    private partial void btn_aim_pad_onClick() => Select(PlayerAction.Aim, 2);
    private partial void btn_fire_k0_onClick() => Select(PlayerAction.Fire, 0);
    private partial void btn_fire_k1_onClick() => Select(PlayerAction.Fire, 1);
    private partial void btn_fire_pad_onClick() => Select(PlayerAction.Fire, 2);
    private partial void btn_cover_k0_onClick() => Select(PlayerAction.Cover, 0);
    private partial void btn_cover_k1_onClick() => Select(PlayerAction.Cover, 1);
    private partial void btn_cover_pad_onClick() => Select(PlayerAction.Cover, 2);
    private partial void btn_reload_k0_onClick() => Select(PlayerAction.Reload, 0);
    private partial void btn_reload_k1_onClick() => Select(PlayerAction.Reload, 1);
    private partial void btn_reload_pad_onClick() => Select(PlayerAction.Reload, 2);
    private partial void btn_switch_k0_onClick() => Select(PlayerAction.SwitchWeapon, 0);
    private partial void btn_switch_k1_onClick() => Select(PlayerAction.SwitchWeapon, 1);
    private partial void btn_switch_pad_onClick() => Select(PlayerAction.SwitchWeapon, 2);
    private partial void btn_prev_k0_onClick() => Select(PlayerAction.PreviousCover, 0);
    private partial void btn_prev_k1_onClick() => Select(PlayerAction.PreviousCover, 1);
    private partial void btn_prev_pad_onClick() => Select(PlayerAction.PreviousCover, 2);
    private partial void btn_next_k0_onClick() => Select(PlayerAction.NextCover, 0);
    private partial void btn_next_k1_onClick() => Select(PlayerAction.NextCover, 1);
    private partial void btn_next_pad_onClick() => Select(PlayerAction.NextCover, 2);
    private partial void btn_zoom_k0_onClick() => Select(PlayerAction.Zoom, 0);
    private partial void btn_zoom_k1_onClick() => Select(PlayerAction.Zoom, 1);
    private partial void btn_zoom_pad_onClick() => Select(PlayerAction.Zoom, 2);
    private partial void btn_pause_k1_onClick() => Select(PlayerAction.Pause, 1);
    private partial void btn_pause_pad_onClick() => Select(PlayerAction.Pause, 2);
}
