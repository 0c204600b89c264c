/*
 * Sets up small scenes, advances the headless host and reads the recorded frame, so the choice and
 * order of draws can be checked without a window. Tests place objects and cameras through
 * RenderTestScene, call Step, then ask the frame for a camera's view; ViewOf gives null for a
 * camera that did not render. A view shows the scene as it was during the last step, so changes
 * have to come before Step and the view is fetched again after it.
 */
using System.Numerics;
using Velmor.Engine.Rendering;
using Xunit;

namespace Velmor.Engine.Tests.Rendering;

public class CullingTests
{
    [Fact]
    public void Camera_draws_only_layers_in_its_mask_and_objects_in_its_view()
    {
        using var s = new RenderTestScene();
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ);
        cam.CullingMask = Layers.AllExcept("UI");
        var seen = s.AddBox(new Vector3(0, 0, 10), name: "seen");
        s.AddBox(new Vector3(0, 0, 10), layer: "UI", name: "ui");
        s.AddBox(new Vector3(0, 0, -10), name: "behind");
        s.AddBox(new Vector3(200, 0, 10), name: "far right");
        s.AddBox(new Vector3(0, 0, 2000), name: "beyond far");
        var off = s.AddBox(new Vector3(1, 0, 10), name: "inactive");
        // Switched off while well inside the view, so only its inactive state can keep it out.
        off.SceneObject.SetActive(false);

        s.Host.Step();
        var view = s.Render.Frame.ViewOf(cam)!;
        Assert.Equal(1, view.Opaque.Count);
        Assert.Same(seen.Mesh, view.Opaque[0].Mesh);
        // Of six boxes one is visible and three are culled. The inactive box, like the UI one, is
        // in neither count.
        Assert.Equal(1, view.VisibleRenderers);
        Assert.Equal(3, view.CulledRenderers); // behind, right, beyond far; the UI one is not even tested
    }

    [Fact]
    public void A_box_partly_inside_the_view_is_kept()
    {
        using var s = new RenderTestScene(800, 600);
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ, fov: 90f);
        // Centre just outside the right edge (x = 10*4/3 at z = 10), half a unit of it inside.
        s.AddBox(new Vector3(10f * 800 / 600 + 0.3f, 0, 10));
        s.Host.Step();
        Assert.Equal(1, s.Render.Frame.ViewOf(cam)!.Opaque.Count);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_a_disabled_one_only_on_request()
    {
        using var s = new RenderTestScene();
        var late = s.AddCamera(Vector3.Zero, Vector3.UnitZ, name: "late"); late.Depth = 5;
        // Created after "late" but with the lower depth, so creation order would fail the checks
        // below.
        var early = s.AddCamera(Vector3.Zero, Vector3.UnitZ, name: "early"); early.Depth = -1;
        var aux = s.AddCamera(Vector3.Zero, Vector3.UnitZ, name: "aux");
        aux.Enabled = false;
        s.Host.Step();
        Assert.Equal(2, s.Render.Frame.ViewCount);
        Assert.Same(early, s.Render.Frame.View(0).Camera);
        Assert.Same(late, s.Render.Frame.View(1).Camera);

        late.ClearMode = CameraClear.Sky;
        s.Render.Settings.SkyColor = Color.Blue;
        // A request for one render: the camera stays disabled, appears in the next step's frame
        // and is gone from the one after.
        aux.RenderNow();
        s.Host.Step();
        Assert.NotNull(s.Render.Frame.ViewOf(aux));
        // With only a sky colour set, a Sky clear reaches the view as a plain colour clear with
        // that colour as background.
        Assert.Equal((CameraClear.Color, Color.Blue), (s.Render.Frame.ViewOf(late)!.Clear, s.Render.Frame.ViewOf(late)!.Background));
        s.Host.Step();
        Assert.Null(s.Render.Frame.ViewOf(aux)); // once only
    }

    [Fact]
    public void Opaque_draws_are_grouped_by_material_and_mesh_for_instancing()
    {
        using var s = new RenderTestScene();
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ);
        var a = new Material("a"); var b = new Material("b");
        // Materials alternate a, b, a, b, a, b: five changes in creation order, one once grouped.
        for (int i = 0; i < 6; i++) s.AddBox(new Vector3(i - 3, 0, 10), material: i % 2 == 0 ? a : b);
        s.Host.Step();
        var opaque = s.Render.Frame.ViewOf(cam)!.Opaque;
        int changes = 0;
        for (int i = 1; i < opaque.Count; i++) if (opaque[i].Material != opaque[i - 1].Material) changes++;
        Assert.Equal(6, opaque.Count);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Transparent_quads_are_ordered_far_to_near()
    {
        using var s = new RenderTestScene();
        var cam = s.AddCamera(Vector3.Zero, Vector3.UnitZ);
        // Neither rising nor falling, so creation order and its reverse both fail; the expected
        // order is 20, 10, 5.
        foreach (var z in new[] { 5f, 20f, 10f })
        {
            var o = new SceneObject("sprite " + z);
            o.Transform.Position = new Vector3(0, 0, z);
            o.Add<SpriteRenderer>().Billboard = true;
        }
        s.Host.Step();
        var quads = s.Render.Frame.ViewOf(cam)!.Quads;
        Assert.Equal(3, quads.Count);
        Assert.True(quads[0].Depth > quads[1].Depth && quads[1].Depth > quads[2].Depth);
    }

    [Fact]
    public void Two_cameras_see_fog_on_and_off_in_the_same_frame_through_their_render_hooks()
    {
        using var s = new RenderTestScene();
        var foggy = s.AddCamera(Vector3.Zero, Vector3.UnitZ, name: "foggy");
        var clear = s.AddCamera(Vector3.Zero, Vector3.UnitZ, name: "clear"); clear.Depth = 1;
        // Shared by both hooks: the first saves the global setting here and the second puts it
        // back.
        bool previous = false;
        // Like a per-camera fog setting: switch the global fog just for this camera's render.
        foggy.BeforeRender += _ => { previous = s.Render.Settings.Fog; s.Render.Settings.Fog = true; };
        foggy.AfterRender += _ => s.Render.Settings.Fog = previous;
        s.Host.Step();
        Assert.True(s.Render.Frame.ViewOf(foggy)!.Fog);
        // Clear has the higher depth and renders after foggy, so it sees fog off only if
        // AfterRender ran between the two views.
        Assert.False(s.Render.Frame.ViewOf(clear)!.Fog);
        Assert.False(s.Render.Settings.Fog);
    }
}
