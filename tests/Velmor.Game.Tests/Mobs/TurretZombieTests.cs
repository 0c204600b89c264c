/*
 * Runs a turret zombie in a quiet game and follows its missile turret through a full salvo and
 * reload, then through the zombie's removal mid-salvo and the turret's reuse by the next one. Both
 * tests build the zombie with Make and run the game until a condition holds or a time limit
 * passes. The turret component keeps the missile counts (Loaded, InFlight, Launched), while damage
 * is read from the hit points of the player's avatar.
 */
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class TurretZombieTests
{
    private const int Turret = 400000007;

    private static Zombie Make(MobGame g)
    {
        // The row id goes into both the info and the CreateMob call, so the constant keeps the two
        // in step.
        var info = new AIMobInfo { mobpublicid = Turret, mobaiStateid = 5, judgeperiod = 1f, startpos = "MobStart_1", waypoints = ["Mob_WP_1"] };
        var zombie = (Zombie)g.Mobs.CreateMob(Turret, g.Mobs.NextMobID(), g.Start(), info)!;
        zombie.StartAIAgent();
        return zombie;
    }

    [Fact]
    public void The_turret_zombie_fires_a_salvo_of_four_missiles_that_hurt_the_player_then_reloads_its_turret()
    {
        using var g = MobGame.Quiet();
        var zombie = Make(g);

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
        // A salvo costs one use (3 -> 2), however many missiles it fires.
        Assert.Equal(2, zombie.MobInfo.SubWeaponNum);
        Assert.Equal(2304, zombie.TurretAnimator!.GetInt(Mob.StateIDParam));

        // Every missile's blast takes the zombie's attack power off the player once.
        int hp = avatar.Info!.HP, hits = 0;
        // Counts falls in hit points, not their size, so two blasts in one frame would count once.
        // The result is ignored: each wait below calls it for its effect, and the shared baseline
        // carries over from one wait to the next.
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
        // Missiles can outlast the reload, so the count goes on until the last one is down.
        Assert.True(g.RunUntil(() => { Count(); return turret.InFlight == 0; }, 3f));
        Assert.Equal(4, hits);
        // Four hits of 5 leave 280. The total also catches a double hit within one frame, which
        // Count cannot see.
        Assert.Equal(300 - 4 * 5, avatar.Info!.HP);
        // The reload put fresh missiles in the tubes and set the turret back to rest.
        Assert.Equal(4, turret.Loaded);
        Assert.Equal(0, zombie.TurretAnimator.GetInt(Mob.StateIDParam));
        Assert.Empty(g.Game.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_turret_zombie_gone_mid_salvo_brings_its_missiles_home_and_the_next_one_gets_the_same_turret_full_and_hurts_with_nothing_left_over()
    {
        using var g = MobGame.Quiet();
        var zombie = Make(g);
        var turretObj = zombie.MissileTurret!;
        var turret = turretObj.Get<MissileTurret>()!;
        // Stops with a missile still in the air, so the removal interrupts a live salvo.
        Assert.True(g.RunUntil(() => turret.InFlight > 0, 90f), g.LogText());
        int hp = PlayerMgr.Instance.Avatar!.Info!.HP;
        g.Mobs.DestroyMob(zombie.ID);
        g.Step(2);
        // Back in the pool: no missile in the air any more, none of them bursts later.
        Assert.False(turretObj.ActiveSelf);
        Assert.Null(turret.Owner);
        Assert.Equal(0, turret.InFlight);
        // About three seconds at 60 frames a second, time for a stray missile to burst.
        g.Step(180);
        Assert.Equal(hp, PlayerMgr.Instance.Avatar!.Info!.HP);

        var next = Make(g);
        Assert.Same(turretObj, next.MissileTurret);
        var turrets = new List<MissileTurret>();
        turretObj.GetAll(turrets);
        // Reuse must not add a second turret component to the pooled object.
        Assert.Single(turrets);
        Assert.Same(next, turret.Owner);
        Assert.Equal(4, turret.Loaded);
        // This component has already fired for the first zombie, so the new salvo is measured from
        // its present count.
        int launched = turret.Launched;
        Assert.True(g.RunUntil(() => turret.Launched >= launched + 4 && turret.InFlight == 0, 90f), g.LogText());
        Assert.True(PlayerMgr.Instance.Avatar!.Info!.HP < hp);
    }
}
