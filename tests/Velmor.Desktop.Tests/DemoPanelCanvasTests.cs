/*
 * Builds the demo panel on a headless host with scripted mouse input and a null render backend,
 * then checks where its controls land, how they answer the pointer and which UI commands they
 * produce. The nested Demo fixture wires host, renderer and input together and steps the engine;
 * each test makes its own and disposes it, so no state passes between tests. Expected rectangles
 * come from a DemoPanelLayout made for the same screen size, which holds the canvas and the layout
 * arithmetic to the same numbers.
 */
using System.Numerics;
using Velmor.Desktop.Demos;
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>The demo panel's canvas run headless: where its controls land, what they do, what it draws.</summary>
public class DemoPanelCanvasTests
{
    private sealed class Demo : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedInputBackend Input = new();
        public readonly RenderSystem Render;
        public readonly DemoPanel Panel;

        public Demo(int w = 1280, int h = 720, string scene = "engine")
        {
            // The input and render backends must report the same size, because the tests work out
            // click points and expected rectangles for one w by h screen.
            Input.ScreenSize = new Vector2(w, h);
            Render = new RenderSystem(new NullRenderBackend { ScreenSize = new Vector2(w, h) });
            Host.Engine.AddSystem(Render);
            Host.Engine.AddUi(Input);
            Panel = EngineDemo.Build(Host.Engine, scene, seed: 1);
            // These steps run before a test looks at anything. The stress test takes no further
            // step, so the frame it reads is the one left here.
            Host.Step(2);
        }

        /// <summary>
        /// Press, move and release each get an engine step of their own, so the UI sees the button
        /// held for a frame before it goes up. Giving upAt turns the click into a drag: the pointer
        /// travels there while the button is still down.
        /// </summary>
        public void Click(Vector2 at, Vector2? upAt = null)
        {
            Input.MoveMouse(at);
            Input.MouseDown();
            Host.Step();
            Input.MoveMouse(upAt ?? at);
            Host.Step();
            Input.MouseUp();
            Host.Step();
        }

        /// <summary>
        /// Compares the whole entry text, not a part of it, over everything logged since the host
        /// was made.
        /// </summary>
        public bool Logged(string text)
        {
            foreach (var e in Host.Log.Entries) if (e.Text == text) return true;
            return false;
        }

