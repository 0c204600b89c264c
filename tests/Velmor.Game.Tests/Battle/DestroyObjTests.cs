/*
 * Runs the game up to its game scene for each test and checks how the world's destroyable objects
 * register, take damage, break and disappear. The constructor starts the harness and then
 * registers a bare player entity as the sender of damage. Tests fetch an object by name, send it a
 * telegram through Hit, and read the outcome from the object itself and from the sound, effect,
 * decal and entity managers. Those managers are reached through static Instance properties, so
 * Dispose has to end the harness when a test is done. Delayed results, such as the throw and the
 * deactivation, appear only after the game has been run on.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Sound;
using Velmor.VDecal;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.Battle;

/// <summary>Drums and barricades of the shipped worlds, damaged by telegrams as shots and blasts send them.</summary>
public sealed class DestroyObjTests : IDisposable
{
    /// <summary>
    /// Lies below 800000000, where the ids of the world's objects start, so the shooter cannot take
    /// an id that one of them needs.
    /// </summary>
    private const int Shooter = 700000123;
    private readonly GameHarness _game = new();

    public DestroyObjTests()
    {
        // The log is passed as the failure message, so a start that does not reach the game scene
        // shows how far it came.
        Assert.True(_game.RunToGame(), _game.LogText());
        EntityMgr.Instance.RegisterEntity(new BaseEntity(eEntity_Type.ePlayer, Shooter));
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Only usable once RunToGame has loaded a world, because the manager belongs to that world.
    /// </summary>
    private static DestroyObjMgr Objects => (DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!;

    private static DestroyObj Named(string name) => Objects.FindDestroyObj(name)!;

    /// <summary>
    /// The tests read HP straight after this call without stepping a frame, so they rely on the
    /// telegram being handled before SendMsg returns.
    /// </summary>
    private static void Hit(DestroyObj target, float damage, eEntity_Type attacker = eEntity_Type.ePlayer) =>
        EventMgr.Instance.SendMsg(Shooter, target.ID, (uint)MsgType.GAMEOBJ_DAMAGE, new ObjectDamageInfo(Shooter, damage, attacker));

    /// <summary>
    /// Gives one entry per playing source, so a clip that sounds twice is listed twice, and a test
    /// can compare the whole list to prove that nothing else plays.
    /// </summary>
    private static List<string> Playing() =>
        SoundMgr.Instance.SoundPool.Where(p => p.audioSource!.IsPlaying).Select(p => p.audioSource!.Clip!.Name).ToList();

    private static void StopSounds()
    {
        // Silences clips still running from earlier hits; without this, a later check on Playing
        // could pass on an old sound.
        foreach (var p in SoundMgr.Instance.SoundPool) p.audioSource!.Stop();
    }

    [Fact]
    public void World_A_registers_its_two_drums_and_two_barricades_from_the_first_id_without_a_warning()
    {
        Assert.DoesNotContain(_game.Log.Entries, e => e.Text.Contains("destroyable-object manager", StringComparison.Ordinal));
        var list = Objects.DestroyObjects;
        // The comparison includes the order, so both the registration order and the ids, rising by
        // one from 800000000, are fixed here.
        Assert.Equal(
            [("drum_1", 800000000, eDestroyObjType.drum, 30f), ("drum_2", 800000001, eDestroyObjType.drum, 30f),
             ("barricade_1", 800000002, eDestroyObjType.barricade, 200f), ("barricade_2", 800000003, eDestroyObjType.barricade, 200f)],
            list.Select(d => (d.Root!.Name, d.ID, d.Type, d.HP)));
        // Telegrams are addressed by id, so the entity manager must return this same instance and
        // not merely an equal one.
        Assert.All(list, d => Assert.Same(d, EntityMgr.Instance.GetEntityFromID(d.ID)));
        Assert.Equal(eEntity_Type.eWorldObject, list[0].EntityType);
        Assert.Equal("drum_1", list[0].IntactModel!.Name);
        Assert.Equal("drum_1_destroyed", list[0].BrokenModel!.Name);
        Assert.NotNull(list[0].DynamicRigidbody);
    }

    [Fact]
    public void The_set_up_makes_the_shot_effects_and_the_blast_buffers_a_firefight_needs()
    {
        // The fastest piercing weapon (0.08 s) keeps 13 + 1 copies of a 1 s effect alive per use
        // (three entries of hits, one wall); the shotgun (0.8 s) 2 + 1 per pellet, five pellets,
        // at the same time: a weapon change leaves the other's effects playing.
        Assert.Equal(3 * 14 + 5 * 3, EffectMgr.Instance.PoolCount("fx_Shot_Hit"));
        // Here the piercing weapon needs one wall per use instead of three hit entries: 14 + 15 =
        // 29 copies, against 42 + 15 = 57 above.
        Assert.Equal(14 + 5 * 3, EffectMgr.Instance.PoolCount("fx_Splinter01_Ground"));
        Assert.True(EffectMgr.Instance.PoolCount("fx_CartridgeCase01") >= 20);
        // Every registered object may be set off inside another's blast: one overlap level each, and one more.
        Assert.True(BulletMgr.Instance.BlastLevels >= Objects.DestroyObjects.Count + 1);
    }

    /// <summary>
    /// The answer depends on the pair, not on the tag alone: Drum passes for a player but fails for
    /// a mob or an avatar, while a mob may still damage a Barricade.
    /// </summary>
    [Theory]
    [InlineData(eEntity_Type.ePlayer, "EnemyBarricade", true)]
    [InlineData(eEntity_Type.ePlayer, "Barricade", true)]
    [InlineData(eEntity_Type.ePlayer, "Drum", true)]
    [InlineData(eEntity_Type.ePlayer, "DestroyObj", true)]
    [InlineData(eEntity_Type.ePlayer, "DropItem", true)]
    [InlineData(eEntity_Type.ePlayer, "Metal", false)]
    [InlineData(eEntity_Type.eMob, "Barricade", true)]
    [InlineData(eEntity_Type.eMob, "Drum", false)]
    [InlineData(eEntity_Type.eAvatar, "Drum", false)]
    public void Tag_lists_say_which_attacker_type_may_damage_which_tag(eEntity_Type attacker, string tag, bool allowed) =>
        Assert.Equal(allowed, Objects.CheckDamageObjTag(attacker, tag));

    [Fact]
    public void A_drum_is_found_through_its_model_collider_also_after_it_blew_up()
    {
        var drum = Named("drum_1");
        // The root has a child of the same name, so this looks below the root drum_1 for a second
        // drum_1 and does not return the root itself.
        var collider = drum.Root!.Transform.Find("drum_1")!.SceneObject;
        Assert.Same(drum, WorldMgr.Instance.FindDestroyObj(collider));
        Assert.Same(drum, WorldMgr.Instance.FindDestroyObj(drum.Root));
        // Takes exactly the drum's full 30 HP, so a hit that leaves 0 is enough to set it off.
        Hit(drum, 30);
        Assert.True(drum.Boom);
        Assert.Same(drum, WorldMgr.Instance.FindDestroyObj(collider));
        // The object's own scene object is only found while it stands.
        Assert.Null(WorldMgr.Instance.FindDestroyObj(drum.Root));
        // A scene object that belongs to no destroyable must give null, even though the world root
        // is not a stranger to the world.
        Assert.Null(WorldMgr.Instance.FindDestroyObj(WorldMgr.Instance.WorldRoot!));
    }

    [Fact]
    public void A_drum_keeps_what_a_hit_leaves_with_a_metal_sound_and_the_hit_that_empties_it_blows_it_up()
    {
        var drum = Named("drum_1");
        // Read before the blast throws the drum, because the mark on the ground is expected where
        // the drum stood.
        var pos = drum.Root!.Transform.Position;
        // The first hit leaves 30 - 20 = 10. The second would give -10, but HP stops at 0.
        Hit(drum, 20);
        Assert.Equal(10f, drum.HP);
        Assert.Contains(Playing(), s => s.StartsWith("Hit_Metal", StringComparison.Ordinal));
        Hit(drum, 20);
        Assert.Equal(0f, drum.HP);
        Assert.True(drum.Boom);
        Assert.False(drum.IntactModel!.ActiveSelf);
        Assert.True(drum.BrokenModel!.ActiveSelf);
        // The body has to leave its kinematic state in the blast, since an impulse does not move a
        // kinematic body.
        Assert.False(drum.DynamicRigidbody!.Kinematic);
        Assert.True(drum.DynamicRigidbody.UseGravity);
        Assert.Contains("Drum_Explosion1", Playing());
        Assert.Contains(EffectMgr.Instance.PlayEffects, e => e.EffectName == "fx_DrumBoom01");
        // No other decal has been placed in this run, so the blast mark is expected in slot 0 of
        // the bullet-hole pool.
        var mark = DecalMgr.Instance.BulletHoles!;
        Assert.True(mark.DecalObjects[0]!.ActiveSelf);
        Assert.StartsWith("blast_mark00", mark.Renderers[0].Sprite!.Name);
        Assert.Equal(new Vector3(2, 2, 2), mark.DecalObjects[0]!.Transform.LocalScale);
        Assert.Equal(pos + new Vector3(0, 0.01f, 0), mark.DecalObjects[0]!.Transform.Position);
        // Thrown: an impulse of 1 to 3 up on the 1 kg shell sends it up at 1 to 3 m/s (less what
        // gravity took in the first fixed steps).
        _game.RunFor(0.05f);
        Assert.InRange(drum.DynamicRigidbody.Velocity.Y, 0.3f, 3f);
        _game.RunFor(0.25f);
        // The explosion clip may still be sounding 0.3 s after the blast. With the pool silent,
        // the empty list shows that a burst drum no longer reacts to hits at all.
        StopSounds();
        Hit(drum, 20);
        Assert.Empty(Playing());
        // This brings the time since the blast to 0.05 + 0.25 + 2.6 = 2.9 s, with the drum still
        // shown. The next 0.15 s reaches 3.05 s, so the deactivation must fall between the two.
        _game.RunFor(2.6f);
        Assert.True(drum.Root.ActiveSelf);
        _game.RunFor(0.15f);
        Assert.False(drum.Root.ActiveSelf);
        // Deactivation only hides the drum; it stays registered under its id.
        Assert.Same(drum, EntityMgr.Instance.GetEntityFromID(drum.ID));
    }

    [Fact]
    public void A_barricade_takes_five_shots_with_concrete_sounds_and_the_sixth_takes_it_away_so_later_shots_pass()
    {
        var barricade = Named("barricade_1");
        var root = barricade.Root!;
        // Starts half a unit up and 5 units before the barricade, so a ray of length 10 along +Z
        // reaches past it.
        var at = root.Transform.Position + new Vector3(0, 0.5f, -5);
        int col = CommonData.Instance.PhysXLayerMask[(int)eLayerType.ColAndDest];
        // This first ray proves that the standing barricade blocks the line; without it, the miss
        // at the end would prove nothing.
        Assert.True(Physics.Ray(at, Vector3.UnitZ, 10f, col, out var before));
        Assert.Same(root, before.Object);
        // Five hits take 5 * 34 = 170 of 200 HP and leave 30, which is less than the sixth hit's
        // 34.
        for (int i = 0; i < 5; i++)
        {
            StopSounds();
            Hit(barricade, 34);
            Assert.Contains(Playing(), s => s is "Hit_Concrete1" or "Hit_Concrete2");
        }
        Assert.Equal(30f, barricade.HP);
        StopSounds();
        Hit(barricade, 34);
        // Comparing the whole list shows that the destroying hit plays its own clip in place of a
        // concrete hit sound.
        Assert.Equal(["Concrete_Destroy"], Playing());
        Assert.False(root.ActiveSelf);
        _game.Host.Step(2);
        // A ray that now meets something behind the barricade is fine; only a hit on the same root
        // fails.
        Assert.False(Physics.Ray(at, Vector3.UnitZ, 10f, col, out var after) && ReferenceEquals(after.Object, root));
    }

    [Fact]
    public void A_refused_attacker_changes_nothing_but_still_sounds_the_hit()
    {
        var drum = Named("drum_2");
        // 50 exceeds the drum's 30 HP, so a hit that slipped past the attacker check would show as
        // a blown-up drum.
        Hit(drum, 50, eEntity_Type.eMob);
        Assert.Equal(30f, drum.HP);
        Assert.False(drum.Boom);
        Assert.Contains(Playing(), s => s.StartsWith("Hit_Metal", StringComparison.Ordinal));
        // A telegram without damage information, or of another kind, changes nothing either.
        EventMgr.Instance.SendMsg(Shooter, drum.ID, (uint)MsgType.GAMEOBJ_DAMAGE, null);
        // The damage information is valid and comes from a permitted attacker, so only the message
        // kind can keep this one from counting.
        EventMgr.Instance.SendMsg(Shooter, drum.ID, (uint)MsgType.MOB_DAMAGE, new ObjectDamageInfo(Shooter, 50, eEntity_Type.ePlayer));
        Assert.Equal(30f, drum.HP);
    }

    [Fact]
    public void A_reset_world_leaves_nothing_for_the_pending_deactivation_and_ids_start_again()
    {
        var drum = Named("drum_1");
        // Blows the drum up and so starts its delayed deactivation, which is still pending when
        // the reset below destroys the root.
        Hit(drum, 30);
        var root = drum.Root!;
        // Counted before the reset, so errors logged earlier do not matter and a single new one
        // fails the test.
        int errors = _game.Log.Texts(LogLevel.Error).Count();
        Objects.ResetDestroyObj();
        Assert.False(root.IsAlive);
        Assert.Null(EntityMgr.Instance.GetEntityFromID(800000000));
        Assert.Empty(Objects.DestroyObjects);
        // Runs past the roughly 3 s delay, to the moment when the deactivation would have come due
        // on a destroyed root.
        _game.RunFor(3.5f);
        Assert.Equal(errors, _game.Log.Texts(LogLevel.Error).Count());
    }

    [Fact]
    public void Creation_faults_are_logged_and_a_taken_id_is_not_used()
    {
        var mgr = Objects;
        Assert.False(mgr.AddDestroyObj(null, eDestroyObjType.drum, 30));
        Assert.True(_game.Log.Contains(LogLevel.Error, "DestroyObjMgr - AddDestroyObj - trans is null"));
        Assert.False(mgr.AddBarricade(null, eDestroyObjType.barricade, 200));
        Assert.True(_game.Log.Contains(LogLevel.Error, "DestroyObjMgr - AddBarricade - trans is null"));
        int count = mgr.DestroyObjects.Count;
        // A true result does not mean that a barricade was registered: for this bare crate the
        // list keeps its length.
        Assert.True(mgr.AddBarricade(new SceneObject("crate").Transform, eDestroyObjType.barricade, 200));
        Assert.Equal(count, mgr.DestroyObjects.Count);
        // Occupies the id that the manager would hand out next, so the following add runs into a
        // taken one.
        EntityMgr.Instance.RegisterEntity(new BaseEntity(eEntity_Type.eWorldObject, mgr.NextID));
        int next = mgr.NextID;
        Assert.False(mgr.AddDestroyObj(new SceneObject("crate").Transform, eDestroyObjType.drum, 30));
        Assert.True(_game.Log.Contains(LogLevel.Error, "DestroyObjMgr - AddDestroyObj - destroyObj is null"));
        // A failed add must not use up an id, so NextID stays where it was.
        Assert.Equal(next, mgr.NextID);
        Assert.False(mgr.Initialize(null));
    }
}
