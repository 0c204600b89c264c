using System.Numerics;
using Velmor.Engine.Content;
using Velmor.Engine.Rendering;
using Velmor.Engine.Tests.UI;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.Rendering;

public class CanvasUiCommandTests
{
    /// <summary>A UI rig whose engine also renders, on the null backend of the same size.</summary>
    private static (UiRig Rig, RenderSystem Render) Rig(float w = 1280, float h = 720)
    {
        var rig = new UiRig(w, h);
        var render = new RenderSystem(new NullRenderBackend { ScreenSize = new Vector2(w, h) });
        rig.Host.Engine.AddSystem(render);
        return (rig, render);
    }

    private static Image ImageAt(Component parent, string name, float x, float y, float w, float h)
    {
        var img = UiRig.Rect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h)).SceneObject.Add<Image>();
        img.CatchesPointer = false;
        return img;
    }

    private sealed class Dialog : Behaviour
    {
        protected override void OnDebugGui() =>
            DebugGui.ModalWindow(3, new Rect(10, 20, 300, 100), _ => DebugGui.Button(new Rect(10, 70, 100, 20), "Yes"), "Question");
    }

    [Fact]
    public void Canvases_draw_by_order_in_sibling_order_as_rects_sprite_parts_fans_and_text_runs_with_the_window_list_on_top()
    {
        var (rig, render) = Rig();
        using var _ = rig;
        // Order 5 is made first but draws after order 0.
        var top = rig.Canvas("Top", order: 5);
        var back = ImageAt(top, "back", 100, 100, 200, 100);
        back.Color = Color.Red;
        // A 64x32 texture; the sprite is the 32x16 region 16 pixels from the left and 8 from the top.
        var texture = Texture.FromPixels("atlas", 64, 32, new byte[64 * 32 * 4]);
        var bar = ImageAt(top, "bar", 100, 100, 200, 20);
        bar.Sprite = new Sprite("bar", texture, new Rect(16, 8, 32, 16));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        var gauge = ImageAt(top, "gauge", 300, 100, 20, 200);
        gauge.Sprite = bar.Sprite;
        gauge.FillMethod = FillMethod.Vertical;
        gauge.FillAmount = 0.25f;
        var ring = ImageAt(top, "ring", 400, 100, 100, 100);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.25f;
        var faded = UiRig.Rect(top, "group", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1280, 720));
        faded.SceneObject.Add<CanvasGroup>().Alpha = 0.5f;
        var label = UiRig.Rect(faded, "txt_hp", Vector2.Zero, Vector2.Zero, new Vector2(600, 100), new Vector2(200, 40)).SceneObject.Add<Label>();
        label.Text = "HP <b>99</b>";
        label.FontSize = 20;
        label.Color = new Color(1, 1, 0, 1);
        var under = ImageAt(rig.Canvas("Bottom", order: 0), "under", 0, 0, 50, 50);
        under.Color = Color.Blue;
        new SceneObject("dialog").Add<Dialog>();

        rig.Host.Step(2); // the immediate-mode pass takes a new behaviour the frame after
        var ui = render.Frame.Ui;
        var c = ui.Commands.Span;

        Assert.Equal(UiCommandKind.Rect, c[0].Kind);
        Assert.Equal((new Rect(0, 0, 50, 50), Color.Blue), (c[0].Rect, c[0].Color));
        Assert.Equal((UiCommandKind.Rect, new Rect(100, 100, 200, 100), Color.Red), (c[1].Kind, c[1].Rect, c[1].Color));

        // The horizontal fill shows its left quarter, and that quarter of the sprite's region.
        Assert.Equal(UiCommandKind.Sprite, c[2].Kind);
        Assert.Equal(new Rect(100, 100, 50, 20), c[2].Rect);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), c[2].Part);
        Assert.Equal(new Vector4(16 / 64f, 8 / 32f, 24 / 64f, 24 / 32f), c[2].Sprite!.UvOf(c[2].Part));
        // The vertical fill shows its bottom quarter: the bottom rows of the region (the texture's rows run downward).
        Assert.Equal((UiCommandKind.Sprite, new Rect(300, 100, 20, 50), new Rect(0, 0, 1, 0.25f)), (c[3].Kind, c[3].Rect, c[3].Part));
        Assert.Equal(new Vector4(16 / 64f, 20 / 32f, 48 / 64f, 24 / 32f), c[3].Sprite!.UvOf(c[3].Part));

        // A quarter turn clockwise from the bottom: centre, bottom middle, bottom-left corner, left middle.
        Assert.Equal((UiCommandKind.Fan, new Rect(400, 100, 100, 100), 4), (c[4].Kind, c[4].Rect, c[4].Length));
        var fan = ui.FanPoints.Span.Slice(c[4].Start, c[4].Length).ToArray();
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 0.5f) }, fan, new NearVector());

        // One text command per styled run, where the label laid it out, at half alpha from the group.
        var runs = label.Runs;
        Assert.Equal(UiCommandKind.Text, c[5].Kind);
        Assert.Equal(("HP ", false, 20f, runs[0].Position), (c[5].Text!.Substring(c[5].Start, c[5].Length), c[5].Bold, c[5].Size, c[5].Position));
        Assert.Equal(("99", true, runs[1].Position), (c[6].Text!.Substring(c[6].Start, c[6].Length), c[6].Bold, c[6].Position));
        Assert.Equal(new Color(1, 1, 0, 0.5f), c[6].Color);
        Assert.Equal(runs[0].Position.X + runs[0].Width, c[6].Position.X, 3);

        // The modal window last, flipped from top-left/y-down to bottom-left/y-up: 720 - 20 - 100 = 600.
        Assert.Equal(new Rect(10, 600, 300, 100), c[7].Rect);
        int yes = -1;
        for (int i = 8; i < ui.Count; i++) if (c[i].Kind == UiCommandKind.Text && c[i].Text == "Yes") yes = i;
        Assert.True(yes > 0, "the window's button caption is drawn");
        Assert.Equal(new Rect(20, 610, 100, 20), c[yes - 1].Rect); // the button box under its caption
    }

    [Fact]
    public void Text_is_measured_with_the_registered_metrics_and_aligned_in_its_box()
    {
        var (rig, render) = Rig();
        using var _ = rig;
        var metrics = new MonospaceFontMetrics { Advance = 1f, LineSpacing = 1f };
        // The one text measure: labels are laid out and the command list measures with it.
        rig.Host.Engine.SetService<IFontMetrics>(metrics);
        var label = UiRig.Rect(rig.Canvas(), "txt", Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(100, 40)).SceneObject.Add<Label>();
        label.Text = "abc";
        label.FontSize = 10;
        label.Alignment = TextAlignment.MiddleRight;
        rig.Host.Step();
        var t = render.Frame.Ui.Commands[0];
        Assert.Equal(new Vector2(70, 25), t.Position); // 30 wide at the right edge, 10 high in the middle
        Assert.Equal(new Rect(70, 15, 30, 10), t.Rect);

        var list = new UiCommandList { Metrics = metrics };
        list.Text("abcd", new Rect(0, 0, 100, 40), 10, Color.White, TextAlignment.LowerCenter);
        Assert.Equal(new Vector2(30, 10), list.Commands[0].Position);
        list.Text("abcd", new Rect(0, 0, 100, 40), 10, Color.White, TextAlignment.UpperLeft);
        Assert.Equal(new Vector2(0, 40), list.Commands[1].Position);
    }

    [Fact]
    public void Without_a_texture_a_sprite_draws_as_its_rectangle_and_a_content_png_resolves_to_one_texture()
    {
        var list = new UiCommandList();
        list.Sprite(new Rect(0, 0, 10, 10), new Sprite("blank"), Color.White);
        list.Sprite(new Rect(0, 0, 10, 10), null, Color.White);
        Assert.Equal(new[] { UiCommandKind.Rect, UiCommandKind.Rect }, new[] { list.Commands[0].Kind, list.Commands[1].Kind });

        // The content loader's PNG record is what sprites loaded from resource folders hold.
        var file = new TextureFile("hud", "/content/hud.png", 256, 128);
        var sprite = new Sprite("icon", file, new Rect(0, 64, 128, 64));
        var again = new Sprite("icon2", file, new Rect(0, 0, 0, 0));
        Assert.Same(sprite.DrawTexture, again.DrawTexture);
        Assert.Equal(("/content/hud.png", 256, 128), (sprite.DrawTexture!.Path, sprite.DrawTexture.Width, sprite.DrawTexture.Height));
        Assert.Equal(new Vector4(0, 0.5f, 0.5f, 1f), sprite.Uv); // the region's texture coordinates, v from the top
        Assert.Equal(new Rect(0, 0, 256, 128), again.PixelRect); // no size: the whole texture
        Assert.Equal(new Vector2(2.56f, 1.28f), again.WorldSize);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void Commands_follow_the_canvas_scale_at_two_window_sizes(int w, int h, float k)
    {
        var (rig, render) = Rig(w, h);
        using var _ = rig;
        var canvas = rig.Canvas();
        var topRight = UiRig.Rect(canvas, "corner", Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 40));
        topRight.SceneObject.Add<Image>();
        var label = UiRig.Rect(topRight, "txt", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40)).SceneObject.Add<Label>();
        label.Text = "x";
        label.FontSize = 20;
        rig.Host.Step();
        var c = render.Frame.Ui.Commands;
        Assert.Equal(new Rect(w - 110 * k, h - 50 * k, 100 * k, 40 * k), c[0].Rect);
        Assert.Equal(20 * k, c[1].Size, 3);
        Assert.Equal(new Vector2(w - 110 * k, h - 10 * k), c[1].Position); // the label's top-left corner
    }

    private sealed class NearVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
