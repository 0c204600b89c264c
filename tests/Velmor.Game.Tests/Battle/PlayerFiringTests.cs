/*
 * Drives the avatar's firing code inside a live match and checks the damage, bullet holes,
 * effects, sounds and scene messages that come of it. The constructor runs the harness into the
 * game, takes the avatar, starts recording scene messages and builds one wall. xUnit constructs
 * the class anew for each case, so every case gets its own harness. Many tests write an ordered
 * array of hits by hand, pass it to Fire_GameActor and then read dummy health and active decals.
 * Others start the firing coroutines on the engine scheduler and step frames to see what they do.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Scene;
using Velmor.VDecal;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.Battle;

/// <summary>The avatar's shots in a running match of world A, walked over hit lists made from real dummies and walls.</summary>
public sealed class PlayerFiringTests : IDisposable
{
    private const int Soldier = 400000004;
    private readonly GameHarness _game = new();
    private readonly MyAvatar _avatar;
    /// <summary>
    /// Filled by the handler added in the constructor. Tests that count messages clear it after
    /// changing weapons, so only the measured shot is counted.
    /// </summary>
    private readonly List<SceneMsgID> _events = new();
    private readonly SceneObject _wall;

    public PlayerFiringTests()
    {
        // The avatar is read only once the harness has reached the game; a failed start stops here
        // with the log instead of as a null avatar later.
        Assert.True(_game.RunToGame(), _game.LogText());
        _game.RunFor(0.5f);
        _avatar = PlayerMgr.Instance.Avatar!;
        SceneMgr.Instance.SceneEventSent += (id, _, _) => _events.Add((SceneMsgID)id);
        _wall = new SceneObject("test_wall") { Layer = Layers.IndexOf("col"), Tag = "Concrete" };
        _wall.Transform.Position = new Vector3(0, 1, 60);
        _wall.Add<Velmor.Engine.Physics.BoxCollider>().Size = new Vector3(4, 2, 0.2f);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Stands a soldier at z = 40 and turns it towards -Z by aiming it at a point one unit nearer.
    /// Expected values in the tests subtract from its 150 health.
    /// </summary>
    private TargetDummy Dummy(float x)
    {
        var at = new Vector3(x, 0, 40);
        var d = TargetDummyMgr.Instance.CreateDummy(Soldier, at)!;
        d.Face(at - Vector3.UnitZ);
        return d;
    }

    /// <summary>
    /// Builds a hit without casting a ray. The distance is a plain argument, not measured from the
    /// node's position, so the array order alone decides what a shot meets first.
    /// </summary>
    private static RayValue Hit(Transform node, float dist = 10f) =>
        new() { hitTransform = node, hitDist = dist, hitPos = node.Position, hitNormal = -Vector3.UnitZ };

    private static RayValue Head(TargetDummy d) => Hit(d.Head!);
    private static RayValue Body(TargetDummy d) => Hit(d.Spine!);
    private RayValue Wall() => Hit(_wall.Transform, 20f);

    /// <summary>
    /// Sets the chance that a rifle shot goes on past a hit: 1 makes it certain, 0 rules it out.
    /// </summary>
    private void Rate(float rate) => _avatar.Inven!.WeaponDamageInfo!.Penetrate_Rate = rate;

    /// <summary>
    /// Inactive decal objects can sit in the same list, so only active ones count as holes.
    /// </summary>
    private static int Holes() => DecalMgr.Instance.BulletHoles!.DecalObjects.Count(o => o!.ActiveSelf);

    [Fact]
    public void A_rifle_shot_that_pierces_hits_the_first_head_skips_the_same_body_and_ends_after_its_third_entry()
    {
        var (a, b, c) = (Dummy(-3), Dummy(0), Dummy(3));
        Rate(1f);
        var rays = new[] { Head(a), Body(a), Body(b), Body(c), Wall() };
        // False selects the rifle walk, in which one shot passes from entry to entry. A's body
        // uses up a row without damage, B loses 34 × 0.7 × 0.7 = 16.66 and shows 134 of 150, and
        // the walk ends there, so C keeps all 150.
        Assert.True(_avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false));
        // Head at row 0: 34 × 3; the body of the same dummy next is skipped; B at row 2: 34 × 0.7 × 0.7.
        Assert.Equal((48, 134, 150), (a.Info!.HP, b.Info!.HP, c.Info!.HP));
        // The row each entry was reached at is written back into the array; the skipped body still
        // counts as row 1, which is why B is weakened twice.
        Assert.Equal((0, 1, 2), (rays[0].Penetrate, rays[1].Penetrate, rays[2].Penetrate));
        Assert.Equal(0, Holes());
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void A_rifle_shot_stops_at_its_first_hit_unless_it_pierces_and_a_wall_behind_is_holed_only_then(float rate, int holes)
    {
        var (a, b) = (Dummy(-3), Dummy(0));
        Rate(rate);
        // At rate 0 the walk ends on the head, 150 - 102 = 48, with no hole. At rate 1 it reaches
        // the wall, leaves one hole and stops, so B is unhurt in both cases.
        var rays = new[] { Head(a), Wall(), Body(b) };
        _avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);
        Assert.Equal(48, a.Info!.HP);
        Assert.Equal(150, b.Info!.HP);
        Assert.Equal(holes, Holes());
    }

    [Fact]
    public void A_destroyable_first_is_damaged_and_ends_the_rifle_shot()
    {
        var barricade = ((DestroyObjMgr)WorldMgr.Instance.DestroyObjMgr!).FindDestroyObj("barricade_1")!;
        var a = Dummy(-3);
        Rate(1f);
        // The rate is 1, so the untouched dummy behind shows that the barricade itself ends the
        // walk, not a failed piercing roll.
        var rays = new[] { Hit(barricade.Root!.Transform), Head(a) };
        _avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);
        Assert.Equal(166f, barricade.HP);
        Assert.Equal(150, a.Info!.HP);
        Assert.Contains(EffectMgr.Instance.PlayEffects, e => e.EffectName == "fx_Splinter02_Metal");
    }

    [Fact]
    public void Of_a_thousand_seeded_shots_at_rate_seven_tenths_seventy_percent_pierce()
    {
        var (a, b) = (Dummy(-3), Dummy(0));
        Rate(0.7f);
        // A fixed seed makes the count the same on each run, so the test cannot fail by chance.
        _game.Engine.Random.Seed(12345);
        int pierced = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Health is refilled before each shot, so neither dummy dies and B below 1000 means
            // that this very shot pierced A.
            a.Info!.SetHP(1000, 1000);
            b.Info!.SetHP(1000, 1000);
            var rays = new[] { Body(a), Body(b) };
            _avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);
            if (b.Info.HP < 1000) pierced++;
        }
        // About 700 of 1000 are expected; the margin of 50 is over three standard deviations, each
        // being about 14.5.
        Assert.InRange(pierced, 650, 750);
    }

    [Fact]
    public void Pellets_each_resolve_their_own_hit_at_the_first_row_and_a_wall_stops_none_of_them()
    {
        var (a, b, c) = (Dummy(-3), Dummy(0), Dummy(3));
        var rays = new[] { Wall(), Head(a), Body(a), Body(b), Body(c) };
        // True treats each entry as a separate pellet. A takes both its head and body hits, 150 -
        // 102 - 34 = 14, where the rifle walk would have skipped the second.
        _avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, true);
        Assert.All(rays, r => Assert.Equal(0, r.Penetrate));
        // Row 0 for every pellet: 102 + 34 on A, 34 on B and C; the walk itself holes nothing.
        Assert.Equal((14, 116, 116), (a.Info!.HP, b.Info!.HP, c.Info!.HP));
        Assert.Equal(0, Holes());
    }

    [Fact]
    public void The_shooters_own_parts_are_dropped_before_the_walk()
    {
        var a = Dummy(-3);
        Rate(0f);
        // The fire routine's hit list with the avatar's own head and body first.
        var own = new[] { Hit(_avatar.Head!), Hit(_avatar.Spine!), Body(a) };
        // Compacting moves the remaining hits to the front and empties the tail. The dummy's body
        // thus becomes row 0 and takes the full 34, leaving 116.
        _avatar.DropOwnParts(own, compact: true);
        Assert.Same(a.Spine, own[0].hitTransform);
        Assert.Null(own[1].hitTransform);
        _avatar.Fire_GameActor(ref own, eEntity_Type.eMob, false);
        Assert.Equal(116, a.Info!.HP);
    }

    [Fact]
    public void Pellets_on_the_shooters_own_parts_are_cleared_in_place_and_the_others_keep_their_places()
    {
        var a = Dummy(-3);
        var pellets = new[] { Hit(_avatar.Head!), Body(a), Hit(_avatar.Spine!) };
        // Without compacting, the returned count is the full length, 3, although only one entry
        // still holds a hit.
        Assert.Equal(3, _avatar.DropOwnParts(pellets, compact: false));
        Assert.Null(pellets[0].hitTransform);
        Assert.Same(a.Spine, pellets[1].hitTransform);
        Assert.Null(pellets[2].hitTransform);
    }

    [Theory]
    [InlineData("Concrete", true, "fx_Splinter01_Ground", "Hit_Concrete")]
    [InlineData("Wood", true, "fx_Splinter01_Wood", "Hit_Wood")]
    [InlineData("Metal", true, "fx_Splinter02_Metal", "Hit_Metal")]
    [InlineData("Grass", true, "fx_Splinter01_Ground", "Hit_Ground")]
    [InlineData("Bag", false, "fx_Splinter01_Ground", "Hit_Ground")]
    public void A_wall_hit_shows_its_surface_effect_and_sound_and_sandbags_get_no_hole(string tag, bool hole, string effect, string sound)
    {
        // The surface is chosen by the wall's tag, so changing the tag is enough to pick another
        // case.
        _wall.Tag = tag;
        var rays = new[] { Wall() };
        _avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);
        Assert.Equal(hole ? 1 : 0, Holes());
        if (hole) Assert.Equal(new Vector3(0.2f), DecalMgr.Instance.BulletHoles!.DecalObjects[0]!.Transform.LocalScale);
        Assert.Contains(EffectMgr.Instance.PlayEffects, e => e.EffectName == effect);
        // The clip name is matched by its beginning, so a clip with a longer name of the same
        // surface also passes.
        Assert.Contains(Velmor.Sound.SoundMgr.Instance.SoundPool, p => p.audioSource!.IsPlaying && p.audioSource.Clip!.Name.StartsWith(sound, StringComparison.Ordinal));
    }

    [Fact]
    public void A_fire_event_spends_a_bullet_and_shows_muzzle_tracer_and_case_and_an_empty_magazine_gives_nothing()
    {
        var weapon = _avatar.Inven!.Weapon!;
        int bullets = weapon.BulletNum;
        // The firing routine is a coroutine, so it goes through the scheduler and gets one frame
        // before its results are read.
        _game.Engine.Scheduler.Start(_avatar.Fire(0f));
        _game.Step(1);
        Assert.Equal(bullets - 1, weapon.BulletNum);
        var shown = EffectMgr.Instance.PlayEffects.Select(e => e.EffectName).ToList();
        Assert.Contains("fx_CartridgeCase01", shown);
        Assert.Contains("fx_MobRifleMuzzleFire_Line", shown);
        Assert.Contains(((eEffectType)weapon.Table!.Fireeffect).ToString(), shown);

        // Empties the magazine; the loop ends when ConsumeBullet returns false. The two seconds
        // that follow let the first shot's effects run out, or its cartridge case would spoil the
        // last check.
        while (weapon.ConsumeBullet()) { }
        _game.RunFor(2f);
        int effects = EffectMgr.Instance.PlayEffects.Count;
        _game.Engine.Scheduler.Start(_avatar.Fire(0f));
        _game.Step(1);
        Assert.Equal(0, weapon.BulletNum);
        // The count may fall during the step as old effects end, so it is only required not to
        // grow.
        Assert.True(EffectMgr.Instance.PlayEffects.Count <= effects);
        Assert.DoesNotContain(EffectMgr.Instance.PlayEffects, e => e.EffectName == "fx_CartridgeCase01");
    }

    /// <summary>Puts weapon row <paramref name="weapon"/> into the fourth slot and into the avatar's hands.</summary>
    private void Hold(int weapon)
    {
        // Slot index 3 is the fourth slot. The weapon must be added and switched to before
        // inv.Weapon is read, since the player info is set from the weapon then in hand.
        var inv = _avatar.Inven!;
        Assert.True(inv.AddWeaponItem(3, weapon, _avatar.Root!.Transform), _game.LogText());
        Assert.True(inv.ChangeWeapon(3, false), _game.LogText());
        _avatar.PlayerInfo!.SetWeaponInfo(inv.Weapon!.Table!);
    }

    [Fact]
    public void A_sniper_shot_sends_the_scope_effect_and_kicks_the_aim_a_moment_later()
    {
        Hold(200000002);
        _events.Clear();
        _game.Engine.Scheduler.Start(_avatar.Fire(0f));
        // Read before any frame is stepped, so the rise two frames later can only come from the
        // delayed kick.
        float afterShot = Velmor.VCamera.CameraMgr.Instance.GetAimForce();
        Assert.Single(_events, e => e == SceneMsgID.GAME_MSG_SNIPER_EFFECT);
        _game.Step(2);
        Assert.True(Velmor.VCamera.CameraMgr.Instance.GetAimForce() > afterShot);
    }

    [Fact]
    public void A_shotgun_blast_asks_for_the_aim_scale_once_and_draws_tracers_only_for_pellets_that_hit()
    {
        Hold(200000003);
        _events.Clear();
        _game.Engine.Scheduler.Start(_avatar.FireShotgun(0f));
        Assert.Single(_events, e => e == SceneMsgID.GAME_MSG_AIMSCALE);
        Assert.Equal(1, _avatar.FireShotgunRoutineCount);

        // Gives the blast's own effects a second to pass; the count taken next covers any tracer
        // still showing.
        _game.RunFor(1f);
        int Tracers() => EffectMgr.Instance.PlayEffects.Count(e => e.EffectName == "fx_RifleMuzzleFire_Line");
        int before = Tracers();
        // Entries left at their default have no hit transform and stand for pellets that met
        // nothing. Two of the five hit the wall, so two tracers are added.
        var pellets = new RayValue[5];
        pellets[1] = Wall();
        pellets[3] = Wall();
        Assert.True(_avatar.MuzzleEffect(pellets));
        Assert.Equal(before + 2, Tracers());
    }

    [Fact]
    public void A_loose_crate_hit_by_the_aim_is_knocked_away()
    {
        var crate = new SceneObject("crate") { Layer = Layers.IndexOf("FreeObject") };
        // The crate stands three units from the avatar along +Z, so being pushed away means a
        // positive Z velocity.
        crate.Transform.Position = _avatar.GetPosition() + new Vector3(0, 1.5f, 3);
        crate.Add<Velmor.Engine.Physics.BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = crate.Add<Velmor.Engine.Physics.RigidBody>();
        body.Mass = 5;
        _game.Step(1);
        ActorUtil.ActiveFreeObject(_avatar.Spine, Hit(crate.Transform));
        _game.RunFor(0.05f);
        Assert.True(body.Velocity.Y > 0.3f, body.Velocity.ToString());
        Assert.True(body.Velocity.Z > 0f);
        // Anything else, or a ray without a hit, is left alone.
        ActorUtil.ActiveFreeObject(_avatar.Spine, default);
        // These calls pass if they do not throw: first a hit without a transform, then a missing
        // shooter node.
        ActorUtil.ActiveFreeObject(null, Hit(crate.Transform));
    }
}