        public void Dispose() => Host.Dispose();
    }

    private static Rect ScreenRectOf(Component c) => c.SceneObject.Get<UiRect>()!.ScreenRect;

    private static void Near(Rect expected, Rect actual)
    {
        // Each field may differ by just under 0.01, which absorbs float rounding from the scaling
        // without hiding a misplaced control.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The last two sizes differ from the 16:9 shape: 1920 by 720 gives ratios 1.5 and 1, and 640
    /// by 720 gives 0.5 and 1. A canvas that followed only width or only height would fail one of
    /// them.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1920, 720)]
    [InlineData(640, 720)]
    public void The_canvas_puts_every_control_where_the_layout_says(int w, int h)
    {
        using var d = new Demo(w, h);
        var layout = new DemoPanelLayout(new Vector2(w, h));
        var p = d.Panel;
        // Checked first because the rectangles below depend on the scale; the 4 is decimal places.
        Assert.Equal(layout.Scale, p.Canvas!.CurrentScale, 4);
        var root = p.SceneObject.Transform;
        Near(layout.Panel, root.Find("Panel")!.SceneObject.Get<UiRect>()!.ScreenRect);
        Near(layout.Title, root.Find("Panel/Title")!.SceneObject.Get<UiRect>()!.ScreenRect);
        Near(layout.Info, ScreenRectOf(p.Info!));
        Near(layout.Button, ScreenRectOf(p.Button!));
        Near(layout.Gauge, root.Find("Panel/Gauge")!.SceneObject.Get<UiRect>()!.ScreenRect);
        Near(layout.SliderTrack, ScreenRectOf(p.Slider!));
        // No input has been sent yet, so this also pins the slider's starting value at the middle
        // of its track.
        Near(layout.SliderKnob(0.5f), p.Slider!.HandleRect!.ScreenRect);
        Near(layout.ToggleBox, root.Find("Panel/Toggle/Box")!.SceneObject.Get<UiRect>()!.ScreenRect);
        Near(layout.ToggleLabel, root.Find("Panel/Toggle/Label")!.SceneObject.Get<UiRect>()!.ScreenRect);
    }

    [Fact]
    public void Button_toggle_and_slider_work_by_pointer_and_log_what_they_do()
    {
        using var d = new Demo();
        // Must match the default size in Demo's constructor, or the clicks would miss the
        // controls.
        var layout = new DemoPanelLayout(new Vector2(1280, 720));
        var p = d.Panel;

        d.Click(layout.Button.Center);
        d.Click(layout.Button.Center);
        Assert.True(d.Logged("Demo button clicked (1)") && d.Logged("Demo button clicked (2)"));
        Assert.Equal("Clicks: 2", p.Info!.Text);
        // Pressed on the button but let go elsewhere: no click.
        d.Click(layout.Button.Center, layout.Panel.Center + new Vector2(0, -60));
        // The count is still 2 because a click needs both press and release on the button.
        Assert.Equal(2, p.Clicks);

        d.Click(layout.ToggleLabel.Center); // the label is part of the toggle
        Assert.True(d.Logged("Demo toggle on"));
        Assert.Equal(1f, p.GreyTone!.Scale);
        d.Click(layout.ToggleBox.Center);
        Assert.True(d.Logged("Demo toggle off"));
        Assert.Equal(0f, p.GreyTone.Scale);

        // Drag the slider from its left end to three quarters: the spinners follow.
        var t = layout.SliderTrack;
        // The press lands one pixel inside the track's left edge so that it hits the slider. The
        // move with the button held then carries the value to 0.75.
        d.Click(new Vector2(t.X + 1, t.Center.Y), new Vector2(t.X + t.Width * 0.75f, t.Center.Y));
        Assert.Equal(0.75f, p.SliderValue, 2);
        Assert.All(p.Spinners, s => Assert.Equal(0.75f, s.Speed, 2));
        // Assert.All passes on an empty collection, so this count is what proves that spinners
        // were really checked.
        Assert.Equal(4, p.Spinners.Count);
    }

    [Fact]
    public void Headless_the_panel_builds_the_same_ui_commands_as_in_the_window()
    {
        using var d = new Demo(scene: "stress");
        var layout = new DemoPanelLayout(new Vector2(1280, 720));
        var ui = d.Render.Frame.Ui;
        int texts = 0, fans = 0, sprites = 0;
        // Nullable so that a missing title can be told from a found one; if several texts matched,
        // the last would be kept.
        UiCommand? title = null;
        for (int i = 0; i < ui.Count; i++)
        {
            var c = ui.Commands[i];
            if (c.Kind == UiCommandKind.Text) { texts++; if (c.Text == "Velmor engine demo") title = c; }
            if (c.Kind == UiCommandKind.Fan) fans++;
            if (c.Kind == UiCommandKind.Sprite) sprites++;
        }
        Assert.NotNull(title);
        Assert.True(title.Value.Bold);
        Assert.Equal(24f, title.Value.Size);
        // Y grows upwards here, so subtracting 1 moves the point a pixel down, and a text position
        // on the box's top edge still counts as inside.
        Assert.True(layout.Title.Contains(title.Value.Position - new Vector2(0, 1)), $"title at {title.Value.Position}, box {layout.Title}");
        Assert.Equal((1, 1), (fans, sprites)); // the gauge: its ring, and the ring filled to the speed
        Assert.Equal(100, d.Panel.ExtraControls.Count);
        // The count is exact, so adding or removing any label in the panel means changing this
        // sum.
        Assert.Equal(5 + 100, texts); // title, clicks, button caption, slider and toggle labels, one per extra button
        Assert.Equal(UiCommandKind.Rect, ui.Commands[0].Kind);
        Near(layout.Panel, ui.Commands[0].Rect); // the panel is drawn first, under its controls
    }
}
