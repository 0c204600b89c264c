/*
 * Pins down how a camera maps world points to pixels and back, and which pixel space it uses:
 * window, render target or viewport part. Each test builds its own RenderTestScene, adds cameras
 * by position and look-at point, and compares WorldToScreen results with hand-computed pixels. X
 * and Y of a result are pixels, Z is the depth in front of the camera.
 */
using System.Numerics;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;
using Xunit;

namespace Velmor.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    [Theory]
    [InlineData(400f, 300f, 5f)]
    [InlineData(0f, 0f, 12f)]
    [InlineData(799f, 599f, 2.5f)]
    [InlineData(123.5f, 456.25f, 40f)]
    public void Screen_to_ray_and_back_lands_on_the_same_pixel(float px, float py, float distance)
    {
        using var s = new RenderTestScene();
        var cam = s.AddCamera(new Vector3(3, 4, -7), new Vector3(-1, 0.5f, 6), fov: 50f);
        var ray = cam.ScreenToRay(new Vector2(px, py));
        // The direction must have unit length for GetPoint(distance) to mean a distance in world
        // units.
        Assert.Equal(1f, ray.Direction.Length(), 4);
        var back = cam.WorldToScreen(ray.GetPoint(distance));
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
        Assert.True(back.Z > cam.Near);
    }

    [Fact]
    public void Screen_axes_follow_the_world_convention_with_a_bottom_left_origin()
    {
        using var s = new RenderTestScene(800, 600);
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        var centre = cam.WorldToScreen(new Vector3(0, 0, 10));
        Assert.Equal(new Vector2(400, 300), new Vector2(centre.X, centre.Y));
        Assert.Equal(10f, centre.Z, 4);
        // +X is on the right, +Y toward the top (larger y), a point behind has negative depth.
        Assert.True(cam.WorldToScreen(new Vector3(1, 0, 10)).X > 400);
        // At 90° half the height, 300 pixels, matches a slope of 1, so a slope of 1/10 moves the
        // point 30 pixels, to about 330.
        Assert.True(cam.WorldToScreen(new Vector3(0, 1, 10)).Y > 300);
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, -5)).Z < 0);
        // The vertical field of view reaches exactly the top edge: tan(45°) = 1 at 90°.
        Assert.Equal(600f, cam.WorldToScreen(new Vector3(0, 10, 10)).Y, 2);
        // Horizontal extent follows the aspect (800/600).
        Assert.Equal(800f, cam.WorldToScreen(new Vector3(10f * 800 / 600, 0, 10)).X, 2);
    }

    [Fact]
    public void Render_target_and_viewport_set_the_pixel_space()
    {
        using var s = new RenderTestScene(800, 600);
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ);
        // A point straight ahead lands in the centre whatever the field of view, so this test can
        // leave the angle at its default.
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Vector2(256, 128), cam.PixelSize);
        Assert.Equal(new Vector2(128, 64), new Vector2(cam.WorldToScreen(new Vector3(0, 0, 5)).X, cam.WorldToScreen(new Vector3(0, 0, 5)).Y));
        // The target is cleared first so that the viewport is measured against the 800x600 window
        // again.
        cam.TargetTexture = null;
        // Given as x, y, width and height in fractions of the window: it starts at 400 and is 400
        // wide, so its centre is 400 + 200 = 600.
        cam.Viewport = new Vector4(0.5f, 0f, 0.5f, 1f);
        var p = cam.WorldToScreen(new Vector3(0, 0, 5));
        Assert.Equal(600f, p.X, 2); // centre of the right half
    }

    [Fact]
    public void A_resized_window_keeps_the_vertical_view_and_widens_the_horizontal_one()
    {
        using var s = new RenderTestScene(800, 600);
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        var top = new Vector3(0, 10, 10);
        Assert.Equal(600f, cam.WorldToScreen(top).Y, 2);
        // Only the width changes. The scale stays at 300 pixels per unit of slope, so the right
        // edge is reached at slope 1600/600: 800 + 300 * 2.667 = 1600. WorldToScreen must follow
        // at once, without a frame in between.
        s.Backend.ScreenSize = new Vector2(1600, 600);
        Assert.Equal(600f, cam.WorldToScreen(top).Y, 2);
        Assert.Equal(1600f, cam.WorldToScreen(new Vector3(10f * 1600 / 600, 0, 10)).X, 2);
        // The view's pixel rectangle belongs to a rendered frame, so a step is needed before
        // reading it.
        s.Host.Step();
        Assert.Equal(new Rect(0, 0, 1600, 600), s.Render.Frame.ViewOf(cam)!.PixelRect);
    }

    [Fact]
    public void Copy_settings_takes_projection_mask_and_placement()
    {
        using var s = new RenderTestScene();
        var main = s.AddCamera(new Vector3(1, 2, 3), new Vector3(0, 0, 10), fov: 42f);
        main.CullingMask = Layers.AllExcept("UI");
        main.ClearMode = CameraClear.DepthOnly;
        // Starts at another place and facing +X, so agreement with main below has to come from the
        // copy.
        var aux = s.AddCamera(Vector3.Zero, Vector3.UnitX, name: "Aux");
        aux.CopySettingsFrom(main);
        Assert.Equal(42f, aux.FieldOfView);
        Assert.Equal(main.CullingMask, aux.CullingMask);
        Assert.Equal(CameraClear.DepthOnly, aux.ClearMode);
        Assert.True(Vector3.Distance(main.Transform.Position, aux.Transform.Position) < 1e-4f);
        // One projected point checks position, rotation and field of view together, as a
        // difference in any of them would generally shift it.
        Assert.Equal(main.WorldToScreen(new Vector3(2, 1, 9)).X, aux.WorldToScreen(new Vector3(2, 1, 9)).X, 2);
    }
}
