using Velmor.Engine;
using Velmor.Engine.Input;
using Velmor.Engine.UI;

namespace Velmor.UI;

/// <summary>
/// Moves a visible focus over a popup's controls without a mouse: Up/Down (or the pad's D-pad
/// and left stick) pick the control, Enter (or A) presses it, Left/Right change a slider or a
/// setting that steps, and Esc (or B) goes back. The focused control shows its "focus" child
/// (a frame the layout puts inside every focusable control). A popup builds one with its controls
/// in reading order; the UI manager feeds it the keys of the popup on top.
/// </summary>
public sealed class MenuNavigator
{
    /// <summary>Name of the child a layout gives each focusable control; shown only while focused.</summary>
    public const string FocusChild = "focus";

    private readonly List<Item> _items = new();
    private int _index;
    private bool _stickHeld;

    private sealed class Item(SceneObject control, SceneObject? frame, Action<int>? step)
    {
        public SceneObject Control { get; } = control;
        public SceneObject? Frame { get; } = frame;
        /// <summary>Left (−1) or right (+1) on the control; null uses the control's own kind (a slider moves).</summary>
        public Action<int>? Step { get; } = step;
    }

    /// <summary>
    /// Asked first each frame; true takes the frame's input away from the menu (a popup waiting
    /// for a key to bind reads it itself, Esc and B included).
    /// </summary>
    public Func<Input, bool>? Intercept { get; init; }

    /// <summary>The focused control, or none when the menu has no usable control.</summary>
    public SceneObject? Focused => _index < _items.Count ? _items[_index].Control : null;
    public int FocusIndex => _index;
    public int Count => _items.Count;

    /// <summary>Adds a control (none is skipped: a missing control was logged by its lookup). <paramref name="step"/> handles Left/Right.</summary>
    public MenuNavigator Add(SceneObject? control, Action<int>? step = null)
    {
        if (control == null) return this;
        var frame = control.Transform.Find(FocusChild)?.SceneObject;
        _items.Add(new Item(control, frame, step));
        Show();
        return this;
    }

    /// <summary>Puts the focus on control number <paramref name="index"/> (clamped).</summary>
    public void FocusAt(int index)
    {
        if (_items.Count == 0) return;
        _index = Math.Clamp(index, 0, _items.Count - 1);
        Show();
    }

    /// <summary>Puts the focus on <paramref name="control"/> when it is one of the menu's.</summary>
    public void Focus(SceneObject? control)
    {
        for (int i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i].Control, control)) { FocusAt(i); return; }
    }

    /// <summary>Moves the focus by <paramref name="delta"/>, wrapping, over usable controls only.</summary>
    public void Move(int delta)
    {
        int n = _items.Count;
        if (n == 0) return;
        for (int tries = 0; tries < n; tries++)
        {
            _index = ((_index + delta) % n + n) % n;
            if (Usable(_items[_index].Control)) break;
        }
        Show();
    }

    /// <summary>Presses the focused control as a click would (a toggle flips).</summary>
    public void Press()
    {
        var c = Focused;
        if (c == null || !Usable(c)) return;
        if (c.Get<Button>() is { } button) button.Click();
        else if (c.Get<Toggle>() is { } toggle) toggle.IsOn = !toggle.IsOn;
        else if (_items[_index].Step is { } step) step(1);
    }

    /// <summary>Left (−1) or right (+1) on the focused control: its own step, a twentieth of a slider's range, or else the focus moves.</summary>
    public void Step(int direction)
    {
        if (_index >= _items.Count) return;
        var item = _items[_index];
        if (!Usable(item.Control)) return;
        if (item.Step != null) { item.Step(direction); return; }
        if (item.Control.Get<Slider>() is { } slider) slider.Value += direction * (slider.Max - slider.Min) / 20f;
        // A plain button: Left/Right walk the controls as Up/Down do (rows of buttons side by side).
        else Move(direction);
    }

    /// <summary>
    /// Reads this frame's keys and pad buttons: focus moves, presses and steps. True when Back
    /// (Esc or the pad's B) was pressed; the popup decides what going back means.
    /// </summary>
    public bool Handle(Input input)
    {
        if (Intercept != null && Intercept(input)) return false;
        int vertical = 0, horizontal = 0;
        bool press = false, back = false;
        if (input.KeyPressed(KeyCode.UpArrow)) vertical--;
        if (input.KeyPressed(KeyCode.DownArrow)) vertical++;
        if (input.KeyPressed(KeyCode.LeftArrow)) horizontal--;
        if (input.KeyPressed(KeyCode.RightArrow)) horizontal++;
        if (input.KeyPressed(KeyCode.Return) || input.KeyPressed(KeyCode.KeypadEnter)) press = true;
        if (input.KeyPressed(KeyCode.Escape)) back = true;
        bool stick = false;
        var pads = input.Gamepads;
        for (int i = 0; i < pads.Length; i++)
        {
            var pad = pads[i];
            if (!pad.Connected) continue;
            if (pad.ButtonPressed(GamepadButton.DPadUp)) vertical--;
            if (pad.ButtonPressed(GamepadButton.DPadDown)) vertical++;
            if (pad.ButtonPressed(GamepadButton.DPadLeft)) horizontal--;
            if (pad.ButtonPressed(GamepadButton.DPadRight)) horizontal++;
            if (pad.ButtonPressed(GamepadButton.A)) press = true;
            if (pad.ButtonPressed(GamepadButton.B)) back = true;
            // The left stick steps once per push past half tilt.
            var s = pad.Axis(GamepadAxis.LeftX) is var x && MathF.Abs(x) >= 0.5f ? (x > 0 ? 1 : -1, 0)
                : pad.Axis(GamepadAxis.LeftY) is var y && MathF.Abs(y) >= 0.5f ? (0, y > 0 ? -1 : 1) : (0, 0);
            if (s == (0, 0)) continue;
            stick = true;
            if (!_stickHeld) { horizontal += s.Item1; vertical += s.Item2; }
        }
        _stickHeld = stick;
        if (vertical != 0) Move(Math.Sign(vertical));
        if (horizontal != 0) Step(Math.Sign(horizontal));
        if (press) Press();
        return back;
    }

    private static bool Usable(SceneObject c) =>
        c.IsAlive && c.ActiveInTree && (c.Get<Selectable>() is not { } s || s.IsInteractable);

    private void Show()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var frame = _items[i].Frame;
            if (frame != null && frame.IsAlive && frame.ActiveSelf != (i == _index)) frame.SetActive(i == _index);
        }
    }
}
