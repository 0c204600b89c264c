/*
 * Checks the camera effects without a window: objects and cameras are built in a headless engine,
 * a frame is stepped, and the views, passes and draw lists gathered in RenderFrame are compared
 * with what the effects should have asked for. A step must come before each read, since a change
 * to a scene object or setting shows up only in the next gathered frame. The tests cover
 * silhouettes, fog per camera, sky rotation, missing shaders or materials, and the low quality
 * level.
 */
using System.Numerics;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Rendering;
using Xunit;

namespace Velmor.Game.Tests.Effect;

/// <summary>The screen effects on cameras of a headless engine, read back from the gathered frame.</summary>
public sealed class ScreenEffectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own engine
    /// and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asks the render system on every use, so a read after a step does not rely on a frame object
    /// kept from before.
    /// </summary>
    private RenderFrame Frame => _host.Engine.GetSystem<RenderSystem>().Frame;

    private static Camera MakeCamera(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Add<Camera>();
    }

    /// <summary>
    /// Makes a drawable box on the named layer. The mesh and material are there so that it lands in
    /// a view's draw list, and the layer decides which silhouette mask picks it up.
    /// </summary>
    private static SceneObject Character(string layer, Vector3 at)
    {
        var o = new SceneObject("body " + layer) { Layer = Layers.IndexOf(layer) };
        o.Transform.Position = at;
        o.Add<MeshRenderer>().Mesh = Primitives.UnitBox;
        o.Get<MeshRenderer>()!.Material = new Material("body");
        return o;
    }

    /// <summary>
    /// Of the three cases only the first draws silhouettes. The other two switch them off, one by
    /// IsView and one by the low quality level.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Silhouettes_draw_each_side_from_its_own_layers_only_while_shown_and_from_the_middle_quality(bool isView, int quality)
    {
        QualityLevel.Current.Level = quality;
        var cam = MakeCamera("Main", Vector3.Zero);
        var effect = cam.SceneObject.Add<PostEffect>();
        effect.IsView = isView;
        var player = Character("P_Body", new Vector3(0, 0, 5));
        var mob = Character("Mob", new Vector3(3, 0, 8));
        Character("Default", new Vector3(-1, 0, 6)); // a wall: in no mask
        _host.Step();

        var main = Frame.ViewOf(cam)!;
        // Switched off by IsView the camera has no pass at all; at quality 0 it has the one pass
        // without a material. In both cases no mask view may be left, hence a view count of 1.
        if (!isView || quality == 0)
        {
            // No silhouette: the scene goes straight to the camera's output (on the low level only
            // through the plain scale-up of the smaller view).
            Assert.Equal(quality == 0 ? 1 : 0, main.Passes.Count);
            if (quality == 0) Assert.Null(main.Passes.Passes[0].Material);
            else Assert.Null(main.SceneTarget);
            Assert.Equal(1, Frame.ViewCount);
            return;
        }
        // Two mask views plus the main one.
        Assert.Equal(3, Frame.ViewCount);
        var blue = Frame.ViewOf(effect.TempCam!)!;
        var red = Frame.ViewOf(effect.TempCam1!)!;
        // The masks are drawn before the camera that reads them, flat, one side each, into the
        // channels of one target: the first clears it to black and writes red, the second green.
        Assert.Same(main, Frame.View(2));
        // Each mask holds exactly one of the three objects: the other side's character and the
        // wall must be filtered out by layer.
        Assert.Equal(1, blue.Opaque.Count);
        Assert.Equal(Layers.IndexOf("P_Body"), blue.Opaque[0].Layer);
        Assert.Equal(1, red.Opaque.Count);
        Assert.Equal(Layers.IndexOf("Mob"), red.Opaque[0].Layer);
        Assert.Same(Shaders.DrawSimple, blue.OverrideShader);
        Assert.Same(blue.Output, red.Output);
        Assert.False(blue.Output!.HasDepth);
        Assert.Equal((CameraClear.Color, ColorChannels.Red), (blue.Clear, blue.ColorWrite));
        Assert.Equal(Color.Black, blue.Background);
        // The second mask must not clear, as that would wipe the red channel the first has just
        // written.
        Assert.Equal((CameraClear.Nothing, ColorChannels.Green), (red.Clear, red.ColorWrite));
        // The main view still draws all three objects: player, mob and wall.
        Assert.Equal(3, main.Opaque.Count);

        // The scene goes straight to the window: no copy of the image. The rims and fills are laid
        // over it from the mask, one pass for each part of the image a character covers.
        Assert.Null(main.SceneTarget);
        Assert.Equal(2, main.Passes.Count);
        // The mask has half the camera's width, rounded down.
        Assert.Equal((int)cam.PixelSize.X / 2, blue.Output.Width);
        var at = new[] { new Vector3(0, 0, 5), new Vector3(3, 0, 8) };
        for (int i = 0; i < 2; i++)
        {
            var over = main.Passes.Passes[i];
            Assert.True(over.Over && !over.Replace);
            Assert.Null(over.Destination); // the window
            Assert.Same(blue.Output, over.Mask);
            Assert.Same(Shaders.Silhouette, over.Material!.Shader);
            // One material carries both tints: the main color is the bluish one and the second
            // color the reddish one.
            Assert.True(over.Material.Color.B > over.Material.Color.R);
            var second = over.Material.GetColor(Shaders.SecondColor);
            Assert.True(second.R > second.B);
            // A region is X, Y, width and height as fractions of the image, so Z * W is the share
            // of the image that the pass covers.
            var r = over.Region;
            Assert.True(r.Z * r.W < 0.1f, $"region {r} is much of the image");
        }
        // Projects each character's position to pixels and divides by the image size to compare it
        // with the regions. It must lie in exactly one: with none the character would get no
        // silhouette, with two it would be overlaid twice.
        foreach (var p in at)
        {
            var sp = cam.WorldToScreen(p);
            var (u, v) = (sp.X / cam.PixelSize.X, sp.Y / cam.PixelSize.Y);
            int inside = 0;
            for (int i = 0; i < 2; i++)
            {
                var r = main.Passes.Passes[i].Region;
                if (u > r.X && u < r.X + r.Z && v > r.Y && v < r.Y + r.W) inside++;
            }
            Assert.True(inside == 1, $"{u},{v} lies in {inside} of the regions");
        }

        // With no character of either side in view nothing is laid over.
        mob.SetActive(false);
        player.SetActive(false);
        _host.Step();
        Assert.Equal(0, Frame.ViewOf(cam)!.Passes.Count);
    }

    /// <summary>
    /// Fog is one shared setting, yet each view must record the value its own camera asked for. The
    /// depths 0 to 2 put the plain camera after the other two, where a leaked value would show.
    /// </summary>
    [Fact]
    public void Two_cameras_with_their_own_fog_setting_draw_fogged_and_clear_in_the_same_frame()
    {
        var rs = _host.Engine.GetSystem<RenderSystem>();
        var left = MakeCamera("Left", Vector3.Zero);
        var right = MakeCamera("Right", Vector3.Zero);
        right.Depth = 1;
        left.SceneObject.Add<CameraFogSetting>().enableFog = true;
        right.SceneObject.Add<CameraFogSetting>().enableFog = false;
        var plain = MakeCamera("Plain", Vector3.Zero);
        plain.Depth = 2;
        // Switched on from outside on purpose: the plain camera must come out clear all the same,
        // and the setting must read false afterwards.
        rs.Settings.Fog = true;
        _host.Step(2);
        Assert.True(Frame.ViewOf(left)!.Fog);
        Assert.False(Frame.ViewOf(right)!.Fog);
        // Outside the cameras that ask for fog the scene starts without it.
        Assert.False(Frame.ViewOf(plain)!.Fog);
        Assert.False(rs.Settings.Fog);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_sky_turns_0_6_degrees_per_real_second_at_any_frame_rate(int fps)
    {
        using var host = new HeadlessHost(1f / fps);
        var sky = new SceneObject("sky");
        sky.Add<SkyboxRotCam>();
        host.Engine.Clock.Scale = 0.25f; // game time slowed: the sky keeps to real time
        // fps * 10 steps of 1 / fps seconds make ten real seconds, so the sky should turn by -0.6
        // * 10 = -6 degrees. If it followed the slowed clock it would reach only -1.5.
        host.Step(fps * 10);
        // Wrapping to the range around zero lets an angle reported as 354 compare as -6.
        float yaw = MathX.Wrap180(MathX.ToEuler(sky.Transform.Rotation).Y);
        Assert.True(MathF.Abs(yaw - -6f) < 0.02f, $"turned {yaw}° in 10 s at {fps} fps");
    }

    /// <summary>
    /// Runs once for each of the two shader name fields, as either one missing has to disable the
    /// whole effect.
    /// </summary>
    [Theory]
    [InlineData("Post_Outline_blue")]
    [InlineData("DrawSimple")]
    public void A_missing_silhouette_shader_is_named_once_and_the_frame_draws_without_the_pass(string field)
    {
        var cam = MakeCamera("BaseCamera", Vector3.Zero);
        var o = cam.SceneObject;
        var effect = new PostEffect { IsView = true };
        // Set by reflection because the field name is the test's parameter. It happens before
        // AddComponent, so the component never runs with a good name first; renaming the field
        // breaks this lookup at run time, not at compile time.
        typeof(PostEffect).GetField(field)!.SetValue(effect, "Velmor/NoSuchShader");
        o.AddComponent(effect);
        _host.Step(3);
        // Switching the effect off and on again must not log the fault a second time.
        effect.Enabled = false;
        effect.Enabled = true;
        _host.Step();
        var errors = _host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("PostEffect on 'BaseCamera'", line);
        Assert.Contains($"'{field}'", line);
        Assert.Contains("Velmor/NoSuchShader", line);
        var view = Frame.ViewOf(cam)!;
        Assert.Equal(0, view.Passes.Count);
        // Only the camera's own view is left, so the mask cameras were not drawn either.
        Assert.Equal(1, Frame.ViewCount);
    }

    /// <summary>
    /// Two cameras in one frame: the one without a material logs an error and gets no pass, and
    /// that must not stop the other from drawing its outline.
    /// </summary>
    [Fact]
    public void An_outline_without_its_material_is_named_and_skipped_and_with_it_draws_through_it()
    {
        var bare = MakeCamera("Bare", Vector3.Zero);
        bare.SceneObject.Add<HighlightCamera>();
        var lined = MakeCamera("Lined", Vector3.Zero);
        var h = new HighlightCamera { outlineMaterial = new Material("outline", Shaders.OutlineName), replacementShader = Shaders.UnlitName };
        lined.SceneObject.AddComponent(h);
        _host.Step();
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("HighlightCamera on 'Bare'") && e.Text.Contains("'outlineMaterial'"));
        Assert.Equal(0, Frame.ViewOf(bare)!.Passes.Count);
        var view = Frame.ViewOf(lined)!;
        Assert.Same(h.outlineMaterial, view.Passes.Passes[0].Material);
        Assert.Same(Shaders.Unlit, view.OverrideShader);
        // The view must also ask for depth when the outline is active.
        Assert.True(view.WantsDepth);
    }

    /// <summary>
    /// Emits for one second without looping: a burst at time zero, a steady rate, or both. Passing
    /// 0 for one of them lets a test look at the other alone.
    /// </summary>
    private static ParticleSystem Fountain(float rate, int burst)
    {
        var o = new SceneObject("fountain");
        var ps = o.Add<ParticleSystem>();
        ps.EmissionRate = rate;
        ps.Bursts = new[] { new ParticleBurst(0f, burst) };
        ps.Loop = false;
        ps.Duration = 1f;
        return ps;
    }

    [Fact]
    public void The_low_quality_level_draws_the_view_smaller_and_emits_half_the_particles_at_once()
    {
        var rs = _host.Engine.GetSystem<RenderSystem>();
        var cam = MakeCamera("Main", Vector3.Zero);
        // The middle level comes first as the reference: the scene is drawn straight to the
        // output, with no target in between.
        QualityLevel.Current.Level = 1;
        _host.Step();
        Assert.Null(Frame.ViewOf(cam)!.SceneTarget);

        QualityLevel.Current.Level = 0;
        Assert.Equal(QualityLevel.LowRenderScale, rs.Settings.RenderScale);
        // The three systems separate the cases: a burst that halves evenly (10 to 5), one that
        // would halve to nothing, and a steady rate.
        var ten = Fountain(0f, 10);
        var one = Fountain(0f, 1);
        var rate = Fountain(40f, 0);
        _host.Step();
        var v = Frame.ViewOf(cam)!;
        var size = cam.PixelSize;
        // The cast cuts off the fraction, so the expected size is rounded down just as in the
        // view.
        Assert.Equal((int)(size.X * 0.67f), v.SceneTarget!.Width);
        Assert.Equal((int)(size.Y * 0.67f), v.SceneTarget.Height);
        var up = Assert.Single(Enumerable.Range(0, v.Passes.Count).Select(i => v.Passes.Passes[i]));
        Assert.Null(up.Destination); // scaled up into the window
        _host.RunFor(0.5f);
        Assert.Equal(5, ten.ParticleCount);
        Assert.Equal(1, one.ParticleCount); // a burst keeps at least one
        Assert.InRange(rate.ParticleCount, 9, 11); // 40 per second, halved, for half a second

        // Going back up must undo both savings: the smaller target disappears and the particle
        // share returns to 1.
        QualityLevel.Current.Level = 1;
        _host.Step();
        Assert.Null(Frame.ViewOf(cam)!.SceneTarget);
        Assert.Equal(1f, rs.Settings.ParticleShare);
    }
}
