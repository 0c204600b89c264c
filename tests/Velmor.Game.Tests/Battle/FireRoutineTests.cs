/*
 * Fires the avatar's weapon on a running stage and checks the bullets spent, the effects, sounds
 * and holes shown, and the scene events sent. FiringFixture supplies the game, the dummies,
 * hand-made ray hits and the event record. Some tests start the fire routines on the engine's
 * scheduler, the surface test hands rays directly to Fire_GameActor, and the last two raise the
 * animation events by name with the real camera aiming. A routine without a wait has done its work
 * when Run returns; anything delayed needs the game to be stepped.
 */
using System.Numerics;
using Velmor.Battle;
using Velmor.Common;
using Velmor.Effect;
using Velmor.Engine;
using Velmor.Engine.Physics;
using Velmor.Scene;
using Velmor.Sound;
using Xunit;
using static Velmor.Game.Tests.Battle.FiringFixture;

namespace Velmor.Game.Tests.Battle;

/// <summary>The avatar's fire routines with the real camera, and what a shot shows and plays on each surface.</summary>
public sealed class FireRoutineTests : IDisposable
{
    private readonly FiringFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tests with a wait of 0 assert right after this call, so they rely on the scheduler running a
    /// routine up to its first real wait at once.
    /// </summary>
    private void Run(IEnumerator<object?> routine) => _f.Game.Engine.Scheduler.Start(routine);

    private static List<string> Sounds() =>
        SoundMgr.Instance.SoundPool.Where(p => p.audioSource!.IsPlaying).Select(p => p.audioSource!.Clip!.Name).ToList();

    private static void StopSounds()
    {
        foreach (var p in SoundMgr.Instance.SoundPool) p.audioSource!.Stop();
    }

