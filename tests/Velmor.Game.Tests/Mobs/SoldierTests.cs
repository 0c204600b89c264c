using Velmor.AI;
using Velmor.Common;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class SoldierTests
{
    [Fact]
    public void A_soldier_takes_cover_readies_for_a_second_and_a_half_and_fires_a_burst_of_its_rows_count()
    {
        using var g = new MobGame();
        var info = new AIMobInfo { mobpublicid = MobGame.Rifle, mobaiStateid = 2, judgeperiod = 1f, startpos = "MobStart_2", waypoints = ["Mob_WP_2"] };
        var mob = g.Mobs.CreateMob(MobGame.Rifle, g.Mobs.NextMobID(), g.Start("MobStart_2"), info)!;
        mob.StartAIAgent();
        Assert.True(g.RunUntil(() => mob.IsAttackReady, 60f), g.LogText());
        // The reached waypoint gives the cover pose.
        var wp = g.Waypoint(eEntity_Type.eMob, "Mob_WP_2");
        var anim = mob.GetAnimator()!;
        Assert.Equal(wp.WayPointDir == WPDir.left ? 1f : 0f, anim.GetFloat("Left"));
        Assert.Equal(wp.PosType == WPPosType.sitdown ? 0f : 1f, anim.GetFloat("Stand"));
        Assert.Equal(1280u, mob.GlobalActionID);
        float ready = mob.StateEnterTime;
        Assert.True(g.RunUntil(() => mob.IsAttack, 2f));
        Assert.InRange((float)Velmor.Engine.Time.Now - ready, 1.49f, 1.55f);
        var minfo = mob.MobInfo!;
        int before = minfo.PrevBulletNum;
        int count = minfo.FireCount;
        Assert.InRange(count, mob.PublicData!.Attackcountmin, mob.PublicData.Attackcountmax - 1);
        Assert.True(g.RunUntil(() => !mob.IsAttack, 10f), g.LogText());
        Assert.Equal(count, before - minfo.BulletNum);
        // Every round either reached the player or struck cover on the way.
        int shots = g.Game.Log.Entries.Count(e => e.Text.StartsWith("MobUtils - SendShotDamage - mob " + mob.ID, StringComparison.Ordinal));
        Assert.InRange(shots, 0, count);
    }

    [Theory]
    [InlineData(1000f, 0f)]
    [InlineData(1500f, 0f)]
    [InlineData(0f, 0.222f)]
    [InlineData(500f, 0.111f)]
    public void A_mobs_spread_follows_its_weapons_accuracy(float accuracy, float spread) =>
        Assert.Equal(spread, Mob.SpreadOf(accuracy), 4);

    [Fact]
    public void A_round_at_a_dead_target_is_not_fired_and_ends_the_burst()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Rifle);
        var avatar = PlayerMgr.Instance.Avatar!;
        mob.SetGlobalAction(MobStateID.MOB_STATE_ATTACK0);
        mob.Info!.AttackTarget = avatar;
        int bullets = mob.MobInfo!.BulletNum;
        mob.FireEvent();
        Assert.Equal(bullets - 1, mob.MobInfo.BulletNum);
        avatar.PlayerInfo!.SetHP(0, 100);
        mob.FireEvent();
        Assert.Equal(bullets - 1, mob.MobInfo.BulletNum);
    }
}
