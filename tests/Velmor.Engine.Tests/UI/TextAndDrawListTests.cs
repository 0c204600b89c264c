/*
 * Checks how UI text and images turn into things to draw. Rich-text parsing and fill geometry are
 * called directly, since their results depend only on the arguments. Labels, draw lists and
 * pointer hits go through a UiRig: a test builds rectangles on a canvas, has the UI system refresh
 * or build its list, and only then reads runs, positions or commands. Positions are in screen
 * pixels with y pointing up, so the canvas scale enters the expected numbers. The last test steps
 * whole frames with scripted touches and measures what they allocate.
 */
using System.Numerics;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.UI;

public class TextAndDrawListTests
{
    // Each run written as text|colour|b/i|size|line.
    private static string[] Runs(string text, bool rich = true)
    {
        // Room for one run only, so cases with two or three runs pass only if Parse puts a larger
        // array in its place through the ref. Entries from n on are not results and are not read.
        var runs = new TextRun[1];
        int n = RichText.Parse(text, Color.White, 14, false, rich, ref runs);
        var result = new string[n];
        for (int i = 0; i < n; i++)
        {
            var r = runs[i];
            // Start and Length index the source text with its tags still in it, so no stripped
            // copy is needed. In "HP <b>1,200</b>" the second run starts at 6, after "HP " and the
            // three characters of the tag, and is 5 long.
            result[i] = $"{text.Substring(r.Start, r.Length)}|{r.Color.ToHex()}|{(r.Bold ? "b" : "")}{(r.Italic ? "i" : "")}|{r.Size}|{r.Line}";
        }
        return result;
    }

    /// <summary>
    /// A line break ends a run even inside a tag, and the style carries on to the next line. An
    /// empty line, or an empty text, still gives one run of length zero, so its line number is not
    /// lost. Closing an inner tag brings back the style around it: after &lt;/color&gt; the "w" is
    /// white again but still bold.
    /// </summary>
    [Theory]
    [InlineData("plain", new[] { "plain|#FFFFFF||14|0" })]
    [InlineData("<color=#FF0000>red</color> rest", new[] { "red|#FF0000||14|0", " rest|#FFFFFF||14|0" })]
    [InlineData("HP <b>1,200</b>", new[] { "HP |#FFFFFF||14|0", "1,200|#FFFFFF|b|14|0" })]
    [InlineData("<size=20>big</size>small", new[] { "big|#FFFFFF||20|0", "small|#FFFFFF||14|0" })]
    [InlineData("<b><color=#00FF0080>g<i>x</i></color>w</b>", new[] { "g|#00FF0080|b|14|0", "x|#00FF0080|bi|14|0", "w|#FFFFFF|b|14|0" })]
    [InlineData("<color=\"yellow\">y</color>", new[] { "y|#FFEB04||14|0" })]
    [InlineData("a\nb", new[] { "a|#FFFFFF||14|0", "b|#FFFFFF||14|1" })]
    [InlineData("<b>a\nb</b>", new[] { "a|#FFFFFF|b|14|0", "b|#FFFFFF|b|14|1" })]
    [InlineData("a\n\nb", new[] { "a|#FFFFFF||14|0", "|#FFFFFF||14|1", "b|#FFFFFF||14|2" })]
    [InlineData("", new[] { "|#FFFFFF||14|0" })]
    // Not understood: left in the text as written.
    [InlineData("<u>x</u>", new[] { "<u>x</u>|#FFFFFF||14|0" })]
    [InlineData("</b>x", new[] { "</b>x|#FFFFFF||14|0" })]
    [InlineData("<color=#GG0000>x", new[] { "<color=#GG0000>x|#FFFFFF||14|0" })]
    [InlineData("<size=-3>x", new[] { "<size=-3>x|#FFFFFF||14|0" })]
    [InlineData("a < b > c", new[] { "a < b > c|#FFFFFF||14|0" })]
    [InlineData("<b>unclosed", new[] { "unclosed|#FFFFFF|b|14|0" })]
    public void Rich_text_parses_into_styled_runs(string text, string[] expected) => Assert.Equal(expected, Runs(text));

