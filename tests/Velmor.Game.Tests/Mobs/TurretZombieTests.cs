using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class TurretZombieTests
{
    private const int Turret = 400000007;

    [Fact]
    public void The_turret_zombie_fires_a_salvo_of_four_missiles_that_hurt_the_player_then_reloads_its_turret()
    {
        using var g = MobGame.Quiet();
        var info = new AIMobInfo { mobpublicid = Turret, mobaiStateid = 5, judgeperiod = 1f, startpos = "MobStart_1", waypoints = ["Mob_WP_1"] };
        var zombie = (Zombie)g.Mobs.CreateMob(Turret, g.Mobs.NextMobID(), g.Start(), info)!;
        zombie.StartAIAgent();

        // The turret sits on its node on the back, with its own animator and four missiles.
        var turretObj = zombie.MissileTurret!;
        Assert.Same(zombie.Root!.Transform.Find(Zombie.TurretNodePath), turretObj.Transform.Parent);
        Assert.NotNull(zombie.TurretAnimator);
        var turret = turretObj.Get<MissileTurret>()!;
        Assert.Same(zombie, turret.Owner);
        Assert.Equal(4, turret.Loaded);
        Assert.Equal(12, zombie.MobInfo!.SubWeaponType);
        Assert.Equal(3, zombie.MobInfo.SubWeaponNum);

        var avatar = PlayerMgr.Instance.Avatar!;
        Assert.True(g.RunUntil(() => zombie.IsSkill, 90f), g.LogText());
        Assert.Equal(2, zombie.MobInfo.SubWeaponNum);
        Assert.Equal(2304, zombie.TurretAnimator!.GetInt(Mob.StateIDParam));

        // Every missile's blast takes the zombie's attack power off the player once.
        int hp = avatar.Info!.HP, hits = 0;
        bool Count()
        {
            int now = avatar.Info!.HP;
            if (now < hp) hits++;
            hp = now;
            return false;
        }
        Assert.True(g.RunUntil(() => { Count(); return zombie.IsReload; }, 10f), g.LogText());
        Assert.Equal(4, turret.Launched);
        Assert.Equal(0, turret.Loaded);
        Assert.Equal(4096, zombie.TurretAnimator.GetInt(Mob.StateIDParam));
        Assert.True(g.RunUntil(() => { Count(); return !zombie.IsReload; }, 10f), g.LogText());
        Assert.True(g.RunUntil(() => { Count(); return turret.InFlight == 0; }, 3f));
        Assert.Equal(4, hits);
        Assert.Equal(300 - 4 * 5, avatar.Info!.HP);
        // The reload put fresh missiles in the tubes and set the turret back to rest.
        Assert.Equal(4, turret.Loaded);
        Assert.Equal(0, zombie.TurretAnimator.GetInt(Mob.StateIDParam));
        Assert.Empty(g.Game.Log.Texts(LogLevel.Error));
    }
}
