using System.Numerics;

namespace Velmor.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> picked by pressing or dragging along the
/// slider's rectangle. Values are clamped into the range (either order of the bounds works) and
/// rounded when <see cref="WholeNumbers"/> is set. Setting <see cref="Value"/> in code behaves like
/// a user change; <see cref="Changed"/> is raised only when the stored value really changes.
/// </summary>
public sealed class Slider : Selectable, IPointerPressHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;
    [NoClone] private UiEvent<float> _changed = new();

    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start of the track to the value.</summary>
    public UiRect? FillRect;
    /// <summary>Moved to the value's place along the track.</summary>
    public UiRect? HandleRect;

    public UiEvent<float> Changed => _changed;

    public float Min { get => _min; set { if (float.IsFinite(value)) { float before = Value; _min = value; Reconstrain(before); } } }
    public float Max { get => _max; set { if (float.IsFinite(value)) { float before = Value; _max = value; Reconstrain(before); } } }
    public bool WholeNumbers { get => _wholeNumbers; set { float before = Value; _wholeNumbers = value; Reconstrain(before); } }

    public float Value
    {
        get => Constrain(_value);
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range (0 at <see cref="Min"/>).</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-12f ? 0f : (Value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * MathX.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Constrain(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = v < lo ? lo : v > hi ? hi : v;
        if (_wholeNumbers) v = MathF.Round(v);
        // Rounding may step just outside a fractional bound.
        if (v < lo) v = _wholeNumbers ? MathF.Ceiling(lo) : lo;
        if (v > hi) v = _wholeNumbers ? MathF.Floor(hi) : hi;
        return v;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float old = Value;
        float v = Constrain(value);
        // While content is still filling the fields the bounds may come later: keep the value as given.
        _value = _created ? v : value;
        UpdateVisuals();
        if (notify && v != old) _changed.Invoke(v);
    }

    // A bound changed: the value moves inside the new range, and that is a change like any other.
    private void Reconstrain(float before)
    {
        float v = Value;
        if (_created) _value = v;
        UpdateVisuals();
        if (v != before) _changed.Invoke(v);
    }

    protected internal override void OnCreate()
    {
        _value = Constrain(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin; var max = FillRect.AnchorMax;
            if (axis == 0) { if (reverse) { min.X = 1 - n; max.X = 1; } else { min.X = 0; max.X = n; } }
            else { if (reverse) { min.Y = 1 - n; max.Y = 1; } else { min.Y = 0; max.Y = n; } }
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin; var max = HandleRect.AnchorMax;
            float p = reverse ? 1 - n : n;
            if (axis == 0) { min.X = p; max.X = p; } else { min.Y = p; max.Y = p; }
            HandleRect.SetAnchors(min, max);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var r = SceneObject.Get<UiRect>();
        if (r == null) return;
        var rect = r.ScreenRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float n = horizontal
            ? (rect.Width <= 0 ? 0 : (screen.X - rect.X) / rect.Width)
            : (rect.Height <= 0 ? 0 : (screen.Y - rect.Y) / rect.Height);
        n = MathX.Clamp01(n);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) n = 1 - n;
        NormalizedValue = n;
    }

    public void OnPointerDown(in PointerEvent e)
    {
        if (!IsInteractable) return;
        BeginPress();
        SetFromPointer(e.Position);
    }

    public void OnPointerUp(in PointerEvent e) => EndPress();

    bool IDragHandler.DragStartsAtOnce => true;
    public void OnBeginDrag(in PointerEvent e) { }
    public void OnDrag(in PointerEvent e) { if (IsInteractable) SetFromPointer(e.Position); }
    public void OnEndDrag(in PointerEvent e) { }
}
