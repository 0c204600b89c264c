using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Raylib;
using Velmor.Engine.Rendering;

namespace Velmor.Desktop.Demos;

/// <summary>
/// The demo's UI panel: a title, a label, a button, a slider (spin speed) and a toggle (grey
/// tone). It reads the pointer from the host's input state and draws through the UI draw list.
/// </summary>
public sealed class DemoPanel : Behaviour, IUiDrawSource
{
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.86f);
    private static readonly Color Accent = new(0.96f, 0.62f, 0.18f);
    private static readonly Color ButtonColor = new(0.22f, 0.45f, 0.78f);
    private static readonly Color ButtonHover = new(0.30f, 0.55f, 0.90f);
    private static readonly Color ButtonDown = new(0.14f, 0.32f, 0.60f);
    private static readonly Color TrackColor = new(0.25f, 0.27f, 0.32f);
    private static readonly Color TextColor = new(0.95f, 0.95f, 0.97f);

    public List<Spinner> Spinners { get; } = new();
    public GreyToneEffect? GreyTone { get; set; }
    /// <summary>Extra small controls drawn beside the panel (the stress scene uses 100).</summary>
    public int ExtraControls { get; set; }

    public float SliderValue { get; private set; } = 0.5f;
    public bool ToggleOn { get; private set; }
    public int Clicks { get; private set; }

    private string _info = "Clicks: 0";
    private string[] _extraLabels = Array.Empty<string>();
    private bool _buttonHeld, _sliderHeld;
    private Vector2 _pointer;
    private bool _pointerKnown;
    private RenderSystem? _render;

    public int UiOrder => 0;

    protected override void OnEnable()
    {
        _render = Velmor.Engine.Engine.Require.GetSystem<RenderSystem>();
        _render.AddUiSource(this);
        if (_extraLabels.Length != ExtraControls)
        {
            _extraLabels = new string[ExtraControls];
            for (int i = 0; i < ExtraControls; i++) _extraLabels[i] = $"Item {i + 1}";
        }
        ApplySlider();
    }

    protected override void OnDisable() => _render?.RemoveUiSource(this);

    protected override void Update()
    {
        var input = Velmor.Engine.Engine.Require.GetService<InputSnapshot>();
        if (input == null || _render == null) return;
        var layout = new DemoPanelLayout(_render.ScreenSize);
        _pointer = input.PointerPosition;
        _pointerKnown = true;

        if (input.KeyPressed(KeyCodes.Mouse0))
        {
            if (layout.Button.Contains(_pointer)) _buttonHeld = true;
            else if (Grow(layout.SliderTrack, 6 * layout.Scale).Contains(_pointer)) _sliderHeld = true;
            else if (layout.ToggleBox.Contains(_pointer) || layout.ToggleLabel.Contains(_pointer)) SetToggle(!ToggleOn);
        }
        if (_sliderHeld)
        {
            var t = layout.SliderTrack;
            SliderValue = Math.Clamp((_pointer.X - t.X) / MathF.Max(1f, t.Width), 0f, 1f);
            ApplySlider();
        }
        if (input.KeyReleased(KeyCodes.Mouse0))
        {
            if (_buttonHeld && layout.Button.Contains(_pointer)) Click();
            _buttonHeld = false;
            _sliderHeld = false;
        }
    }

    /// <summary>What a click on the button does (also callable from tests).</summary>
    public void Click()
    {
        Clicks++;
        _info = $"Clicks: {Clicks}";
        Log.Info($"Demo button clicked ({Clicks})");
    }

    public void SetToggle(bool on)
    {
        ToggleOn = on;
        if (GreyTone != null) GreyTone.Scale = on ? 1f : 0f;
        Log.Info($"Demo toggle {(on ? "on" : "off")}");
    }

    public void SetSlider(float value)
    {
        SliderValue = Math.Clamp(value, 0f, 1f);
        ApplySlider();
    }

    private void ApplySlider()
    {
        for (int i = 0; i < Spinners.Count; i++) Spinners[i].Speed = SliderValue;
    }

    private static ScreenRect Grow(ScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    public void DrawUi(IUiDrawList ui, Vector2 screenSize)
    {
        var l = new DemoPanelLayout(screenSize);
        float s = l.Scale;
        ui.Rect(l.Panel, PanelColor);
        ui.Rect(new ScreenRect(l.Panel.X, l.Panel.YMax - 4 * s, l.Panel.Width, 4 * s), Accent);
        ui.Text("Velmor engine demo", l.Title, 24 * s, TextColor, TextAlign.Left, FontStyle.Bold);
        ui.Text(_info, l.Info, 17 * s, new Color(0.75f, 0.78f, 0.85f));

        bool hover = _pointerKnown && l.Button.Contains(_pointer);
        ui.Rect(l.Button, _buttonHeld ? ButtonDown : hover ? ButtonHover : ButtonColor);
        ui.Text("Click me", l.Button, 19 * s, TextColor, TextAlign.Center, FontStyle.Bold);

        ui.Text("Spin speed", l.SliderLabel, 16 * s, TextColor);
        var track = l.SliderTrack;
        ui.Rect(new ScreenRect(track.X, track.Y + track.Height * 0.3f, track.Width, track.Height * 0.4f), TrackColor);
        ui.Rect(new ScreenRect(track.X, track.Y + track.Height * 0.3f, track.Width * SliderValue, track.Height * 0.4f), Accent);
        ui.Rect(l.SliderKnob(SliderValue), TextColor);

        ui.Rect(l.ToggleBox, TrackColor);
        if (ToggleOn) ui.Rect(Grow(l.ToggleBox, -7 * s), Accent);
        ui.Text("Grey tone", l.ToggleLabel, 17 * s, TextColor);

        for (int i = 0; i < _extraLabels.Length; i++)
        {
            var r = l.ExtraControl(i);
            ui.Rect(r, ButtonColor);
            ui.Text(_extraLabels[i], r, 14 * s, TextColor, TextAlign.Center);
        }
    }
}
