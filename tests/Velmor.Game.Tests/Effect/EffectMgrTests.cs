/*
 * Runs the effect manager on a headless host and checks what it shows, pools and logs. A test
 * writes a scratch content folder, starts the manager on it through EffectTestContent.Start, asks
 * for effects by enum value and steps frames, then reads PlayEffects, LoopPlayEffects, PoolCount,
 * the child nodes and the error log. Timed copies move from PlayEffects to a pool kept by effect
 * name and come out again on a later show, while looping copies stay in LoopPlayEffects. The
 * second class does the same with the shipped content in place of scratch files.
 */
using System.Numerics;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Xunit;
using static Velmor.Game.Tests.Effect.EffectTestContent;

namespace Velmor.Game.Tests.Effect;

public class EffectMgrTests
{
    /// <summary>
    /// These go into the Type value of a description entry. Type 1 needs nothing but an object to
    /// activate, while type 0 is refused unless the template holds a ParticleSystem.
    /// </summary>
    private const int Legacy = 1, Particle = 0;

    /// <summary>
    /// Gives three effects with different times: 1 s, 0.5 s looping and 0.25 s. Each has both a
    /// description and a template, so start-up logs no error.
    /// </summary>
    private static EffectTestContent LegacyContent() => new(
        Info(Entry("fx_Shot_Hit", Legacy, 1f), Entry("fx_SmokeBomb", Legacy, 0.5f, loop: true), Entry("Shot_Smoke", Legacy, 0.25f)),
        Plain("fx_Shot_Hit"), Plain("fx_SmokeBomb"), Plain("Shot_Smoke"));

    /// <summary>
    /// Counts idle and playing copies alike, but only direct children of the manager; a copy
    /// attached to another node is left out. The IsAlive check skips a destroyed child that is
    /// still listed.
    /// </summary>
    private static int CopiesUnder(EffectMgr mgr, string name)
    {
        int n = 0;
        for (int i = 0; i < mgr.Transform.ChildCount; i++)
            if (mgr.Transform.Child(i).Name == name && mgr.Transform.Child(i).SceneObject.IsAlive) n++;
        return n;
    }

    [Fact]
    public void Starts_with_descriptions_and_their_templates()
    {
        using var content = LegacyContent();
        var (host, mgr, ok) = Start(content.Root);
        // The host comes out of a tuple, so a second variable is needed to dispose it. Locals are
        // disposed in reverse order: the host goes before the content folder it was pointed at.
        using var _ = host;
        Assert.True(ok);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
        Assert.Equal("EffectMgr", mgr.SceneObject.Name);
        Assert.Equal("MainFrame", mgr.Transform.Parent!.Name);
        Assert.Equal("fx_Shot_Hit", mgr.GetEffectSourceInfo("fx_Shot_Hit")!.EffectObj!.Name);
        Assert.Equal(3, mgr.assetObjects.Length);
    }