    /// <summary>
    /// The tag gives six digits and so no alpha of its own; red, green and blue come from the tag
    /// and the 0.5 from the base colour passed in. With an alpha of 1 instead, "headshot" would
    /// stay solid while " +200" faded.
    /// </summary>
    [Fact]
    public void Colour_tags_keep_the_labels_alpha_so_a_fading_label_fades_whole()
    {
        var runs = new TextRun[2];
        int n = RichText.Parse("<color=#FF0000>headshot</color> +200", new Color(1, 1, 1, 0.5f), 14, false, true, ref runs);
        Assert.Equal(2, n);
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].Color);
        Assert.Equal(0.5f, runs[1].Color.A);
    }

    [Fact]
    public void Rich_text_off_keeps_tags_as_text() => Assert.Equal(new[] { "<b>x</b>|#FFFFFF||14|0" }, Runs("<b>x</b>", rich: false));

    [Fact]
    public void Label_runs_are_placed_by_alignment_with_measured_widths()
    {
        using var rig = new UiRig(1920, 1080); // 1.5 pixels per canvas unit
        var canvas = rig.Canvas();
        // Anchor and pivot are both zero, so the position is the bottom-left corner in canvas
        // units: 100 × 1.5 = 150 pixels, and the size 200 × 40 becomes 300 × 60.
        var label = UiRig.Rect(canvas, "txt_score", Vector2.Zero, Vector2.Zero, new(100, 100), new(200, 40)).SceneObject.Add<Label>();
        label.Text = "ab<size=20>cd</size>";
        label.FontSize = 10;
        label.Alignment = TextAlignment.MiddleCenter;
        rig.Ui.Refresh();

        // Monospace fallback: advance 0.5 and line height 1.2 times the pixel size.
        var runs = label.Runs;
        Assert.Equal(2, runs.Length);
        Assert.Equal(15f, runs[0].PixelSize);
        Assert.Equal(30f, runs[1].PixelSize);
        // Two characters × 0.5 × 15 pixels make 15; the second run makes 2 × 0.5 × 30 = 30.
        Assert.Equal(15f, runs[0].Width);
        Assert.Equal(30f, runs[1].Width);
        // Rect is (150,150)-(450,210) in pixels; the line is 45 wide, 36 high, centred.
        Assert.Equal(new Vector2(300 - 22.5f, 180 + 18 - (36 - 18)), runs[0].Position);
        // A position is the top-left corner of its run, and x goes on where the run before ended.
        // The line spans y 162 to 198. The small run is 18 high and has its top at 180, so both
        // runs share the bottom edge at 162.
        Assert.Equal(new Vector2(300 - 22.5f + 15, 198), runs[1].Position);
        Assert.Equal("abcd", label.PlainText);
        Assert.Equal(new Vector2(45, 36), label.TextPixelSize);
        // Preferred size is in canvas units, unlike TextPixelSize: 45 / 1.5 = 30 and 36 / 1.5 =
        // 24.
        Assert.Equal(new Vector2(30, 24), label.PreferredSize());
    }

    [Fact]
    public void Label_uses_the_registered_font_metrics()
    {
        using var rig = new UiRig();
        // Registered before the label is laid out, so the first refresh already measures with it.
        // Three characters × 1 × 10 are 30 wide, which puts the left edge at 100 - 30 = 70; the
        // line is 10 high and rests on the bottom, so its top is at 10.
        rig.Host.Engine.SetService<IFontMetrics>(new MonospaceFontMetrics { Advance = 1f, LineSpacing = 1f });
        var label = UiRig.Rect(rig.Canvas(), "txt", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 20)).SceneObject.Add<Label>();
        label.Text = "abc";
        label.FontSize = 10;
        label.Alignment = TextAlignment.LowerRight;
        rig.Ui.Refresh();
        Assert.Equal(new Vector2(70, 10), label.Runs[0].Position);
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, origin 1 from the right or top. The uv is cut by the
    /// same fraction as the rectangle, so the picture is cropped and not squeezed: a quarter from
    /// the right starts at x 75 and u 0.75. An amount above 1 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 40f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 40f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 0f, 100f, 20f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 20f, 100f, 20f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 0, 3f, 0f, 0f, 100f, 40f, 0f, 0f, 1f, 1f)]
    public void Linear_fills_cut_rect_and_uv(FillMethod m, int origin, float amount, float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        ImageFill.Linear(m, origin, amount, new Rect(0, 0, 100, 40), out var visible, out var uv);
        Assert.Equal(new Rect(x, y, w, h), visible);
        Assert.Equal(new Rect(ux, uy, uw, uh), uv);
    }

    [Fact]
    public void Radial_fill_walks_the_square_from_its_origin_passing_corners()
    {
        Span<Vector2> v = stackalloc Vector2[ImageFill.MaxRadialVertices];
        // A quarter turn clockwise from the bottom: centre, bottom middle, bottom-left corner, left middle.
        int n = ImageFill.Radial(0, 0.25f, true, v);
        Assert.Equal(4, n);
        AssertNear(new(0.5f, 0.5f), v[0]); AssertNear(new(0.5f, 0), v[1]); AssertNear(new(0, 0), v[2]); AssertNear(new(0, 0.5f), v[3]);
        // Counter-clockwise from the top by an eighth: to the top-left corner, no corner passed.
        n = ImageFill.Radial(2, 0.125f, false, v);
        // An eighth ends exactly on the corner, which must appear once and not as both corner and
        // end point.
        Assert.Equal(3, n);
        AssertNear(new(0.5f, 1), v[1]); AssertNear(new(0, 1), v[2]);
        // Seven is the centre, the start point, four corners and the end point, which lies on the
        // start again.
        Assert.Equal(7, ImageFill.Radial(3, 1f, true, v)); // full: every corner
        // Nothing to fill gives no vertices at all, not even the centre.
        Assert.Equal(0, ImageFill.Radial(0, 0f, true, v));
    }

    private static void AssertNear(Vector2 e, Vector2 a) => Assert.True(Vector2.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void Draw_list_carries_inherited_alpha_fill_and_aspect_and_skips_what_is_invisible()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var popup = UiRig.Rect(canvas, "popup", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 400));
        var group = popup.SceneObject.Add<CanvasGroup>();
        group.Alpha = 0.5f;
        var icon = UiRig.Rect(popup, "img_weapon0", Vector2.Zero, new(0.5f, 0.5f), new(100, 50), new(200, 100)).SceneObject.Add<Image>();
        icon.Sprite = new Sprite("rifle", null, new Rect(0, 0, 50, 50));
        icon.PreserveAspect = true;
        icon.Color = new Color(1, 0, 0, 0.8f);
        var gauge = UiRig.Rect(popup, "img_reloadtime", Vector2.Zero, Vector2.Zero, new(0, 200), new(100, 100)).SceneObject.Add<Image>();
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillAmount = 0.3f;
        var empty = UiRig.Rect(popup, "img_empty", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10)).SceneObject.Add<Image>();
        empty.FillMethod = FillMethod.Horizontal;
        empty.FillAmount = 0;
        var faded = UiRig.Rect(popup, "img_fade", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10)).SceneObject.Add<Image>();
        faded.Alpha = 0;
        var hidden = UiRig.Rect(popup, "img_hidden", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10)).SceneObject.Add<Image>();
        hidden.SceneObject.SetActive(false);
        var off = UiRig.Rect(popup, "img_off", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10)).SceneObject.Add<Image>();
        off.Enabled = false;

        var list = rig.Ui.BuildDrawList();
        // Only the icon and the gauge are left of six images, in the order they were created.
        Assert.Equal(2, list.Count);
        var a = list[0];
        Assert.Equal(icon, a.Image);
        Assert.Equal(new Rect(50, 0, 100, 100), a.Rect); // square sprite kept square around the centre pivot of a 200x100 rect
        // The image's own 0.8 times the group's 0.5. Tint, checked next, has the group's 0.5
        // alone.
        Assert.Equal(0.4f, a.Color.A, 4);
        Assert.Equal(0.5f, a.Tint.A, 4);
        var b = list[1];
        Assert.Equal(FillMethod.Radial360, b.Fill);
        Assert.Equal(0.3f, b.FillAmount);
        Assert.Null(b.Sprite);

        // The faded image is not drawn but still catches pointers; the hidden and disabled ones do neither.
        Assert.Equal("img_fade", rig.Ui.Raycast(new Vector2(5, 5))!.Name);
        // The group covers the whole popup, so the images lying under the faded one at (5, 5) must
        // let the pointer through as well.
        group.BlocksPointer = false;
        rig.Ui.Refresh();
        Assert.Null(rig.Ui.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void Frames_of_a_hundred_controls_allocate_nothing_while_held_pressed_and_released()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        for (int i = 0; i < 25; i++)
        {
            var b = UiRig.Control<Button>(canvas, "btn_" + i, i * 40, 0, 30, 30);
            UiRig.Rect(b, "txt_" + i, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(30, 20)).SceneObject.Add<Label>().Text = "<b>" + i + "</b>";
            var img = UiRig.Rect(canvas, "img_" + i, Vector2.Zero, Vector2.Zero, new(i * 40, 100), new(30, 30)).SceneObject.Add<Image>();
            img.FillMethod = FillMethod.Radial360;
            img.FillAmount = 0.5f;
            UiRig.Control<Slider>(canvas, "Slider" + i, i * 40, 200, 30, 10);
        }
        var fire = UiRig.Control<PressButton>(canvas, "btn_shot", 1100, 500, 100, 100);
        int presses = 0, clicks = 0;
        fire.Pressed.Register(down => { if (down) presses++; });
        fire.Clicked.Register(() => clicks++);
        // Finger 1 rests on btn_0, which covers 0 to 30 both ways, and is not lifted, so the held
        // state is part of the measured frames.
        rig.Backend.TouchDown(1, new Vector2(10, 10)); // held on a button throughout
        rig.Backend.MoveMouse(new Vector2(300, 300));
        var ui = rig.Ui;
        void Frame(int i)
        {
            // A second finger taps the fire button every few frames and drags along a slider between taps.
            if (i % 6 == 0) rig.Backend.TouchDown(2, new Vector2(1150, 550));
            if (i % 6 == 2) rig.Backend.TouchUp(2);
            if (i % 6 == 3) rig.Backend.TouchDown(3, new Vector2(5, 205));
            if (i % 6 == 4) rig.Backend.TouchMove(3, new Vector2(25, 205));
            if (i % 6 == 5) rig.Backend.TouchUp(3);
            rig.Host.Step();
            ui.BuildDrawList();
        }
        for (int i = 0; i < 12; i++) Frame(i); // warm up every path once
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Counting restarts at 0 without breaking the touch pattern, because the 12 warm-up frames
        // are two whole rounds of six and end with finger 3 lifted.
        for (int i = 0; i < 120; i++) Frame(i);
        // Worked out before the assertion, whose message string allocates too. The counter covers
        // the current thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 120 frames");
        // 25 rounds of four (button image, label, radial image, slider image) and the fire
        // button's image.
        Assert.Equal(101, ui.DrawList.Count);
        // One tap in six frames: 2 in the 12 warm-up frames and 20 in the 120 measured ones.
        Assert.Equal((22, 22), (presses, clicks));
    }
}