    [Fact]
    public void A_shot_spends_one_bullet_and_shows_flash_tracer_and_casing_and_an_empty_magazine_shows_nothing()
    {
        var weapon = _f.Avatar.Inven!.Weapon!;
        int bullets = weapon.BulletNum;
        Run(_f.Avatar.Fire(0f));
        Assert.Equal(bullets - 1, weapon.BulletNum);
        Assert.Equal(1, Playing((eEffectType)weapon.Effect));
        Assert.Equal(1, Playing(eEffectType.fx_MobRifleMuzzleFire_Line));
        Assert.Equal(1, Playing(eEffectType.fx_CartridgeCase01));

        // Empties the magazine: ConsumeBullet returns true while it still takes a bullet and false
        // once there is none.
        while (weapon.ConsumeBullet()) { }
        // The first shot's effects are still in this list. No frame is stepped before the
        // comparison, so none of them can run out and hide a new one.
        int effects = EffectMgr.Instance.PlayEffects.Count;
        Run(_f.Avatar.Fire(0f));
        Run(_f.Avatar.FireShotgun(0f));
        Assert.Equal(effects, EffectMgr.Instance.PlayEffects.Count);
        Assert.DoesNotContain(_f.Game.Log.Entries, e => e.Level >= Velmor.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_routine_with_a_wait_fires_after_it_and_a_torn_down_player_logs_its_missing_weapon()
    {
        var weapon = _f.Avatar.Inven!.Weapon!;
        int bullets = weapon.BulletNum;
        Run(_f.Avatar.Fire(0.5f));
        Assert.Equal(bullets, weapon.BulletNum);
        // 0.6 s passes the half-second wait; until then no bullet is spent.
        _f.Game.RunFor(0.6f);
        Assert.Equal(bullets - 1, weapon.BulletNum);

        // A player made this way has no weapon and the id -1. The routine must log that instead of
        // throwing.
        var player = new Player();
        Run(player.Fire(0f));
        Assert.Contains(_f.Game.Log.Entries, e => e.Text.StartsWith("Player - Fire - player -1 was torn down", StringComparison.Ordinal));
    }

    [Fact]
    public void A_shotgun_blast_sends_the_aim_scale_once_and_draws_tracers_only_for_pellets_that_hit()
    {
        // Compared as a difference, because the event may already have been sent before the blast.
        var before = _f.Count(SceneMsgID.GAME_MSG_AIMSCALE);
        Run(_f.Avatar.FireShotgun(0f));
        Assert.Equal(before + 1, _f.Count(SceneMsgID.GAME_MSG_AIMSCALE));
        // Zero is allowed, since a blast whose pellets all miss draws no tracer; the upper limit
        // is one tracer per pellet.
        Assert.InRange(Playing(eEffectType.fx_RifleMuzzleFire_Line), 0, _f.Avatar.PlayerInfo!.ShotgunGauge);
    }

    [Fact]
    public void A_sniper_shot_sends_its_effect_event_and_kicks_the_aim_a_moment_later()
    {
        var info = _f.Avatar.PlayerInfo!;
        // Only the weapon type in the player info changes while the equipped weapon stays, so the
        // test relies on Fire choosing the sniper case from the info.
        info.WeaponType = (int)eWeaponType.sniper;
        var cam = Velmor.VCamera.CameraMgr.Instance.GetActiveCamera() as Velmor.VCamera.PersonCamera;
        Assert.NotNull(cam);
        Run(_f.Avatar.Fire(0f));
        Assert.Equal(1, _f.Count(SceneMsgID.GAME_MSG_SNIPER_EFFECT));
        // Read after the shot but before any frame, so the kick has to come from the two steps
        // that follow.
        float spread = cam!.BulletSpreadValue;
        _f.Game.Step(2);
        // Either a wider spread or a vertical aim force counts as the kick.
        Assert.True(cam.BulletSpreadValue > spread || cam.AddAimForceVert != 0f, "no aim kick after the sniper shot");
    }

    /// <summary>
    /// Grass and Bag share the ground splinters and the ground sound; they differ only in the hole,
    /// which a bag does not get.
    /// </summary>
    [Theory]
    [InlineData("Concrete", eEffectType.fx_Splinter01_Ground, "Hit_Concrete", true)]
    [InlineData("Wood", eEffectType.fx_Splinter01_Wood, "Hit_Wood", true)]
    [InlineData("Metal", eEffectType.fx_Splinter02_Metal, "Hit_Metal", true)]
    [InlineData("Grass", eEffectType.fx_Splinter01_Ground, "Hit_Ground", true)]
    [InlineData("Bag", eEffectType.fx_Splinter01_Ground, "Hit_Ground", false)]
    public void The_surface_tag_picks_splinters_and_sound_and_a_bag_gets_no_hole(string tag, eEffectType effect, string sound, bool hole)
    {
        StopSounds();
        var wall = Wall(tag);
        _f.Rifle.Penetrate_Rate = 0f;
        RayValue[] rays = [Hit(wall)];
        _f.Avatar.Fire_GameActor(ref rays, eEntity_Type.eMob, false);
        Assert.Equal(hole ? 1 : 0, VisibleHoles());
        Assert.Equal(1, Playing(effect));
        Assert.Contains(Sounds(), s => s.StartsWith(sound, StringComparison.Ordinal));
    }

    /// <summary>
    /// The ratio has no influence on the result, so even NaN must give exactly 0.2 and not spread
    /// into the scale.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(float.NaN)]
    public void Bullet_holes_are_a_fifth_of_a_metre_at_every_distance_ratio(float ratio) =>
        Assert.Equal(0.2f, Player.BulletHoleScale(ratio));

    [Fact]
    public void A_free_object_hit_by_the_aim_is_pushed_up_and_away()
    {
        var crate = new SceneObject("crate") { Layer = Layers.IndexOf("FreeObject") };
        crate.Transform.Position = new Vector3(0f, 0f, 5f);
        var body = crate.Add<RigidBody>();
        var actor = new SceneObject("shooter").Transform;
        ActorUtil.ActiveFreeObject(actor, Hit(crate.Transform));
        // The shooter stands at the origin and the crate 5 units along +Z, which gives 5 up and 5
        // away. The impulse is read while pending, before a physics step uses it up.
        Assert.Equal(new Vector3(0f, 5f, 5f), body.PendingImpulse);
        // A default ray has no hit transform and must be ignored; pushing again would add up to
        // (0, 10, 10).
        ActorUtil.ActiveFreeObject(actor, default);
        Assert.Equal(new Vector3(0f, 5f, 5f), body.PendingImpulse);
    }

    [Fact]
    public void Of_two_dummies_of_one_model_only_the_hit_one_flashes()
    {
        TargetDummy a = _f.Dummy(0), b = _f.Dummy(1);
        var box = new BattleBox();
        box.AttackParam(Hit(Spine(a)), _f.Rifle, _f.Avatar, a, BattleBox.PlayerVsMob, 0f, 0, 0, eAttacKind.bodyshot, Spine(a).SceneObject, null, 0);
        BattleBoxProc.SwitchOn(ref box);
        // Both dummies use one model, so a flash written to something they share would light the
        // second one too.
        Assert.Equal(a.MonoCallback!.MuzzleIntensity, a.MonoCallback.LightingScale);
        Assert.Equal(b.MonoCallback!.WorldIntensity, b.MonoCallback.LightingScale);
        // 0.1 s is enough for the flash to fall back to the world's intensity.
        _f.Game.RunFor(0.1f);
        Assert.Equal(a.MonoCallback.WorldIntensity, a.MonoCallback.LightingScale);
    }

    [Fact]
    public void The_first_shot_of_a_burst_with_the_real_camera_hits_the_dummy_in_the_sights()
    {
        _f.Game.RunFor(4f);
        _f.Avatar.OnInputAim(true);
        _f.Game.RunFor(1.5f);
        var cams = Velmor.VCamera.CameraMgr.Instance;
        var view = cams.GetActiveCameraObj()!.Transform;
        var d = _f.Dummy();
        var ahead = new Vector3(view.Position.X, 0f, view.Position.Z + 10f);
        d.SetPosition(ref ahead);
        _f.Game.Step(5);
        // Turn the view down until the sights sit on the dummy's chest.
        var cam = cams.GetActiveCamera()!;
        Vector3 ToChest() => Vector3.Normalize(d.Spine!.Position - view.Position);
        // A dot product of 0.99995 means the view is within about 0.57 degrees of the chest,
        // roughly 10 cm at 10 m. The limit of 200 tries ends the loop if the view cannot get
        // there, and the assertion after it then reports that.
        for (int i = 0; i < 200 && Vector3.Dot(view.Forward, ToChest()) < 0.99995f; i++)
        {
            // The second argument turns the view up or down: a view pointing higher than the chest
            // gets -0.2, a lower one 0.2.
            cam.SetHoriznetal(0f, view.Forward.Y > ToChest().Y ? -0.2f : 0.2f);
            _f.Game.Step(1);
        }
        Assert.True(Vector3.Dot(view.Forward, ToChest()) > 0.9999f, "the sights never reached the dummy");
        _f.Game.RunFor(3f);
        _f.Avatar.AnimEventKeyFunc("fire");
        // A hit is reported as damage or as death depending on the HP left, so the sum must be
        // one.
        Assert.True(d.DamageMessages + d.DieMessages == 1, "the shot missed: aim " + view.Forward + ", to the chest " + ToChest());
    }

    [Fact]
    public void Rifle_shots_and_shotgun_blasts_at_their_table_rates_take_the_copies_and_players_the_set_up_made()
    {
        _f.Game.RunFor(4f);
        _f.Avatar.OnInputAim(true);
        _f.Game.RunFor(1.5f);
        var view = Velmor.VCamera.CameraMgr.Instance.GetActiveCameraObj()!.Transform;
        // A row of dummies along the aim that never die, so every shot has entries and walls behind.
        for (int i = 0; i < 6; i++)
        {
            // Half of the largest int leaves room for all the damage of the run, so no dummy dies
            // and drops out of the row.
            var d = _f.Dummy(hp: int.MaxValue / 2);
            var p = new Vector3(view.Position.X + (i % 2) * 0.3f, 0f, view.Position.Z + 8f + 2f * i);
            d.SetPosition(ref p);
        }
        var effects = EffectMgr.Instance;
        // A copy moves between the playing, looping and pooled lists, so their sum changes only
        // when copies are created or destroyed.
        int Copies() => effects.PlayEffects.Count + effects.LoopPlayEffects.Count
            + Enum.GetNames<eEffectType>().Sum(effects.PoolCount);
        var sounds = SoundMgr.Instance;
        int copies = Copies(), players = sounds.SoundPool.Count;
        // Checks that the set-up enlarged the pool of 3D players beyond its start size.
        Assert.True(sounds.PlayerCount(eSoundMixer.e3d) > SoundMgr.StartPlayerCount(eSoundMixer.e3d));

        var weapon = _f.Avatar.Inven!.Weapon!;
        for (int frame = 1; frame <= 240; frame++)
        {
            // Refilled before each frame so that the magazine cannot run empty and silently end
            // the load.
            weapon.ReloadBullet();
            // Over 240 frames this gives 40 rifle shots, and the next line gives 5 blasts, at
            // frames 24, 72, 120, 168 and 216. Those are multiples of 6 too, so each blast shares
            // its frame with a rifle shot.
            if (frame % 6 == 0) _f.Avatar.AnimEventKeyFunc("fire");
            if (frame % 48 == 24) _f.Avatar.AnimEventKeyFunc("fireshotgun");
            _f.Game.Step(1);
        }
        // Guards against an empty success: without shots the counts below would match as well.
        Assert.True(effects.PlayEffects.Count > 10, "the shots showed too little to tell");
        Assert.Equal(copies, Copies());
        Assert.Equal(players, sounds.SoundPool.Count);
    }
}