    /// <summary>
    /// Each fault must log its own line first and then the general line from Initialize, in that
    /// order, with Start returning false.
    /// </summary>
    [Fact]
    public void Start_up_faults_are_reported_with_their_lines()
    {
        // Passing null writes no EffectInfo.json at all. Every case has its own block, so its host
        // is disposed before the next Start initializes EffectMgr.Instance again.
        using (var missing = new EffectTestContent(null, Plain("fx_Shot_Hit")))
        {
            var (host, _, ok) = Start(missing.Root);
            using var _h = host;
            Assert.False(ok);
            Assert.Equal(new[] { "EffectMgr - LoadEffectSource - Json string is null", "EffectMgr - Initialize - LoadEffectSource fail" }, host.Log.Texts(LogLevel.Error));
        }
        // The description is fine here but the Effect folder is empty, which fails the start as a
        // whole.
        using (var noTemplates = new EffectTestContent(Info(Entry("fx_Shot_Hit", Legacy, 1f))))
        {
            var (host, _, ok) = Start(noTemplates.Root);
            using var _h = host;
            Assert.False(ok);
            Assert.Equal(new[] { "EffectMgr - LoadEffectSource - assetObjects error", "EffectMgr - Initialize - LoadEffectSource fail" }, host.Log.Texts(LogLevel.Error));
        }
        // Written by hand because Entry puts the same name in the key and in EffectName; this case
        // needs them to differ.
        using (var renamed = new EffectTestContent("{ \"fx_Shot_Hit\": { \"Type\": 1, \"Time\": 1, \"EffectName\": \"fx_Other\" } }", Plain("fx_Shot_Hit")))
        {
            var (host, _, ok) = Start(renamed.Root);
            using var _h = host;
            Assert.False(ok);
            Assert.Equal(new[] { "EffectMgr - LoadEffectSource - Data/EffectInfo: 'fx_Shot_Hit' has the EffectName 'fx_Other'", "EffectMgr - Initialize - LoadEffectSource fail" }, host.Log.Texts(LogLevel.Error));
        }
    }

    /// <summary>
    /// A template that lacks a description is only logged: Start still returns true and the
    /// described effect can be shown.
    /// </summary>
    [Fact]
    public void A_template_without_description_is_named_and_the_rest_still_starts()
    {
        using var content = new EffectTestContent(Info(Entry("fx_Shot_Hit", Legacy, 1f)), Plain("fx_Shot_Hit"), Plain("fx_RocketSmoke"));
        var (host, mgr, ok) = Start(content.Root);
        using var _ = host;
        Assert.True(ok);
        // The double space in "has  no" belongs to the logged text and must be kept for the
        // comparison to hold.
        Assert.Equal(new[] { "EffectMgr - LoadEffectSource - assetObjects - fx_RocketSmoke, dicEffectSource has  no effect" }, host.Log.Texts(LogLevel.Error));
        Assert.True(mgr.ShowEffect(eEffectType.fx_Shot_Hit, Vector3.Zero));
    }

    /// <summary>
    /// The pool works as a stack: after a and then b go back, the next two shows hand out b and
    /// then a.
    /// </summary>
    [Fact]
    public void Two_shows_in_one_frame_make_two_copies_that_are_reused_last_returned_first()
    {
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        Assert.True(mgr.ShowEffect(eEffectType.fx_Shot_Hit, new Vector3(1, 0, 0)));
        Assert.True(mgr.ShowEffect(eEffectType.fx_Shot_Hit, new Vector3(2, 0, 0)));
        var a = mgr.PlayEffects[0].EffectObj!;
        var b = mgr.PlayEffects[1].EffectObj!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveInTree && b.ActiveInTree);
        Assert.Equal(2, CopiesUnder(mgr, "fx_Shot_Hit"));

