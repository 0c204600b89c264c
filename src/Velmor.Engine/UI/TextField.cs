using Velmor.Engine.Input;

namespace Velmor.Engine.UI;

/// <summary>
/// A one-line text entry. A pointer going down on it gives it the keyboard focus; typed characters
/// are appended, Backspace removes the last one. Return (or the keypad's Enter), a pointer going
/// down elsewhere, or disabling it ends the edit and raises <see cref="EditEnded"/> with the text;
/// Escape restores the text from before the edit and ends it too. Setting <see cref="Text"/> in
/// code raises nothing.
/// </summary>
public sealed class TextField : Selectable, IPointerPressHandler, IFocusHandler
{
    private string _text = "";
    [NoClone] private UiEvent<string> _editEnded = new();
    [NoClone] private string _textAtFocus = "";
    [NoClone] private bool _focused;

    /// <summary>Shows the text.</summary>
    public Label? TextLabel;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit;

    public UiEvent<string> EditEnded => _editEnded;
    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set { _text = Limit(value ?? ""); UpdateVisuals(); }
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    private void UpdateVisuals()
    {
        if (TextLabel != null && TextLabel.IsAlive) TextLabel.Text = _text;
        if (Placeholder != null && Placeholder.IsAlive) Placeholder.Enabled = _text.Length == 0;
    }

    public void OnPointerDown(in PointerEvent e) { if (IsInteractable) BeginPress(); }
    public void OnPointerUp(in PointerEvent e) => EndPress();

    public void OnFocus()
    {
        if (!IsInteractable) return;
        _focused = true;
        _textAtFocus = _text;
    }

    public void OnFocusedUpdate(Velmor.Engine.Input.Input input)
    {
        if (!_focused) return;
        if (input.KeyPressed(KeyCode.Escape)) { _text = _textAtFocus; UpdateVisuals(); EndEdit(); return; }
        var typed = input.TypedText;
        bool changed = false;
        if (typed.Length > 0)
        {
            var s = string.Concat(_text.AsSpan(), typed);
            _text = Limit(s);
            changed = true;
        }
        if (input.KeyPressed(KeyCode.Backspace) && _text.Length > 0)
        {
            _text = _text[..^1];
            changed = true;
        }
        if (changed) UpdateVisuals();
        if (input.KeyPressed(KeyCode.Return) || input.KeyPressed(KeyCode.KeypadEnter)) EndEdit();
    }

    public void OnBlur() { if (_focused) EndEdit(); }

    private void EndEdit()
    {
        if (!_focused) return;
        _focused = false;
        Engine.Current?.FindSystem<UiEventSystem>()?.ClearFocus(this);
        _editEnded.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_focused) EndEdit();
    }
}
