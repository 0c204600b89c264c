using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>
/// Picks one of <see cref="Options"/>. A click opens a list of the options on top of the canvas
/// (with a blocker behind it that closes the list when pressed); clicking an option selects it.
/// <see cref="Value"/> is the selected index, kept inside the options; setting it in code behaves
/// like a user choice and <see cref="Changed"/> is raised only when it really changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerPressHandler, IPointerClickHandler
{
    private int _value;
    [NoClone] private UiEvent<int> _changed = new();
    [NoClone] private SceneObject? _list;
    [NoClone] private SceneObject? _blocker;

    public List<string> Options = new();
    /// <summary>Shows the selected option's text.</summary>
    public Label? CaptionLabel;
    /// <summary>Height of one option in the open list, canvas units.</summary>
    public float ItemHeight = 30f;
    /// <summary>Font size of the options; 0 takes the caption's size.</summary>
    public float ItemFontSize;
    public Color ListColor = Color.White;
    public Color ItemTextColor = Color.Black;
    public Color SelectedItemColor = new(0.85f, 0.85f, 0.85f, 1f);

    public UiEvent<int> Changed => _changed;
    public bool IsExpanded => _list != null && _list.IsAlive;

    public int Value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    private void Set(int value, bool notify)
    {
        int old = Clamp(_value);
        int v = Clamp(value);
        // While content is still filling the fields the options may come later: keep the index as given.
        _value = _created ? v : value;
        RefreshShownValue();
        if (notify && v != old) _changed.Invoke(v);
    }

    /// <summary>Shows the selected option in the caption (call after changing <see cref="Options"/>).</summary>
    public void RefreshShownValue()
    {
        if (_created) _value = Clamp(_value);
        if (CaptionLabel != null && CaptionLabel.IsAlive)
            CaptionLabel.Text = Options.Count == 0 ? "" : Options[Clamp(_value)] ?? "";
    }

    protected internal override void OnCreate()
    {
        _value = Clamp(_value);
        RefreshShownValue();
    }

    public void OnPointerDown(in PointerEvent e) { if (IsInteractable) BeginPress(); }
    public void OnPointerUp(in PointerEvent e) => EndPress();

    public void OnPointerClick(in PointerEvent e)
    {
        if (!IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list below the dropdown.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var root = RootCanvas();
        var rect = SceneObject.Get<UiRect>();
        if (root == null || rect == null) return;
        float scale = root.CurrentScale > 0 ? root.CurrentScale : 1f;
        var parent = root.Transform;

        _blocker = new SceneObject("Dropdown Blocker", parent);
        _blocker.Add<UiRect>().Stretch();
        var blockerImage = _blocker.Add<Image>();
        blockerImage.Color = Color.Clear;
        _blocker.Add<DropdownBlocker>().Owner = this;

        _list = new SceneObject("Dropdown List", parent);
        var listRect = _list.Add<UiRect>();
        listRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        listRect.Pivot = new Vector2(0, 1);
        var screen = rect.ScreenRect;
        listRect.SizeDelta = new Vector2(screen.Width / scale, ItemHeight * Options.Count);
        // With both anchors at the canvas's bottom-left corner, canvas units from that corner are screen pixels over the scale.
        listRect.AnchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        _list.Add<Image>().Color = ListColor;

        float fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionLabel?.FontSize ?? 14f;
        for (int i = 0; i < Options.Count; i++)
        {
            var item = new SceneObject("Item " + i, _list.Transform);
            var ir = item.Add<UiRect>();
            ir.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, ItemHeight);
            ir.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            item.Add<Image>().Color = i == Value ? SelectedItemColor : ListColor;
            var di = item.Add<DropdownItem>();
            di.Owner = this;
            di.Index = i;

            var text = new SceneObject("Item Label", item.Transform);
            var tr = text.Add<UiRect>();
            tr.Stretch();
            tr.SizeDelta = new Vector2(-10, 0);
            var label = text.Add<Label>();
            label.Text = Options[i] ?? "";
            label.FontSize = fontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAlignment.MiddleLeft;
            label.CatchesPointer = false;
        }
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (_list != null) SceneObject.Destroy(_list);
        if (_blocker != null) SceneObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.Get<Canvas>();
            if (c != null && c.IsActiveAndEnabled) found = c;
        }
        return found;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
