using System.Numerics;
using Velmor.Engine.Rendering;

namespace Velmor.Desktop.Demos;

/// <summary>
/// Where the demo panel's parts are on screen. Laid out at a 1280×720 reference resolution,
/// anchored to the top left and scaled by the smaller of the two screen/reference ratios.
/// </summary>
public readonly struct DemoPanelLayout
{
    public static readonly Vector2 Reference = new(1280, 720);

    public float Scale { get; }
    public ScreenRect Panel { get; }
    public ScreenRect Title { get; }
    public ScreenRect Info { get; }
    public ScreenRect Button { get; }
    public ScreenRect SliderLabel { get; }
    public ScreenRect SliderTrack { get; }
    public ScreenRect ToggleBox { get; }
    public ScreenRect ToggleLabel { get; }
    private readonly Vector2 _screen;

    public DemoPanelLayout(Vector2 screen)
    {
        _screen = screen;
        Scale = MathF.Min(screen.X / Reference.X, screen.Y / Reference.Y);
        Panel = Place(24, 24, 360, 270);
        Title = Place(44, 36, 320, 34);
        Info = Place(44, 72, 320, 24);
        Button = Place(44, 110, 150, 44);
        SliderLabel = Place(44, 168, 320, 22);
        SliderTrack = Place(44, 196, 320, 20);
        ToggleBox = Place(44, 236, 32, 32);
        ToggleLabel = Place(88, 236, 260, 32);
    }

    /// <summary>A rectangle given in reference pixels from the top left, in screen pixels from the bottom left.</summary>
    public ScreenRect Place(float left, float top, float width, float height) =>
        new(left * Scale, _screen.Y - (top + height) * Scale, width * Scale, height * Scale);

    public ScreenRect SliderKnob(float value)
    {
        var t = SliderTrack;
        float w = 18 * Scale;
        return new ScreenRect(t.X + (t.Width - w) * Math.Clamp(value, 0f, 1f), t.Y - 4 * Scale, w, t.Height + 8 * Scale);
    }

    /// <summary>Grid cell of the extra controls (stress scene): 10 columns right of the panel.</summary>
    public ScreenRect ExtraControl(int index)
    {
        int col = index % 10, row = index / 10;
        return Place(410 + col * 84, 24 + row * 40, 78, 34);
    }
}
