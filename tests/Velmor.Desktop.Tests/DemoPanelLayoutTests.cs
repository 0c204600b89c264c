/*
 * Checks DemoPanelLayout as plain arithmetic, with no engine running: the scale is the smaller of
 * width / 1280 and height / 720, and the margin and panel width follow it.
 */
using System.Numerics;
using Velmor.Desktop.Demos;
using Xunit;

namespace Velmor.Desktop.Tests;

public class DemoPanelLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1920, 720, 1f)] // wider window: the smaller ratio wins, nothing stretches
    [InlineData(640, 720, 0.5f)]
    public void Panel_scales_from_the_reference_resolution_and_stays_at_the_top_left(int w, int h, float scale)
    {
        var l = new DemoPanelLayout(new Vector2(w, h));
        Assert.Equal(scale, l.Scale, 4);
        Assert.Equal(24 * scale, l.Panel.X, 3);
        // The top margin is measured down from h: at 1920 by 1080 it is 24 * 1.5 = 36, so YMax is
        // 1044.
        Assert.Equal(h - 24 * scale, l.Panel.YMax, 3);
        Assert.Equal(360 * scale, l.Panel.Width, 3);
        // Every control sits inside the panel.
        foreach (var r in new[] { l.Title, l.Info, l.Button, l.SliderLabel, l.SliderTrack, l.ToggleBox, l.ToggleLabel })
            Assert.True(r.X >= l.Panel.X && r.XMax <= l.Panel.XMax + 0.01f && r.Y >= l.Panel.Y - 0.01f && r.YMax <= l.Panel.YMax + 0.01f, $"{r} outside {l.Panel}");
    }
}
