using System.Numerics;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class ZombieTests
{
    private static int Hits(MobGame g, Mob mob) =>
        g.Game.Log.Entries.Count(e => e.Text.StartsWith("MobUtils - SendZombieDamage - mob " + mob.ID + " hits", StringComparison.Ordinal));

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
        using var g = new MobGame();
        var zombie = Chaser(g, MobGame.Melee);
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
        Assert.Equal(1, Hits(g, zombie));
        Assert.True(g.HasLog(LogLevel.Error, "MobUtils - SendZombieDamage - mob " + zombie.ID + " hits player 700000000 (bodyshot, power 50): no battle resolution in this build, the hit is not applied"));
    }

    [Fact]
    public void The_acid_spitter_stops_in_range_and_hits_once_a_second_after_its_spit()
    {
        using var g = new MobGame();
        var zombie = Chaser(g, MobGame.Acid);
        Assert.True(g.RunUntil(() => zombie.IsAttack, 40f), g.LogText());
        var cover = PlayerMgr.Instance.Avatar!.PlayerInfo!.CurWayPoint!;
        Assert.True(Vector3.Distance(zombie.GetPosition(), cover.Transform.Position) < ZombieAttackReadyState.AcidReach);
        Assert.True(g.RunUntil(() => g.Game.Log.Entries.Any(e => e.Text.StartsWith("MobUtils - FireMobBullet - mob " + zombie.ID + " fires acidmissile", StringComparison.Ordinal)), 5f));
        long spit = g.Game.Log.Entries.First(e => e.Text.StartsWith("MobUtils - FireMobBullet - mob " + zombie.ID, StringComparison.Ordinal)).Frame;
        Assert.Equal(0, Hits(g, zombie));
        Assert.True(g.RunUntil(() => Hits(g, zombie) > 0, 1.5f));
        long hit = g.Game.Log.Entries.First(e => e.Text.StartsWith("MobUtils - SendZombieDamage - mob " + zombie.ID, StringComparison.Ordinal)).Frame;
        Assert.InRange(hit - spit, 59, 62);
        g.Game.RunFor(0.5f);
        Assert.Equal(1, Hits(g, zombie));
    }

    [Fact]
    public void A_bomber_that_reaches_the_player_blows_up_once_and_is_pooled_without_a_hit_before_its_blast()
    {
        using var g = new MobGame();
        var zombie = Chaser(g, MobGame.Bomber);
        int id = zombie.ID;
        Assert.True(g.RunUntil(() => g.Mobs.FindMob(id) == null, 40f), g.LogText());
        Assert.Equal(1, g.Game.Log.Entries.Count(e => e.Text == "MobUtils - FireMobBullet - mob " + id + " fires basicbomb: no bullet manager in this build, nothing flies"));
        Assert.Equal(0, Hits(g, zombie));
    }

    [Theory]
    [InlineData(701, 1, 32f / 30f)]
    [InlineData(701, 0, 24f / 30f)]
    [InlineData(704, 0, 54f / 30f)]
    [InlineData(999, 1, 1f)]
    public void Zombie_kinds_have_their_own_gait_speeds(int kind, int moveType, float speed) =>
        Assert.Equal(speed, MobUtils.GetZombieSpeed(kind, moveType), 5);
}
