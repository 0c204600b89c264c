/*
 * Tests the decal manager on a headless host. Bullet holes, bullet lines and target markers each
 * have a fixed ring of copies made at initialisation, and placing a mark shows the next copy, so a
 * test finds its first mark in slot 0 and wraps round after the last slot. Start comes first in
 * each test: it prepares the engine on the shipped content, or on a private copy with something
 * broken, and initialises the manager singleton. Lines and markers go off after a time, while
 * holes stay until they are reused or cleared.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Rendering;
using Velmor.VDecal;
using Xunit;

namespace Velmor.Game.Tests.VDecal;

/// <summary>The decal manager on the shipped decal resources (or a copy with one of them broken).</summary>
public sealed class DecalMgrTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Made only for a test that breaks content, so the shipped files are never changed.
    /// </summary>
    private ContentFolder? _copy;

    public void Dispose()
    {
        // The host goes first, because its engine may have been prepared on the folder that is
        // deleted next.
        _host.Dispose();
        _copy?.Dispose();
    }

    private DecalMgr Start(Action<ContentFolder>? breakContent = null)
    {
        string root = ShippedContent.Root;
        if (breakContent != null)
        {
            _copy = new ContentFolder();
            // The content has to be broken before the engine is prepared and the manager loads its
            // resources, or the fault would go unnoticed.
            breakContent(_copy);
            root = _copy.Root;
        }
        GameBoot.Prepare(_host.Engine, root);
        var app = new SceneObject("MainFrame");
        Assert.True(DecalMgr.Instance.Initialize(app.Transform));
        return DecalMgr.Instance;
    }

    /// <summary>
    /// Slots may be null, and a copy that is merely hidden does not count.
    /// </summary>
    private static int Visible(BaseDecal kind) => kind.DecalObjects.Count(o => o != null && o.ActiveSelf);

    [Fact]
    public void Rings_hold_their_copies_inactive_under_the_manager()
    {
        var mgr = Start();
        Assert.Empty(_host.Log.Texts(LogLevel.Error));
        Assert.Equal("MainFrame", mgr.Transform.Parent!.Name);
        Assert.Equal((20, 30, 10), (mgr.BulletHoles!.DecalObjects.Count, mgr.BulletLines!.DecalObjects.Count, mgr.TargetPoints!.DecalObjects.Count));
        Assert.Equal((3.0f, 0.2f, 5.0f), (mgr.BulletHoles.DisableTime, mgr.BulletLines.DisableTime, mgr.TargetPoints.DisableTime));
        Assert.All(mgr.BulletHoles.DecalObjects, o => Assert.Same(mgr.Transform, o!.Transform.Parent));
        Assert.Equal(0, Visible(mgr.BulletHoles) + Visible(mgr.BulletLines) + Visible(mgr.TargetPoints));
    }

    [Fact]
    public void The_21st_hole_reuses_the_first_copy_and_holes_stay_until_reused()
    {
        var mgr = Start();
        var holes = mgr.BulletHoles!;
        // Fills all twenty slots, so the next hole has to take slot 0 again.
        for (int i = 0; i < 20; i++) Assert.True(mgr.SetBulletHole("bullet_mark001", new Vector3(i, 1, 0), -Vector3.UnitZ, new Vector3(0.2f)));
        var first = holes.DecalObjects[0]!;
        Assert.True(mgr.SetBulletHole("bullet_mark002", new Vector3(50, 2, 0), -Vector3.UnitZ, new Vector3(0.2f)));
        Assert.Equal(20, Visible(holes));
        // The hole sits 0.01 along the surface normal: the normal is −Z here, so Z goes from 0 to
        // −0.01.
        Assert.Equal(new Vector3(50, 2, -0.01f), first.Transform.Position);
        Assert.Equal("bullet_mark002", holes.Renderers[0].Sprite!.Name);
        // Reusing slot 0 must change only its own sprite, not that of its neighbour.
        Assert.Equal("bullet_mark001", holes.Renderers[1].Sprite!.Name);
        // Well past the holes' DisableTime of 3 s, which does not switch them off.
        _host.RunFor(10f);
        Assert.Equal(20, Visible(holes));
    }

    [Fact]
    public void A_hole_sits_just_off_the_surface_facing_into_it_with_its_scale_clamped_to_two()
    {
        var mgr = Start();
        // Each axis is clamped by itself: 5 becomes 2, while 1 and 0.5 stay as they are.
        Assert.True(mgr.SetBulletHole("blast_mark001", new Vector3(1, 0, 2), Vector3.UnitY, new Vector3(5, 1, 0.5f)));
        var t = mgr.BulletHoles!.DecalObjects[0]!.Transform;
        Assert.Equal(new Vector3(2, 1, 0.5f), t.LocalScale);
        Assert.Equal(new Vector3(1, 0.01f, 2), t.Position);
        // The forward axis points against the normal, into the surface.
        Assert.True(Vector3.Distance(-Vector3.UnitY, t.Forward) < 1e-5f);
        Assert.Equal("blast_mark001", mgr.BulletHoles.Renderers[0].Sprite!.Name);
    }

    [Fact]
    public void An_unknown_sprite_name_logs_both_lines_each_time_and_the_copies_keep_their_sprites()
    {
        var mgr = Start();
        // Gives slot 0 a sprite of its own, so the check below can tell it from the untouched
        // slots 1 and 2 that the unknown names go to.
        mgr.SetBulletHole("bullet_mark003", Vector3.Zero, Vector3.UnitY, Vector3.One);
        mgr.SetBulletHole("no_such_mark", Vector3.Zero, Vector3.UnitY, Vector3.One);
        mgr.SetBulletHole("no_such_mark", Vector3.Zero, Vector3.UnitY, Vector3.One);
        Assert.Equal(2, _host.Log.Texts(LogLevel.Warning).Count(t => t == "DecalMgr - FindSpriteEnum - Return to Default Value"));
        Assert.Equal(2, _host.Log.Texts(LogLevel.Error).Count(t => t == "DecalMgr - SetSprite - SpriteName is Null"));
        var r = mgr.BulletHoles!.Renderers;
        // Placed all the same, showing what their slots showed before.
        Assert.Equal(3, Visible(mgr.BulletHoles));
        Assert.Equal(("bullet_mark003", "bullet_mark001", "bullet_mark001"), (r[0].Sprite!.Name, r[1].Sprite!.Name, r[2].Sprite!.Name));
    }

    [Fact]
    public void A_target_marker_stands_two_metres_above_looking_down_with_its_size_and_goes_off_after_its_time()
    {
        var mgr = Start();
        // The 2 s given here count for this marker, not the 5 s the ring starts with.
        Assert.True(mgr.SetTargetPoint("EvemyTargetPoint", new Vector3(3, 0, 4), Vector3.UnitY, new Vector3(2.5f), 2.0f));
        var marker = mgr.TargetPoints!.DecalObjects[0]!;
        var projector = mgr.TargetPoints.Projectors[0];
        // The marker is raised 2 m along the normal from the ground point, which lets it project
        // downwards.
        Assert.Equal(new Vector3(3, 2, 4), marker.Transform.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitY, marker.Transform.Forward) < 1e-5f);
        // The size goes into the projector, whose OrthoSize takes the 2.5 of the given scale.
        Assert.Equal(2.5f, projector.OrthoSize);
        Assert.Equal("EvemyTargetPoint", projector.Material!.Name);
        // The projected ring lies on the ground, not below it.
        Assert.True(MathF.Abs(projector.SurfacePoint.Y) < 0.02f);
        // 1.9 s and then 2.1 s: one check on each side of the 2 s lifetime.
        _host.RunFor(1.9f);
        Assert.True(marker.ActiveSelf);
        _host.RunFor(0.2f);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void A_line_spans_start_to_end_along_its_long_axis_and_goes_off_after_a_fifth_of_a_second()
    {
        var mgr = Start();
        var start = new Vector3(0, 1, 0);
        var end = new Vector3(0, 1, 10);
        Assert.True(mgr.SetBulletLine(start, end));
        var line = mgr.BulletLines!.DecalObjects[0]!;
        // The copy is centred halfway between the ends and stretched to their distance of 10 on
        // its local Y axis, which is why Up has to point along the line.
        Assert.Equal(new Vector3(0, 1, 5), line.Transform.Position);
        Assert.Equal(new Vector3(0.01f, 10, 1), line.Transform.LocalScale);
        Assert.True(Vector3.Distance(Vector3.UnitZ, line.Transform.Up) < 1e-5f);
        // 0.15 s and then 0.25 s, one check on each side of the 0.2 s lifetime.
        _host.RunFor(0.15f);
        Assert.True(line.ActiveSelf);
        _host.RunFor(0.1f);
        Assert.False(line.ActiveSelf);
    }

    [Fact]
    public void Clearing_hides_every_kind_and_terminating_destroys_the_rings()
    {
        var mgr = Start();
        mgr.SetBulletHole("bullet_mark001", Vector3.Zero, Vector3.UnitY, Vector3.One);
        mgr.SetBulletLine(Vector3.Zero, Vector3.One);
        mgr.SetTargetPoint("EvemyTargetPoint", Vector3.Zero, Vector3.UnitY, Vector3.One, 5f);
        // No frame runs before the check, so the markers and lines cannot have timed out instead.
        mgr.DeactiveDecals();
        Assert.Equal(0, Visible(mgr.BulletHoles!) + Visible(mgr.BulletLines!) + Visible(mgr.TargetPoints!));
        // Taken before Terminate, so that the copy's destruction can still be seen through it.
        var copy = mgr.BulletHoles!.DecalObjects[0]!;
        mgr.Terminate();
        Assert.False(copy.IsAlive);
        // Placing after termination is refused with false rather than by an exception.
        Assert.False(mgr.SetBulletHole("bullet_mark001", Vector3.Zero, Vector3.UnitY, Vector3.One));
    }

    [Fact]
    public void Placing_marks_allocates_nothing()
    {
        var mgr = Start();
        void Place(int i)
        {
            var p = new Vector3(i, 0, 0);
            mgr.SetBulletHole((i & 1) == 0 ? "bullet_mark001" : "bullet_mark002", p, Vector3.UnitY, Vector3.One);
            mgr.SetBulletLine(p, p + Vector3.UnitZ);
            mgr.SetTargetPoint("EvemyTargetPoint", p, Vector3.UnitY, Vector3.One, 0.5f);
        }
        // A warm-up: forty rounds go through each ring of 20, 30 and 10 at least once, so costs of
        // first use fall outside the measurement.
        for (int i = 0; i < 40; i++) Place(i);
        _host.Step(40);
        // Counts this thread's allocations only. No frame is stepped before the second reading, so
        // the figure covers placing alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Place(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("resources/Decal/DecalObject.json", "holes")]
    [InlineData("resources/Decal/DecalTexture.json", "holes")]
    [InlineData("resources/Decal/BulletLine.json", "lines")]
    [InlineData("resources/Decal/TargetPoint/TargetPoint.json", "targets")]
    [InlineData("resources/Decal/DecalMaterial.json", "targets")]
    public void A_missing_decal_resource_logs_its_line_and_leaves_only_that_kind_without_copies(string file, string broken)
    {
        // Each row removes one file and names the kind that needs it: holes need both their object
        // and their texture, targets both their object and their material.
        var mgr = Start(c => c.Delete(file));
        // Exactly one error, with the same text whichever resource is missing.
        Assert.Equal(["DecalMgr - Initialize - Load DecalObject Fail"], _host.Log.Texts(LogLevel.Error));
        // Placing returns false for the broken kind alone; the other two must go on working.
        Assert.Equal(broken != "holes", mgr.SetBulletHole("bullet_mark001", Vector3.Zero, Vector3.UnitY, Vector3.One));
        Assert.Equal(broken != "lines", mgr.SetBulletLine(Vector3.Zero, Vector3.One));
        Assert.Equal(broken != "targets", mgr.SetTargetPoint("EvemyTargetPoint", Vector3.Zero, Vector3.UnitY, Vector3.One, 1f));
        // The broken kind still has its object, only with an empty ring.
        Assert.Empty((broken == "holes" ? mgr.BulletHoles! : broken == "lines" ? mgr.BulletLines! : (BaseDecal)mgr.TargetPoints!).DecalObjects);
    }
}
