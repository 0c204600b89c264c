using System.Numerics;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class ZombieTests
{
    // The player keeps a fifth of a hit's power (the defence rate takes the rest).
    private static int Lost(int hp0) => hp0 - PlayerMgr.Instance.Avatar!.Info!.HP;

    private static Mob Chaser(MobGame g, int row, string start = "MobStart_1")
    {
        var info = new AIMobInfo { mobpublicid = row, mobaiStateid = 1, judgeperiod = 1f, startpos = start, waypoints = ["Mob_WP_1"] };
        var mob = g.Mobs.CreateMob(row, g.Mobs.NextMobID(), g.Start(start), info)!;
        mob.StartAIAgent();
        return mob;
    }

    [Fact]
    public void A_melee_zombie_walks_into_the_players_melee_box_readies_and_hits_once_per_claw_event()
    {
        using var g = MobGame.Quiet();
        var zombie = Chaser(g, MobGame.Melee);
        int hp0 = PlayerMgr.Instance.Avatar!.Info!.HP;
        Assert.Equal(300, hp0);
        var cover = PlayerMgr.Instance.Avatar!.PlayerInfo!.CurWayPoint!;
        Assert.True(zombie.IsMove);
        Assert.Same(cover, zombie.Info!.AttackTargetWayPoint);
        // A walking zombie covers the 40 m from its start at its table walk speed (1 m/s).
        Assert.True(g.RunUntil(() => zombie.IsAttack, 60f), g.LogText());
        var box = cover.melee!.Bounds;
        var p = zombie.GetPosition();
        Assert.InRange(p.X, box.Min.X - 0.3f, box.Max.X + 0.3f);
        Assert.InRange(p.Z, box.Min.Z - 0.3f, box.Max.Z + 0.3f);
        Assert.True(Vector3.Distance(p, cover.Transform.Position) < ZombieAttackReadyState.MeleeReach);
        // The claw clip's event deals the hit at its frame; the clip's end asks the AI for idle.
        Assert.True(g.RunUntil(() => !zombie.IsAttack, 5f));
        // One claw: its attack power (50) through the player's hit points, 300 -> 290.
        Assert.Equal(290, PlayerMgr.Instance.Avatar!.Info!.HP);
        Assert.DoesNotContain(g.Game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_climber_gets_its_two_uses_from_its_row_long_moves_while_it_has_them_and_attacks()
    {
        using var g = MobGame.Quiet();
        var zombie = Chaser(g, MobGame.Climber);
        Assert.Equal(2, zombie.MobInfo!.SubWeaponNum);
        Assert.Equal(eMobStateObject.ZombieLongMoveState, MobUtils.findZombieMove(zombie));
        Assert.True(g.RunUntil(() => zombie.IsAttack, 60f), $"{zombie.GlobalActionID} {zombie.GetPosition()} uses {zombie.MobInfo.SubWeaponNum} wp {PlayerMgr.Instance.Avatar!.PlayerInfo!.CurWayPoint!.Transform.Position}");
        int hp0 = PlayerMgr.Instance.Avatar!.Info!.HP;
        Assert.True(g.RunUntil(() => Lost(hp0) > 0, 5f), g.LogText());
        Assert.Equal(1, zombie.MobInfo.SubWeaponNum);
    }

    [Fact]
    public void The_chainsaw_zombie_carries_its_saw_walks_into_the_melee_box_saws_and_hits_once()
    {
        using var g = MobGame.Quiet();
        var zombie = Chaser(g, MobGame.Saw);
        var saw = zombie.MobInfo!.CurWeapon!;
        Assert.Equal("zombie_chainsaw", saw.SceneObject.Name);
        Assert.True(g.RunUntil(() => zombie.IsAttack, 60f), g.LogText());
        var cover = PlayerMgr.Instance.Avatar!.PlayerInfo!.CurWayPoint!;
        Assert.True(Vector3.Distance(zombie.GetPosition(), cover.Transform.Position) < ZombieAttackReadyState.MeleeReach);
        // Each hit lowers the player's hit points once: count the frames where they fall.
        int hp = PlayerMgr.Instance.Avatar!.Info!.HP, hits = 0;
        Assert.True(g.RunUntil(() =>
        {
            int now = PlayerMgr.Instance.Avatar!.Info!.HP;
            if (now < hp) hits++;
            hp = now;
            return !zombie.IsAttack;
        }, 5f));
        Assert.Equal(1, hits);
        // The clip's "zombie_saw" event played the saw from the saw itself.
        Assert.Equal("chainsaw_attack", saw.SceneObject.Get<Velmor.Engine.Audio.AudioSource>()?.Clip?.Name);
        Assert.False(g.HasLog(LogLevel.Error, "SoundMgr - SoundPlay dummy"), g.LogText());
    }

    [Fact]
    public void The_acid_spitter_stops_in_range_and_hits_once_a_second_after_its_spit()
    {
        using var g = MobGame.Quiet();
        var zombie = Chaser(g, MobGame.Acid);
        Assert.True(g.RunUntil(() => zombie.IsAttack, 40f), g.LogText());
        var cover = PlayerMgr.Instance.Avatar!.PlayerInfo!.CurWayPoint!;
        Assert.True(Vector3.Distance(zombie.GetPosition(), cover.Transform.Position) < ZombieAttackReadyState.AcidReach);
        int hp0 = PlayerMgr.Instance.Avatar!.Info!.HP;
        Assert.True(g.RunUntil(() => g.Game.Log.Entries.Any(e => e.Text == "== Acid == Init"), 5f));
        long spit = g.Game.Log.Entries.First(e => e.Text == "== Acid == Init").Frame;
        Assert.Equal(0, Lost(hp0));
        long hit = 0;
        Assert.True(g.RunUntil(() =>
        {
            hit = Velmor.Engine.Engine.Current!.Clock.Frame;
            return Lost(hp0) > 0;
        }, 1.5f));
        Assert.InRange(hit - spit, 59, 62);
        // The missile exploded meanwhile; its blast spares the player, so the delayed hit (power 40) is the only one.
        Assert.Contains(g.Game.Log.Entries, e => e.Text == "== Acid == Explode");
        g.Game.RunFor(0.5f);
        Assert.Equal(8, Lost(hp0));
    }

    [Fact]
    public void A_bomber_that_reaches_the_player_blows_up_once_and_is_pooled_without_a_hit_before_its_blast()
    {
        using var g = MobGame.Quiet();
        var zombie = Chaser(g, MobGame.Bomber);
        int id = zombie.ID;
        int hp0 = PlayerMgr.Instance.Avatar!.Info!.HP;
        // Until its blast it has not hurt the player; the blast and its leaving come in one frame.
        Assert.True(g.RunUntil(() =>
        {
            Assert.True(Lost(hp0) == 0 || g.Mobs.FindMob(id) == null);
            return g.Mobs.FindMob(id) == null;
        }, 40f), g.LogText());
        // One hit: its blast, with its attack power (150).
        Assert.Equal(30, Lost(hp0));
        Assert.Equal(1, Velmor.Battle.BulletMgr.Instance.PoolCount(Velmor.Battle.eBulletType.basicbomb));
        g.Game.RunFor(1f);
        Assert.Equal(30, Lost(hp0));
    }

    [Fact]
    public void An_unarmed_row_still_gives_its_mob_the_rows_sub_weapon_uses()
    {
        using var g = MobGame.Quiet(c => c.Replace("boot/tables/MobPublic.csv", ",1,300000002,1,0,0,0,0,100,50,", ",1,300000002,1,0,0,0,2,100,50,"));
        var mob = g.Create(MobGame.Melee);
        Assert.Null(mob.MobInfo!.CurWeapon);
        Assert.Equal(2, mob.MobInfo.SubWeaponNum);
    }

    [Theory]
    [InlineData(701, 1, 32f / 30f)]
    [InlineData(701, 0, 24f / 30f)]
    [InlineData(704, 0, 54f / 30f)]
    [InlineData(999, 1, 1f)]
    public void Zombie_kinds_have_their_own_gait_speeds(int kind, int moveType, float speed) =>
        Assert.Equal(speed, MobUtils.GetZombieSpeed(kind, moveType), 5);
}
