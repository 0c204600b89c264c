/*
 * Checks how canvas scaling, anchors, pivots and transforms turn into screen rectangles, with a
 * bottom-left origin. Canvases are authored for 1280x720, so at 1920x1080 one canvas unit covers
 * 1.5 pixels. A typical test builds rects with UiRig, changes them, calls Refresh to run the
 * layout without a frame, and then compares. Sizes and anchored positions are in canvas units,
 * while ScreenRect and ScreenPosition are in pixels.
 */
using System.Numerics;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares each component with a tolerance of 0.01 pixel, because scaling leaves small float
    /// errors, and prints both rects on failure.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    // The same layout, authored for 1280x720, at two window sizes: at 1920x1080 every pixel value is 1.5 times larger.
    [Theory]
    [InlineData(1280f, 720f, 1f)]
    [InlineData(1920f, 1080f, 1.5f)]
    public void Anchors_pivots_and_stretch_place_rects_in_screen_pixels(float width, float height, float k)
    {
        using var rig = new UiRig(width, height);
        var canvas = rig.Canvas();
        var centre = UiRig.Rect(canvas, "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var corner = UiRig.Rect(canvas, "corner", Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50));
        // Anchor and pivot are both the top-right corner, so the offset of -10 moves the right
        // edge inwards and the left edge lies at 10 + 100 = 110 units from the window's right
        // side.
        var topRight = UiRig.Rect(canvas, "topRight", Vector2.One, Vector2.One, new(-10, -10), new(100, 40));
        var stretch = new SceneObject("stretch", canvas.Transform).Add<UiRect>();
        stretch.SetAnchors(Vector2.Zero, Vector2.One);
        // SizeDelta is added to the span between the anchors, here the whole canvas. With the rect
        // centred, -20 leaves a margin of 10 on each side.
        stretch.SizeDelta = new Vector2(-20, -20);
        // A child anchored at its parent's top-right corner, centred on it.
        var nested = UiRig.Rect(corner, "nested", Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(20, 20));

        rig.Ui.Refresh();

        AssertRect(new Rect(width / 2 - 100 * k, height / 2 - 50 * k, 200 * k, 100 * k), centre.ScreenRect);
        AssertRect(new Rect(10 * k, 20 * k, 100 * k, 50 * k), corner.ScreenRect);
        AssertRect(new Rect(width - 110 * k, height - 50 * k, 100 * k, 40 * k), topRight.ScreenRect);
        AssertRect(new Rect(10 * k, 10 * k, width - 20 * k, height - 20 * k), stretch.ScreenRect);
        // The parent covers (10, 20) to (110, 70). A 20x20 rect centred on its top-right corner
        // therefore starts at (100, 60).
        AssertRect(new Rect(100 * k, 60 * k, 20 * k, 20 * k), nested.ScreenRect);
        Assert.Equal(new Vector2(1280 - 20, 720 - 20), stretch.Size); // canvas units do not change with the window
        Assert.Equal(k, canvas.CurrentScale, 3);
    }

    [Fact]
    public void Resizing_the_window_relayouts_and_local_scale_scales_the_subtree()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var panel = UiRig.Rect(canvas, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var child = UiRig.Rect(panel, "child", new(1, 1), new(1, 1), Vector2.Zero, new(10, 10));
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        rig.Ui.Refresh();
        // Doubling about the centre pivot (640, 360) gives 540 to 740 across. The child's 10 units
        // become 20 as well, and it stays in the panel's top-right corner, at 740 - 20 = 720.
        AssertRect(new Rect(540, 260, 200, 200), panel.ScreenRect);
        AssertRect(new Rect(720, 440, 20, 20), child.ScreenRect);

        rig.Resize(1920, 1080);
        AssertRect(new Rect(810, 390, 300, 300), panel.ScreenRect);
        AssertRect(new Rect(1080, 660, 30, 30), child.ScreenRect);
    }

    /// <summary>
    /// A match of 0 uses the width ratio and 1 the height ratio, both against 1280x720: 2560 / 1280
    /// = 2 and 1024 / 720 = 1.42222.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 0f, 1f)]
    [InlineData(2560f, 720f, 0f, 2f)]
    [InlineData(2560f, 720f, 1f, 1f)]
    [InlineData(2560f, 720f, 0.5f, 1.41421f)] // blended in log space: sqrt(2 * 1)
    [InlineData(1280f, 1024f, 1f, 1.42222f)]
    public void Scaler_matches_width_or_height(float w, float h, float match, float expected)
    {
        using var rig = new UiRig();
        var c = rig.Canvas();
        c.MatchWidthOrHeight = match;
        Assert.Equal(expected, c.ComputeScale(new Vector2(w, h)), 4);
    }

    [Fact]
    public void A_bad_reference_resolution_logs_once_and_draws_unscaled()
    {
        using var rig = new UiRig(1920, 1080);
        var c = rig.Canvas("Broken");
        c.ReferenceResolution = new Vector2(0, 720);
        // Three frames show that the error is not repeated per frame. This window would normally
        // give a scale of 1.5, so the 1 below is the fallback.
        rig.Host.Step(3);
        Assert.Equal(1f, c.CurrentScale);
        Assert.Single(rig.Host.Log.Texts(Diagnostics.LogLevel.Error), t => t.Contains("Canvas 'Broken'") && t.Contains("ReferenceResolution"));
    }

    [Fact]
    public void Transform_positions_and_anchored_positions_stay_in_step()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var r = UiRig.Rect(canvas, "r", Vector2.Zero, Vector2.Zero, new(100, 100), new(50, 50));
        rig.Ui.Refresh();
        // The overlay canvas maps transform positions to screen pixels.
        Assert.Equal(new Vector2(100, 100), new Vector2(r.Transform.Position.X, r.Transform.Position.Y));

        // Game code moves the transform (crosshair arms, score panel): the rect follows at the next layout.
        r.Transform.LocalPosition = new Vector3(-540, -260, 0); // local to the canvas centre
        // Relative to the canvas centre (640, 360), (-540, -260) is the point (100, 100), so the
        // anchored position must come back unchanged.
        rig.Ui.Refresh();
        Assert.Equal(new Vector2(100, 100), r.AnchoredPosition);
        AssertRect(new Rect(100, 100, 50, 50), r.ScreenRect);
        rig.Resize(1920, 1080);
        AssertRect(new Rect(150, 150, 75, 75), r.ScreenRect);

        // Anchored position set in code writes the transform at once.
        r.AnchoredPosition = new Vector2(200, 200);
        rig.Ui.Refresh();
        AssertRect(new Rect(300, 300, 75, 75), r.ScreenRect);

        // Placing at a screen point (a panel over an enemy's head).
        r.ScreenPosition = new Vector2(960, 540);
        rig.Ui.Refresh();
        Assert.Equal(new Vector2(960, 540), r.ScreenPosition);
        // Screen pixels are divided by the scale of 1.5: 960 / 1.5 = 640 and 540 / 1.5 = 360.
        Assert.Equal(new Vector2(640, 360), r.AnchoredPosition);
    }

    [Fact]
    public void A_transform_position_set_before_the_first_layout_counts_unless_the_anchored_position_was_given()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var fromTransform = new SceneObject("a", canvas.Transform).Add<UiRect>();
        fromTransform.Transform.LocalPosition = new Vector3(10, 20, 0);
        var fromAnchored = UiRig.Rect(canvas, "b", new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, 40), new(100, 100));
        fromAnchored.Transform.LocalPosition = new Vector3(99, 99, 0);
        rig.Ui.Refresh();
        // Both rects are anchored at the centre (640, 360). The first takes its offset (10, 20)
        // from the transform; the second keeps its anchored (30, 40) and ignores the 99s.
        Assert.Equal(new Vector2(650, 380), fromTransform.ScreenPosition);
        Assert.Equal(new Vector2(670, 400), fromAnchored.ScreenPosition);
    }

    [Fact]
    public void SetSize_keeps_stretched_anchors()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var r = new SceneObject("bar", canvas.Transform).Add<UiRect>();
        r.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        rig.Ui.Refresh();
        r.SetSize(new Vector2(1000, 30));
        rig.Ui.Refresh();
        Assert.Equal(new Vector2(1000, 30), r.Size);
        // The anchors span the full 1280 across and nothing in height, so the delta becomes 1000 -
        // 1280 = -280 by 30 - 0 = 30.
        Assert.Equal(new Vector2(-280, 30), r.SizeDelta);
    }
}
