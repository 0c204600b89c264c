using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;

namespace Velmor.Desktop.Demos;

/// <summary>
/// The demo's UI panel, a canvas of real controls: a title, a label counting clicks, a button, a
/// slider (spin speed) and a toggle (grey tone), laid out as <see cref="DemoPanelLayout"/> says.
/// The stress scene adds a grid of extra buttons beside it.
/// </summary>
public sealed class DemoPanel : Behaviour
{
    private static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.86f);
    private static readonly Color Accent = new(0.96f, 0.62f, 0.18f);
    private static readonly Color ButtonColor = new(0.22f, 0.45f, 0.78f);
    private static readonly Color ButtonHover = new(0.30f, 0.55f, 0.90f);
    // Held, the button darkens to about (0.14, 0.32, 0.60).
    private static readonly Color ButtonPressedTint = new(0.64f, 0.71f, 0.77f);
    private static readonly Color TrackColor = new(0.25f, 0.27f, 0.32f);
    private static readonly Color TextColor = new(0.95f, 0.95f, 0.97f);
    private static readonly Color InfoColor = new(0.75f, 0.78f, 0.85f);

    public List<Spinner> Spinners { get; } = new();
    public GreyToneEffect? GreyTone { get; set; }

    public Canvas? Canvas { get; private set; }
    public Label? Info { get; private set; }
    public Button? Button { get; private set; }
    public Slider? Slider { get; private set; }
    public Toggle? Toggle { get; private set; }
    /// <summary>The stress scene's extra buttons.</summary>
    public IReadOnlyList<Button> ExtraControls => _extras;

    public float SliderValue => Slider?.Value ?? 0.5f;
    public bool ToggleOn => Toggle?.IsOn ?? false;
    public int Clicks { get; private set; }

    private readonly List<Button> _extras = new();
    private Image? _gauge;

    /// <summary>Builds the panel's canvas on a new object, with <paramref name="extraControls"/> extra buttons.</summary>
    public static DemoPanel Create(GreyToneEffect? greyTone, int extraControls)
    {
        var root = new SceneObject("Demo Canvas") { Layer = Layers.IndexOf("UI") };
        root.Add<UiRect>();
        var canvas = root.Add<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.FitScreen;
        canvas.ReferenceResolution = DemoPanelLayout.Reference;
        var panel = root.Add<DemoPanel>();
        panel.GreyTone = greyTone;
        panel.Canvas = canvas;
        panel.Build(extraControls);
        return panel;
    }

    private void Build(int extraControls)
    {
        var root = SceneObject.Transform;
        var panel = Box(root, "Panel", DemoPanelLayout.PanelBox);
        panel.Add<Image>().Color = PanelColor;
        var stripe = Child(panel.Transform, "Accent");
        var stripeRect = stripe.Get<UiRect>()!;
        stripeRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        stripeRect.Pivot = new Vector2(0.5f, 1);
        stripeRect.SizeDelta = new Vector2(0, 4);
        stripeRect.AnchoredPosition = Vector2.Zero;
        stripe.Add<Image>().Color = Accent;

        // Boxes are in reference pixels of the screen; children are placed within the panel.
        var origin = new Vector2(DemoPanelLayout.PanelBox.X, DemoPanelLayout.PanelBox.Y);
        Text(Box(panel.Transform, "Title", DemoPanelLayout.TitleBox, origin), "Velmor engine demo", 24, TextColor, TextAlignment.MiddleLeft, bold: true);
        Info = Text(Box(panel.Transform, "Info", DemoPanelLayout.InfoBox, origin), "Clicks: 0", 17, InfoColor, TextAlignment.MiddleLeft);

        var button = Box(panel.Transform, "Button", DemoPanelLayout.ButtonBox, origin);
        Button = MakeButton(button, "Click me", 19, bold: true);
        Button.Clicked.Register(Click);

        var gauge = Box(panel.Transform, "Gauge", DemoPanelLayout.GaugeBox, origin);
        var ring = new Sprite("Ring", RingTexture());
        var back = gauge.Add<Image>();
        back.Sprite = ring;
        back.Color = TrackColor;
        back.CatchesPointer = false;
        var level = Stretched(gauge.Transform, "Level");
        _gauge = level.Add<Image>();
        _gauge.Sprite = ring;
        _gauge.Color = Accent;
        _gauge.FillMethod = FillMethod.Radial360;
        _gauge.FillOrigin = 2; // from the top, clockwise
        _gauge.CatchesPointer = false;

        Text(Box(panel.Transform, "Slider Label", DemoPanelLayout.SliderLabelBox, origin), "Spin speed", 16, TextColor, TextAlignment.MiddleLeft);
        Slider = MakeSlider(Box(panel.Transform, "Slider", DemoPanelLayout.SliderTrackBox, origin));

        var toggleBox = DemoPanelLayout.ToggleBoxBox;
        var toggleLabel = DemoPanelLayout.ToggleLabelBox;
        var toggleArea = new Rect(toggleBox.X, toggleBox.Y, toggleLabel.XMax - toggleBox.X, toggleBox.Height);
        Toggle = MakeToggle(Box(panel.Transform, "Toggle", toggleArea, origin), toggleBox, toggleLabel);

        for (int i = 0; i < extraControls; i++)
            _extras.Add(MakeButton(Box(root, "Item " + (i + 1), DemoPanelLayout.ExtraControlBox(i)), "Item " + (i + 1), 14, bold: false));
        ApplySlider();
    }

    private Button MakeButton(SceneObject obj, string caption, float size, bool bold)
    {
        var image = obj.Add<Image>();
        image.Color = ButtonColor;
        var b = obj.Add<Button>();
        b.PressedTint = ButtonPressedTint;
        var hover = obj.Add<HoverColor>();
        hover.Target = image;
        hover.Normal = ButtonColor;
        hover.Hover = ButtonHover;
        var label = Stretched(obj.Transform, "Caption");
        Text(label, caption, size, TextColor, TextAlignment.MiddleCenter, bold);
        return b;
    }

    private Slider MakeSlider(SceneObject obj)
    {
        var s = obj.Add<Slider>();
        // A press a little beside the thin track still takes it.
        var grip = Stretched(obj.Transform, "Grip");
        grip.Get<UiRect>()!.SizeDelta = new Vector2(2 * DemoPanelLayout.SliderGrip, 2 * DemoPanelLayout.SliderGrip);
        grip.Add<Image>().Color = Color.Clear;
        var track = Band(obj.Transform, "Track");
        track.Add<Image>().Color = TrackColor;
        var fill = Band(obj.Transform, "Fill");
        fill.Add<Image>().Color = Accent;
        // The knob's centre travels from half its width inside one end to the same inside the other.
        var slide = Stretched(obj.Transform, "Handle Area");
        slide.Get<UiRect>()!.SizeDelta = new Vector2(-DemoPanelLayout.KnobSize.X, 0);
        var knob = Child(slide.Transform, "Knob");
        var knobRect = knob.Get<UiRect>()!;
        knobRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        knobRect.SizeDelta = DemoPanelLayout.KnobSize;
        knobRect.AnchoredPosition = Vector2.Zero;
        var knobImage = knob.Add<Image>();
        knobImage.Color = TextColor;
        s.FillRect = fill.Get<UiRect>();
        s.HandleRect = knobRect;
        s.TargetGraphic = knobImage;
        s.Changed.Register(_ => ApplySlider());
        s.Value = 0.5f;
        return s;
    }

    private Toggle MakeToggle(SceneObject obj, Rect boxRef, Rect labelRef)
    {
        obj.Add<Image>().Color = Color.Clear; // the whole row catches the pointer
        var origin = new Vector2(boxRef.X, boxRef.Y);
        var box = Box(obj.Transform, "Box", boxRef, origin);
        var boxImage = box.Add<Image>();
        boxImage.Color = TrackColor;
        var check = Stretched(box.Transform, "Checkmark");
        check.Get<UiRect>()!.SizeDelta = new Vector2(-2 * DemoPanelLayout.CheckInset, -2 * DemoPanelLayout.CheckInset);
        var checkImage = check.Add<Image>();
        checkImage.Color = Accent;
        Text(Box(obj.Transform, "Label", labelRef, origin), "Grey tone", 17, TextColor, TextAlignment.MiddleLeft);
        var t = obj.Add<Toggle>();
        t.TargetGraphic = boxImage;
        t.Checkmark = checkImage;
        checkImage.Enabled = false; // off to begin with
        t.Changed.Register(OnToggle);
        return t;
    }

    /// <summary>What a click on the button does (the button's handler; also callable from tests).</summary>
    public void Click()
    {
        Clicks++;
        if (Info != null) Info.Text = $"Clicks: {Clicks}";
        Log.Info($"Demo button clicked ({Clicks})");
    }

    /// <summary>Switches the grey tone as the toggle does.</summary>
    public void SetToggle(bool on)
    {
        if (Toggle == null) OnToggle(on);
        else if (Toggle.IsOn != on) Toggle.IsOn = on;
    }

    public void SetSlider(float value)
    {
        if (Slider != null) Slider.Value = value;
        ApplySlider();
    }

    private void OnToggle(bool on)
    {
        if (GreyTone != null) GreyTone.Scale = on ? 1f : 0f;
        Log.Info($"Demo toggle {(on ? "on" : "off")}");
    }

    /// <summary>Gives every spinner the slider's speed.</summary>
    public void ApplySlider()
    {
        float v = SliderValue;
        for (int i = 0; i < Spinners.Count; i++) Spinners[i].Speed = v;
        if (_gauge != null) _gauge.FillAmount = v;
    }

    /// <summary>A white ring with soft edges on a clear ground, tinted by the images that show it.</summary>
    private static Texture RingTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque between 60% and 95% of the radius, fading over about a pixel at both edges.
                float a = Math.Clamp(MathF.Min(d - 0.6f, 0.95f - d) * n * 0.5f + 0.5f, 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return Texture.FromPixels("Ring", n, n, px);
    }

    // ----- building blocks -----

    private static SceneObject Child(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.SceneObject.Layer };
        obj.Add<UiRect>();
        return obj;
    }

    /// <summary>A child covering a box given in reference pixels from the top left of <paramref name="origin"/>.</summary>
    private static SceneObject Box(Transform parent, string name, Rect box, Vector2 origin = default)
    {
        var obj = Child(parent, name);
        var r = obj.Get<UiRect>()!;
        r.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        r.Pivot = new Vector2(0, 1);
        r.SizeDelta = new Vector2(box.Width, box.Height);
        r.AnchoredPosition = new Vector2(box.X - origin.X, -(box.Y - origin.Y));
        return obj;
    }

    private static SceneObject Stretched(Transform parent, string name)
    {
        var obj = Child(parent, name);
        obj.Get<UiRect>()!.Stretch();
        return obj;
    }

    /// <summary>The slider's thin bar: full length, the middle 40% of its height.</summary>
    private static SceneObject Band(Transform parent, string name)
    {
        var obj = Child(parent, name);
        var r = obj.Get<UiRect>()!;
        r.SetAnchors(new Vector2(0, 0.3f), new Vector2(1, 0.7f));
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    private static Label Text(SceneObject obj, string text, float size, Color color, TextAlignment align, bool bold = false)
    {
        var label = obj.Add<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Bold = bold;
        label.CatchesPointer = false;
        return label;
    }
}
