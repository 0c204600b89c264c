using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.Rendering;

public class MaterialAndEffectTests
{
    [Fact]
    public void Unknown_shader_draws_as_missing_and_resolves_once_the_build_has_it()
    {
        // Made before the material, because the error for the unknown shader is read from this
        // host's log.
        using var s = new RenderTestScene();
        var m = new Material("Decal", "Test/NotYetThere");
        Assert.True(m.IsMissing);
        Assert.Same(Shaders.Missing, m.Shader);
        Assert.Contains(s.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'Test/NotYetThere'") && e.Text.Contains("'Decal'"));

        var shader = Shaders.Register(new Shader("Test/NotYetThere", BlendMode.Alpha));
        // The material already holds the Missing shader, so it is told to look its name up again
        // after the registration.
        m.ResolveShader();
        Assert.False(m.IsMissing);
        Assert.Same(shader, m.Shader);
        Assert.Same(Shaders.Lit, Shaders.ByName("Velmor/Lit"));
        Assert.Null(Shaders.ByName("nope"));
    }

    [Fact]
    public void Lighting_scale_is_per_material_copy()
    {
        var shared = new Material("Body");
        var own = shared.Clone();
        // Set on the clone only; the shared material must go on reading 1, or every object using
        // it would change its lighting too.
        own.SetFloat(Material.LightingScale, 3f);
        Assert.Equal(3f, own.GetFloat(Material.LightingScale, 1f));
        Assert.Equal(1f, shared.GetFloat(Material.LightingScale, 1f));
    }

    [Fact]
    public void Grey_tone_records_a_pass_through_a_rented_target_only_while_its_scale_is_above_zero()
    {
        using var s = new RenderTestScene(640, 360);
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ);
        // Added with its scale untouched, which counts as off: no pass and no scene target are
        // expected until the scale is raised.
        var grey = cam.SceneObject.Add<GreyToneEffect>();
        s.Host.Step();
        var view = s.Render.Frame.ViewOf(cam)!;
        Assert.Equal(0, view.Passes.Count);
        Assert.Null(view.SceneTarget);

        grey.Scale = 0.4f;
        s.Host.Step();
        // Fetched again, since the view is looked up per frame and the earlier one answered for
        // the step before.
        view = s.Render.Frame.ViewOf(cam)!;
        Assert.Equal(1, view.Passes.Count);
        var pass = view.Passes.Passes[0];
        // The effect reads the image the scene was drawn into, so switching it on is what moves
        // the scene off the window and into a target of the full 640 by 360.
        Assert.Same(view.SceneTarget, pass.Source);
        Assert.Equal((640, 360), (pass.Source.Width, pass.Source.Height));
        Assert.Null(pass.Destination); // the window
        Assert.Equal(0.4f, pass.Material!.GetFloat(GreyToneEffect.ScaleProperty));
        Assert.Equal(0, s.Render.Targets.RentedCount); // given back after the frame

        var first = pass.Source;
        s.Host.Step();
        // Works because the target went back to the pool after the previous frame, so the next
        // rent of the same size finds it there.
        Assert.Same(first, s.Render.Frame.ViewOf(cam)!.Passes.Passes[0].Source); // reused, not remade
    }

    /// <summary>Draws a fixed pass over the image it is handed, never reading it.</summary>
    private sealed class Overlay : ImageEffect
    {
        /// <summary>
        /// Mask and Mat are static so that the test can recognise the overlay's pass by the
        /// identity of its material.
        /// </summary>
        public static readonly RenderTexture Mask = new(8, 8);
        public static readonly Material Mat = new("overlay", Shaders.UnlitName);
        /// <summary>
        /// True sends the effect through RenderOver; RenderImage throws, so taking the replacing
        /// path fails the test at once.
        /// </summary>
        public override bool DrawsOver => true;
        public override void RenderImage(RenderTexture source, RenderTexture? destination, ImagePassList passes) => throw new InvalidOperationException("an overlay never replaces the image");
        public override void RenderOver(int width, int height, RenderTexture? destination, ImagePassList passes) => passes.Over(destination, Mat, Mask);
    }

