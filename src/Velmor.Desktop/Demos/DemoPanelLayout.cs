using System.Numerics;
using Velmor.Engine.UI;

namespace Velmor.Desktop.Demos;

/// <summary>
/// Where the demo panel's parts are. The boxes are given in pixels of the 1280×720 reference
/// resolution from the top left (x, y down, width, height); the panel's canvas is anchored to the
/// top left and scaled by the smaller of the two screen/reference ratios, so on a screen a box
/// lands where <see cref="Place"/> puts it (pixels from the bottom left, y up).
/// </summary>
public readonly struct DemoPanelLayout
{
    public static readonly Vector2 Reference = new(1280, 720);

    // Reference boxes: left, top, width, height.
    public static readonly Rect PanelBox = new(24, 24, 360, 270);
    public static readonly Rect TitleBox = new(44, 36, 320, 34);
    public static readonly Rect InfoBox = new(44, 72, 320, 24);
    public static readonly Rect ButtonBox = new(44, 110, 150, 44);
    /// <summary>A ring that fills with the spin speed (a sprite with a radial fill).</summary>
    public static readonly Rect GaugeBox = new(320, 110, 44, 44);
    public static readonly Rect SliderLabelBox = new(44, 168, 320, 22);
    public static readonly Rect SliderTrackBox = new(44, 196, 320, 20);
    public static readonly Rect ToggleBoxBox = new(44, 236, 32, 32);
    public static readonly Rect ToggleLabelBox = new(88, 236, 260, 32);
    /// <summary>Width and height of the slider's knob; it travels inside the track.</summary>
    public static readonly Vector2 KnobSize = new(18, 28);
    /// <summary>How far around the track a press still catches the slider.</summary>
    public const float SliderGrip = 6f;
    /// <summary>How far the toggle's mark sits inside its box.</summary>
    public const float CheckInset = 7f;

    public float Scale { get; }
    public Rect Panel { get; }
    public Rect Title { get; }
    public Rect Info { get; }
    public Rect Button { get; }
    public Rect Gauge { get; }
    public Rect SliderLabel { get; }
    public Rect SliderTrack { get; }
    public Rect ToggleBox { get; }
    public Rect ToggleLabel { get; }
    private readonly Vector2 _screen;

    public DemoPanelLayout(Vector2 screen)
    {
        _screen = screen;
        Scale = MathF.Min(screen.X / Reference.X, screen.Y / Reference.Y);
        Panel = Place(PanelBox);
        Title = Place(TitleBox);
        Info = Place(InfoBox);
        Button = Place(ButtonBox);
        Gauge = Place(GaugeBox);
        SliderLabel = Place(SliderLabelBox);
        SliderTrack = Place(SliderTrackBox);
        ToggleBox = Place(ToggleBoxBox);
        ToggleLabel = Place(ToggleLabelBox);
    }

    /// <summary>A box given in reference pixels from the top left, in screen pixels from the bottom left.</summary>
    public Rect Place(Rect box) => Place(box.X, box.Y, box.Width, box.Height);

    public Rect Place(float left, float top, float width, float height) =>
        new(left * Scale, _screen.Y - (top + height) * Scale, width * Scale, height * Scale);

    /// <summary>The slider's knob at a value 0..1.</summary>
    public Rect SliderKnob(float value)
    {
        var t = SliderTrack;
        float w = KnobSize.X * Scale, h = KnobSize.Y * Scale;
        return new Rect(t.X + (t.Width - w) * Math.Clamp(value, 0f, 1f), t.Y + (t.Height - h) * 0.5f, w, h);
    }

    /// <summary>Reference box of an extra control (stress scene): a grid of 10 columns right of the panel.</summary>
    public static Rect ExtraControlBox(int index)
    {
        int col = index % 10, row = index / 10;
        return new Rect(410 + col * 84, 24 + row * 40, 78, 34);
    }

    public Rect ExtraControl(int index) => Place(ExtraControlBox(index));
}