        // An empty play list means both copies were returned, since neither was destroyed; they
        // must now be hidden and counted in the pool.
        host.RunUntil(() => mgr.PlayEffects.Count == 0, 200);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal(2, mgr.PoolCount("fx_Shot_Hit"));
        // a was shown first, so it expired and went back first: b comes out first.
        Assert.True(mgr.ShowEffect(eEffectType.fx_Shot_Hit, Vector3.Zero));
        Assert.Same(b, mgr.PlayEffects[0].EffectObj);
        Assert.True(mgr.ShowEffect(eEffectType.fx_Shot_Hit, Vector3.Zero));
        Assert.Same(a, mgr.PlayEffects[1].EffectObj);
        // Still two after four shows, so the last two shows made nothing new.
        Assert.Equal(2, CopiesUnder(mgr, "fx_Shot_Hit"));
    }

    /// <summary>
    /// Hiding and returning are separate steps: all expired copies are hidden in the same frame,
    /// but only one a frame leaves PlayEffects.
    /// </summary>
    [Fact]
    public void Ten_copies_expiring_together_are_returned_over_ten_frames_and_all_hidden_at_once()
    {
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        for (int i = 0; i < 10; i++) mgr.ShowEffect(eEffectType.Shot_Smoke, Vector3.Zero);
        // Stops at the first frame in which a copy has left the list, so nine should remain when
        // the recording begins.
        host.RunUntil(() => mgr.PlayEffects.Count < 10, 100);
        // Those still waiting their turn no longer show (nor emit, update or draw).
        Assert.All(mgr.PlayEffects, e => Assert.False(e.EffectObj!.ActiveSelf));
        var counts = new List<int> { mgr.PlayEffects.Count };
        // Records the count after each single step. Two returns in one frame would skip a number,
        // and a frame without a return would repeat one.
        while (mgr.PlayEffects.Count > 0) { host.Step(); counts.Add(mgr.PlayEffects.Count); }
        Assert.Equal(new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 }, counts);
    }

    /// <summary>
    /// The effect has a Time of 0.5 s and runs for 5 s, ten times as long, yet must stay active and
    /// out of the pool. Only DestroyPlayEffects ends it.
    /// </summary>
    [Fact]
    public void A_looping_copy_is_never_returned_by_time()
    {
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        Assert.True(mgr.ShowEffect(eEffectType.fx_SmokeBomb, Vector3.Zero));
        Assert.Single(mgr.LoopPlayEffects);
        Assert.Empty(mgr.PlayEffects);
        host.RunFor(5f);
        Assert.True(mgr.LoopPlayEffects[0].EffectObj!.ActiveSelf);
        Assert.Equal(0, mgr.PoolCount("fx_SmokeBomb"));
        mgr.DestroyPlayEffects();
        Assert.Empty(mgr.LoopPlayEffects);
        // The list is emptied by the call itself, but the nodes under the manager are counted only
        // after a frame has run.
        host.Step();
        Assert.Equal(0, CopiesUnder(mgr, "fx_SmokeBomb"));
    }

    /// <summary>
    /// The template is a plain tree, so the copy is made before the missing ParticleSystem is
    /// noticed. The show fails, and the copy must go to the pool rather than stay active or be
    /// lost.
    /// </summary>
    [Fact]
    public void A_particle_effect_whose_template_has_no_particle_system_is_not_shown_and_its_copy_is_kept()
    {
        using var content = new EffectTestContent(Info(Entry("fx_RocketBoom01", Particle, 1f)), Plain("fx_RocketBoom01"));
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        // Three failed shows give three error lines but a single copy: the second and third take
        // back the one pooled by the first.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(mgr.ShowEffect(eEffectType.fx_RocketBoom01, Vector3.Zero));
            host.Step();
        }
        Assert.Equal(3, host.Log.Texts(LogLevel.Error).Count(t => t == "EffectMgr - PlayEffect - a particle effect has no ParticleSystem : fx_RocketBoom01"));
        Assert.Empty(mgr.PlayEffects);
        // One copy made, pooled idle and reused: nothing piles up.
        Assert.Equal(1, CopiesUnder(mgr, "fx_RocketBoom01"));
        Assert.Equal(1, mgr.PoolCount("fx_RocketBoom01"));
        Assert.False(mgr.Transform.Find("fx_RocketBoom01")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A cast to an enum is not range checked in C#, so such values can reach the manager. They
    /// must give false and two log lines, the first ending in an empty name, and not an exception.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(-1)]
    public void An_effect_value_out_of_range_is_not_shown(int value)
    {
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        Assert.False(mgr.ShowEffect((eEffectType)value, Vector3.Zero));
        Assert.Equal(new[] { "EffectMgr - MakeEffectResource - there is no effect : ", "EffectMgr - ShowEffect - there is no EffectSource" }, host.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Covers two different gaps: fx_Healing01 has a description but no template, fx_Healing02 has
    /// neither. The exact list also proves that start-up logs no error for the missing template; it
    /// comes up only when the effect is shown.
    /// </summary>
    [Fact]
    public void Described_effects_without_a_template_and_undescribed_effects_are_logged()
    {
        using var content = new EffectTestContent(Info(Entry("fx_Shot_Hit", Legacy, 1f), Entry("fx_Healing01", Legacy, 1f)), Plain("fx_Shot_Hit"));
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        Assert.False(mgr.ShowEffect(eEffectType.fx_Healing01, Vector3.Zero));
        Assert.False(mgr.ShowEffect(eEffectType.fx_Healing02, Vector3.Zero));
        Assert.Equal(new[]
        {
            "EffectMgr - MakeEffectResource - there is no effect Obj : fx_Healing01",
            "EffectMgr - ShowEffect - there is no EffectSource",
            "EffectMgr - MakeEffectResource - there is no effect : fx_Healing02",
            "EffectMgr - ShowEffect - there is no EffectSource",
        }, host.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Walks through the overloads that place a copy: by world position with or without a rotation,
    /// towards a target, and attached to a node.
    /// </summary>
    [Fact]
    public void Each_show_places_the_copy_as_asked()
    {
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        // Reads the newest entry, which works because a show appends to PlayEffects. No frame is
        // stepped in this test, so no earlier copy expires in between.
        Transform Last() => mgr.PlayEffects[^1].EffectObj!.Transform;
        var pos = new Vector3(1, 2, 3);

        mgr.ShowEffect(eEffectType.fx_Shot_Hit, pos);
        Assert.Equal(pos, Last().Position);
        Assert.Equal(Quaternion.Identity, Last().Rotation);
        Assert.Same(mgr.Transform, Last().Parent);

        // The angles are in degrees: 90 about Y turns the forward direction from +Z to +X.
        mgr.ShowEffect(eEffectType.fx_Shot_Hit, pos, new Vector3(0, 90, 0));
        AssertNear(Vector3.UnitX, Last().Forward);

        // Half a turn about Y, in radians this time, takes forward from +Z to -Z.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        mgr.ShowEffect(eEffectType.fx_Shot_Hit, pos, q);
        AssertNear(-Vector3.UnitZ, Last().Forward);

        // The target lies 5 units along -Z from the position, so the copy has to face -Z while
        // staying at pos.
        mgr.ShowTargetEffect(eEffectType.fx_Shot_Hit, pos, pos + new Vector3(0, 0, -5));
        Assert.Equal(pos, Last().Position);
        AssertNear(-Vector3.UnitZ, Last().Forward);

        // The gun stands at x = 10 and is turned 90 degrees, so the muzzle's local offset (0, 0,
        // 1) points along world +X and puts it at (11, 0, 0).
        var gun = new SceneObject("gun");
        gun.Transform.Position = new Vector3(10, 0, 0);
        gun.Transform.Rotation = MathX.Euler(new Vector3(0, 90, 0));
        var muzzle = new SceneObject("FirePoint", gun.Transform).Transform;
        muzzle.LocalPosition = new Vector3(0, 0, 1);

        mgr.ShowEffect(eEffectType.fx_Shot_Hit, muzzle);
        Assert.Same(muzzle, Last().Parent);
        Assert.Equal(Vector3.Zero, Last().LocalPosition);
        AssertNear(new Vector3(11, 0, 0), Last().Position);

        // Attached keeping the world origin, then moved locally.
        mgr.ShowEffect(eEffectType.fx_Shot_Hit, muzzle, new Vector3(0, 1, 0));
        Assert.Same(muzzle, Last().Parent);
        // The world origin seen from the muzzle is (0, 0, -11), so the expected local position is
        // (0, 1, -11) and not just the offset passed in.
        AssertNear(muzzle.ToLocal(Vector3.Zero) + new Vector3(0, 1, 0), Last().LocalPosition);
        Assert.Equal(Quaternion.Identity, Last().LocalRotation);

        // With a node given, the rotation is taken as local to that node, not as a world rotation.
        mgr.ShowEffect(eEffectType.fx_Shot_Hit, muzzle, Vector3.Zero, q);
        Assert.Equal(q, Last().LocalRotation);

        // The cast picks the overload that takes a node. The log must hold this one line only,
        // which also proves that the shows above logged no error.
        Assert.False(mgr.ShowEffect(eEffectType.fx_Shot_Hit, (Transform?)null));
        Assert.Equal(new[] { "EffectMgr - ShowEffect - dummy is null" }, host.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// A copy attached to a node dies with it. Its play entry must still run out without an error,
    /// and the dead object must not enter the pool, or a later show would hand it out.
    /// </summary>
    [Fact]
    public void A_copy_destroyed_with_its_node_is_dropped_and_the_next_show_makes_a_new_one()
    {
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        var mob = new SceneObject("mob");
        mgr.ShowEffect(eEffectType.Shot_Smoke, mob.Transform);
        var first = mgr.PlayEffects[0].EffectObj!;
        SceneObject.Destroy(mob);
        host.RunUntil(() => mgr.PlayEffects.Count == 0, 100);
        Assert.False(first.IsAlive);
        Assert.Equal(0, mgr.PoolCount("Shot_Smoke"));
        Assert.True(mgr.ShowEffect(eEffectType.Shot_Smoke, Vector3.Zero));
        Assert.True(mgr.PlayEffects[0].EffectObj!.IsAlive);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_copy_back_in_its_pool_outlives_the_node_it_was_shown_on()
    {
        // A stage's world (or a mob) that goes away after its effects finished must not take the
        // idle copies with it: the next show would find a dead copy in the pool.
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        var node = new SceneObject("world");
        mgr.ShowEffect(eEffectType.Shot_Smoke, node.Transform);
        var copy = mgr.PlayEffects[0].EffectObj!;
        host.RunUntil(() => mgr.PlayEffects.Count == 0, 100);
        // The copy is already pooled when the node is destroyed. It can survive that only if
        // returning it also took it off the node.
        Assert.Equal(1, mgr.PoolCount("Shot_Smoke"));
        SceneObject.Destroy(node);
        host.Step();
        Assert.True(copy.IsAlive);
        Assert.True(mgr.ShowEffect(eEffectType.Shot_Smoke, Vector3.Zero));
        Assert.Same(copy, mgr.PlayEffects[0].EffectObj);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Sets up one idle, one timed and one looping copy, so that clearing has to reach the pool and
    /// both play lists.
    /// </summary>
    [Fact]
    public void Clearing_destroys_live_and_idle_copies_and_terminate_forgets_the_descriptions()
    {
        using var content = LegacyContent();
        var (host, mgr, _) = Start(content.Root);
        using var __ = host;
        mgr.ShowEffect(eEffectType.Shot_Smoke, Vector3.Zero);
        host.RunUntil(() => mgr.PlayEffects.Count == 0, 100);
        mgr.ShowEffect(eEffectType.fx_Shot_Hit, Vector3.Zero);
        mgr.ShowEffect(eEffectType.fx_SmokeBomb, Vector3.Zero);
        // Clearing removes the copies but keeps the descriptions and templates, which is why the
        // show after it succeeds.
        mgr.ResetEffectSourcePool();
        host.Step();
        Assert.Equal(0, mgr.Transform.ChildCount);
        Assert.Equal(0, mgr.PoolCount("Shot_Smoke"));
        Assert.True(mgr.ShowEffect(eEffectType.fx_Shot_Hit, Vector3.Zero));

        // Terminate goes further: the manager leaves its parent and drops the descriptions, so the
        // lookup gives null and a show fails.
        mgr.Terminate();
        Assert.Null(mgr.Transform.Parent);
        Assert.Null(mgr.GetEffectSourceInfo("fx_Shot_Hit"));
        Assert.False(mgr.ShowEffect(eEffectType.fx_Shot_Hit, Vector3.Zero));
    }

    /// <summary>
    /// Compares by distance because turned vectors carry rounding errors; exact equality is used
    /// for values that should arrive unchanged.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
    /// <summary>
    /// Guards the case where more copies expire than the one a frame that is returned. If only
    /// returned copies were reused, each frame after the first second would need two new ones,
    /// about 180 + 240 * 2 = 660 in the end. Finished copies still waiting must therefore be reused
    /// too.
    /// </summary>
    [Fact]
    public void Copies_started_faster_than_one_a_frame_are_reused_once_finished_instead_of_made_without_end()
    {
        using var content = LegacyContent();
        var (host, mgr, ok) = Start(content.Root);
        using var _ = host;
        Assert.True(ok);
        // Three hits a frame of a one-second effect for five seconds: about 180 in flight at once.
        for (int frame = 0; frame < 300; frame++)
        {
            for (int k = 0; k < 3; k++) mgr.ShowEffect(eEffectType.fx_Shot_Hit, Vector3.Zero);
            host.Step();
        }
        Assert.InRange(CopiesUnder(mgr, "fx_Shot_Hit"), 150, 200);
    }
}

/// <summary>
/// Checks the real content, so a change to the shipped descriptions, templates or the enum can fail
/// here without any change to the manager.
/// </summary>
public class ShippedEffectTests
{
    [Fact]
    public void Every_described_effect_has_a_particle_template_that_starts_with_its_emitters_and_stops_clean()
    {
        var (host, mgr, ok) = EffectTestContent.Start(ShippedContent.Root);
        using var _ = host;
        Assert.True(ok);
        Assert.Empty(host.Log.Texts(LogLevel.Error));
        // The names are read straight from the JSON, so the expected list does not depend on the
        // loader under test.
        var described = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Resources, "Data", "EffectInfo.json")))
            .RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // A fixed count, to be raised or lowered together with the entries in EffectInfo.json.
        Assert.Equal(22, described.Count);
        foreach (var name in described)
        {
            var template = mgr.GetEffectSourceInfo(name)!.EffectObj;
            Assert.True(template != null, name + " has no template");
            Assert.NotNull(template!.FindInChildren<Velmor.Engine.Rendering.ParticleSystem>(includeInactive: true));
            // Enum.Parse throws on an unknown name, so every described effect must also have a
            // member in eEffectType.
            Assert.True(mgr.ShowEffect(Enum.Parse<eEffectType>(name), new Vector3(0, 1, 5)), name);
        }
        Assert.Empty(host.Log.Texts(LogLevel.Error));

        var boom = mgr.PlayEffects.First(e => e.EffectName == "fx_RocketBoom01").EffectObj!;
        var systems = boom.FindAllInChildren<Velmor.Engine.Rendering.ParticleSystem>();
        Assert.Equal(3, systems.Count);
        // The emitters need a frame to run before their particles can be counted.
        host.Step();
        Assert.All(systems, s => Assert.True(s.IsPlaying));
        Assert.True(systems.Sum(s => s.ParticleCount) > 0);

        // Waits for the timed effects only; looping ones are kept in LoopPlayEffects and would
        // never finish.
        host.RunUntil(() => mgr.PlayEffects.Count == 0, 600);
        Assert.Empty(mgr.PlayEffects);
        // A pooled copy must hold no particles, or old ones would appear at its next show.
        Assert.All(systems, s => Assert.Equal(0, s.ParticleCount));
        Assert.False(boom.ActiveSelf);

        Assert.True(mgr.ShowEffect(eEffectType.fx_RocketBoom01, Vector3.Zero));
        Assert.Same(boom, mgr.PlayEffects[0].EffectObj);
        host.Step();
        // Either sign is enough for a restart, since a system can be emitting before its first
        // particle exists.
        Assert.All(systems, s => Assert.True(s.IsEmitting || s.ParticleCount > 0));
    }

}