    [Theory]
    [InlineData(false, 1f)] // alone: the scene goes straight to the window, the overlay on it
    [InlineData(true, 1f)]  // after a replacing effect: laid over the output that effect wrote
    [InlineData(false, 0.5f)] // a smaller view: laid over the small image, which then goes up
    public void An_effect_that_draws_over_the_image_needs_no_copy_of_the_scene_unless_another_effect_or_the_scale_asks_for_one(bool grey, float scale)
    {
        using var s = new RenderTestScene(640, 360);
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ);
        // Added before the overlay, so that the overlay is the later effect and has to land on the
        // grey tone's output.
        if (grey) cam.SceneObject.Add<GreyToneEffect>().Scale = 0.5f;
        cam.SceneObject.Add<Overlay>();
        s.Render.Settings.RenderScale = scale;
        s.Host.Step();
        var view = s.Render.Frame.ViewOf(cam)!;
        var passes = Enumerable.Range(0, view.Passes.Count).Select(i => view.Passes.Passes[i]).ToList();
        // Only the first case has no scene target. Grey tone needs one to read from, and a scale
        // of 0.5 needs a small image to draw into.
        Assert.Equal(!grey && scale >= 1f, view.SceneTarget == null);
        var over = Assert.Single(passes, p => p.Over);
        Assert.Same(Overlay.Mat, over.Material);
        // As x, y, width and height in fractions of the image, this is all of it.
        Assert.Equal(new Vector4(0, 0, 1, 1), over.Region);
        if (scale < 1f)
        {
            Assert.Same(view.SceneTarget, over.Destination);
            // The overlay and the copy up to the window, in that order; the other way round the
            // window would miss the overlay.
            Assert.Equal(2, passes.Count);
            Assert.Same(view.SceneTarget, passes[1].Source); // then up to the window
            Assert.Null(passes[1].Destination);
        }
        else
        {
            Assert.Null(over.Destination);
            // With grey tone there are two passes, its own and the overlay; without it the overlay
            // is the only one.
            Assert.Equal(grey ? 2 : 1, passes.Count);
            Assert.Equal(over, passes[^1]); // after the grey tone wrote the window
        }
    }

    /// <summary>
    /// Areas are x, y, width and height as fractions of the image. ScreenAreas keeps what it was
    /// given, so it is cleared before each new question, and a moved or hidden box needs another
    /// Step before the view knows of it.
    /// </summary>
    [Fact]
    public void The_drawn_areas_of_a_view_hold_its_draws_apart_and_are_the_whole_image_for_one_reaching_behind_the_near_plane()
    {
        using var s = new RenderTestScene(640, 360);
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ);
        var areas = new ScreenAreas();
        var box = Box(new Vector3(2, 0, 10));
        var far = Box(new Vector3(-3, 0, 10));
        s.Host.Step();
        Assert.True(s.Render.Frame.ViewOf(cam)!.AddDrawnAreas(areas));
        // Two boxes apart: two areas, each holding one box and not the other.
        Assert.Equal(2, areas.Count);
        foreach (var b in new[] { box, far })
        {
            var p = cam.WorldToScreen(b.Transform.Position);
            // Pixels divided by the screen size, to compare with the fractions the areas use.
            var (u, v) = (p.X / 640f, p.Y / 360f);
            int holding = 0;
            for (int i = 0; i < areas.Count; i++)
            {
                var a = areas[i];
                // Loose upper limits: a unit box ten units away covers roughly 0.05 of the width
                // and 0.09 of the height, so an area near these limits would already be far too
                // big.
                Assert.True(a.Z < 0.3f && a.W < 0.5f, $"{a}");
                if (u > a.X && u < a.X + a.Z && v > a.Y && v < a.Y + a.W) holding++;
            }
            // Zero would mean a box outside its area; two would mean areas that overlap and should
            // have been joined.
            Assert.Equal(1, holding);
        }
        // Margins wide enough to make them touch join them.
        areas.Clear();
        // The gap between the boxes is about 0.19 of the width, so a horizontal margin of 0.3
        // closes it without any vertical one.
        s.Render.Frame.ViewOf(cam)!.AddDrawnAreas(areas, 0.3f, 0f);
        Assert.Equal(1, areas.Count);

        // The unit box now runs from z = -0.3 to 0.7 and so passes behind the camera at the
        // origin. Corners there have no usable projection, hence the whole image, which also takes
        // in the other box's area.
        box.Transform.Position = new Vector3(0, 0, 0.2f);
        s.Host.Step();
        areas.Clear();
        Assert.True(s.Render.Frame.ViewOf(cam)!.AddDrawnAreas(areas));
        Assert.Equal(1, areas.Count);
        Assert.Equal(new Vector4(0, 0, 1, 1), areas[0]);

        box.SetActive(false);
        far.SetActive(false);
        s.Host.Step();
        areas.Clear();
        // False reports that the view drew nothing, and the list stays empty.
        Assert.False(s.Render.Frame.ViewOf(cam)!.AddDrawnAreas(areas));
        Assert.Equal(0, areas.Count);
    }

    /// <summary>
    /// Gives back the object rather than its renderer, so the test can move and hide it. Nothing
    /// hands it to the host explicitly, so the scene has to exist before the call.
    /// </summary>
    private static SceneObject Box(Vector3 at)
    {
        var box = new SceneObject("box");
        box.Transform.Position = at;
        box.Add<MeshRenderer>().Mesh = Primitives.UnitBox;
        return box;
    }

    [Fact]
    public void Screen_areas_join_what_overlaps_and_past_their_capacity_join_the_nearest()
    {
        var areas = new ScreenAreas();
        // Add takes two corners, while reading an area gives corner and size: 0.1 to 0.6 comes
        // back as 0.1 with a width of 0.5.
        areas.Add(0.1f, 0.1f, 0.2f, 0.2f);
        areas.Add(0.5f, 0.5f, 0.6f, 0.6f);
        // Reaches both: all three become one.
        areas.Add(0.15f, 0.15f, 0.55f, 0.55f);
        Assert.Equal(1, areas.Count);
        Assert.True(Vector4.Distance(new Vector4(0.1f, 0.1f, 0.5f, 0.5f), areas[0]) < 1e-5f, $"{areas[0]}");
        areas.Clear();
        // Strips 0.05 wide that start 0.12 apart leave gaps of 0.07, so none of them join while
        // the list fills up.
        for (int i = 0; i < ScreenAreas.Capacity; i++) areas.Add(i * 0.12f, 0f, i * 0.12f + 0.05f, 0.05f);
        Assert.Equal(ScreenAreas.Capacity, areas.Count);
        // One more, beside the last: it joins that one, the others stay apart.
        areas.Add(0.9f, 0f, 0.95f, 0.05f);
        Assert.Equal(ScreenAreas.Capacity, areas.Count);
        bool joined = false;
        // Only a joined area can pass: a strip of the row starting below 0.85 ends before 0.9, and
        // the new strip alone starts at 0.9.
        for (int i = 0; i < areas.Count; i++) joined |= areas[i].X < 0.85f && areas[i].X + areas[i].Z > 0.94f;
        Assert.True(joined);
        // Outside the image or empty: nothing.
        areas.Clear();
        areas.Add(1.2f, 0f, 1.5f, 0.5f);
        areas.Add(0.3f, 0.3f, 0.3f, 0.6f);
        Assert.Equal(0, areas.Count);
    }

    [Fact]
    public void Render_target_pool_refuses_a_double_return_and_releases_idle_targets()
    {
        var pool = new RenderTargetPool();
        var t = pool.Rent(64, 64);
        pool.Return(t);
        Assert.Throws<InvalidOperationException>(() => pool.Return(t));
        // Stops at the first frame that releases something; the limit of 200 turns a pool that
        // never does into a failed check instead of an endless loop.
        for (int i = 0; i < 200 && pool.Released.Count == 0; i++) pool.EndFrame();
        Assert.Contains(t, pool.Released);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void Projector_draws_its_square_on_the_surface_ahead_and_a_decal_sprite_faces_back()
    {
        using var s = new RenderTestScene();
        var cam = s.AddCamera(new Vector3(0, 10, -5), Vector3.Zero);
        var marker = new SceneObject("marker");
        marker.Transform.Position = new Vector3(1, 2, 0);
        // Looks straight down, so the up direction has to be something other than Y, which would
        // be parallel to the view; Z is used.
        marker.Transform.Rotation = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var p = marker.Add<Projector>();
        p.OrthoSize = 0.5f;
        p.Material = new Material("mark", Shaders.TransparentName) { Color = Color.Red };

        var hole = new SceneObject("hole");
        var normal = Vector3.UnitY;
        hole.Transform.Position = new Vector3(-1, 0.01f, 0);
        // The sprite's forward points into the surface, against the normal, and it sits 0.01 above
        // it.
        hole.Transform.Rotation = MathX.LookRotation(-normal, Vector3.UnitZ);
        hole.Add<SpriteRenderer>().Sprite = new Sprite("hole");

        s.Host.Step();
        var quads = s.Render.Frame.ViewOf(cam)!.Quads;
        Assert.Equal(2, quads.Count);
        QuadDraw mark = default, decal = default;
        // Told apart by colour, because quads are sorted by depth and their index says nothing
        // about who made them.
        for (int i = 0; i < quads.Count; i++) { if (quads[i].Color == Color.Red) mark = quads[i]; else decal = quads[i]; }
        var centre = (mark.P0 + mark.P2) * 0.5f;
        Assert.Equal(1f, centre.X, 3);
        // The scene holds no ground object; the square is expected at height 0, or just above it,
        // below a marker at height 2.
        Assert.InRange(centre.Y, 0f, 0.02f);
        // OrthoSize is half the side: 0.5 gives an edge of 1.
        Assert.Equal(1f, Vector3.Distance(mark.P0, mark.P1), 3);
        // Corners run right then up as seen from the normal side; in our left-handed world
        // cross(right, up) points away from the viewer, so the front is its opposite.
        var front = -Vector3.Normalize(Vector3.Cross(decal.P1 - decal.P0, decal.P3 - decal.P0));
        Assert.True(Vector3.Dot(front, normal) > 0.999f, $"front {front}");
    }

    [Fact]
    public void Ui_sources_draw_in_order_after_the_cameras()
    {
        using var s = new RenderTestScene();
        // Registered in the opposite order to their UiOrder, so only sorting puts "early" first.
        var late = new UiProbe(5, "late"); var early = new UiProbe(-1, "early");
        s.Render.AddUiSource(late); s.Render.AddUiSource(early);
        s.Host.Step();
        var cmds = s.Render.Frame.Ui.Commands;
        Assert.Equal(4, cmds.Count);
        // Each probe adds a rectangle and then its text, so the texts are at 1 and 3 when the
        // sources are not interleaved.
        Assert.Equal("early", cmds[1].Text);
        Assert.Equal("late", cmds[3].Text);
        Assert.Equal(new Vector2(800, 600), early.Screen);
    }

    /// <summary>
    /// Draws one rectangle and one text and keeps the screen size it was given, so both order and
    /// size can be checked.
    /// </summary>
    private sealed class UiProbe(int order, string text) : IUiDrawSource
    {
        public Vector2 Screen;
        public int UiOrder => order;
        public void DrawUi(IUiDrawList list, Vector2 screenSize)
        {
            Screen = screenSize;
            list.Rect(new Rect(0, 0, 10, 10), Color.White);
            list.Text(text, new Rect(0, 0, 100, 20), 16, Color.Black);
        }
    }
}
