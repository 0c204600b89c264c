/*
 * Follows armed mobs through cover, readiness, burst, reload and the flight of their rounds. Some
 * tests start the AI agent and wait for the mob to reach a state by itself; others set the action
 * and target by hand and call FireEvent directly, so that one call is one round and no animation
 * timing is involved. Damage is read from the avatar's hit points and spending from the magazine,
 * so a round that was fired but stopped can be told from one that was not fired.
 */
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
        // The stage's own enemies are held back because the hit point count at the end would be
        // spoiled by damage from another mob.
        using var g = MobGame.Quiet();
        var avatar = PlayerMgr.Instance.Avatar!;
        int hp0 = avatar.Info!.HP;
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
        // Measured from the moment the ready action was entered. At 60 frames a second the upper
        // limit of 1.55 allows about three frames of delay past 1.5 s.
        Assert.InRange((float)Velmor.Engine.Time.Now - ready, 1.49f, 1.55f);
        var minfo = mob.MobInfo!;
        int before = minfo.PrevBulletNum;
        int count = minfo.FireCount;
        // The table's maximum is exclusive: a row with 3 and 6 would give bursts of 3, 4 or 5.
        Assert.InRange(count, mob.PublicData!.Attackcountmin, mob.PublicData.Attackcountmax - 1);
        Assert.True(g.RunUntil(() => !mob.IsAttack, 10f), g.LogText());
        // PrevBulletNum holds the magazine as it stood when the burst began, so the difference is
        // the number of rounds spent, which must equal the count chosen for the burst.
        Assert.Equal(count, before - minfo.BulletNum);
        // Every round either reached the player or struck cover on the way.
        // A round that reaches the player takes a fifth of the soldier's power (20): 4 hit points.
        int lost = hp0 - avatar.Info.HP;
        // Division by 4 turns lost hit points into rounds that landed. The number may be anything
        // from none to the whole burst, since cover can stop rounds.
        Assert.Equal(0, lost % 4);
        Assert.InRange(lost / 4, 0, count);
    }

    [Fact]
    public void A_sure_shot_soldiers_rounds_reach_the_player_in_the_open_and_a_wall_between_them_stops_every_one()
    {
        // The soldiers' rifle made exact (accuracy 1000: no spread).
        using var g = MobGame.Quiet(c => c.Replace("boot/tables/WeaponTable.csv", ",20.0,600.0,0.4,", ",20.0,1000.0,0.4,"));
        var avatar = PlayerMgr.Instance.Avatar!;
        var mob = g.Create(MobGame.Rifle);
        // Five units behind the avatar and turned to face it, so the line of fire is short and
        // open.
        var at = avatar.GetPosition() - 5f * avatar.Transform!.Forward;
        mob.SetWarpPosition(at);
        mob.Transform!.Rotation = Velmor.Engine.MathX.LookRotation(System.Numerics.Vector3.Normalize(avatar.GetPosition() - at), System.Numerics.Vector3.UnitY);
        g.Step(2);
        mob.SetGlobalAction(MobStateID.MOB_STATE_ATTACK0);
        // No AI agent runs here, so the target has to be set by hand before the first round.
        mob.Info!.AttackTarget = avatar;
        int hp0 = avatar.Info!.HP;
        int bullets = mob.MobInfo!.BulletNum;
        for (int i = 0; i < 3; i++) mob.FireEvent();
        Assert.Equal(hp0 - 3 * 4, avatar.Info.HP);

        // Falls back to the weapon's own position when it has no child with the fire point's name.
        // The wall then stands halfway from there to the avatar's spine, turned square to the shot
        // and only 0.2 thick.
        var muzzle = (mob.MobInfo.CurWeapon!.Find(Mob.FirePointName) ?? mob.MobInfo.CurWeapon).Position;
        var wall = new Velmor.Engine.SceneObject("test_wall") { Layer = Velmor.Engine.Layers.IndexOf("col") };
        wall.Transform.Position = (muzzle + avatar.Spine!.Position) * 0.5f;
        wall.Transform.Rotation = mob.Transform.Rotation;
        wall.Add<Velmor.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(4, 4, 0.2f);
        g.Step(1);
        int hp1 = avatar.Info.HP;
        for (int i = 0; i < 3; i++) mob.FireEvent();
        Assert.Equal(hp1, avatar.Info.HP);
        // Every round was spent; the wall took them all.
        Assert.Equal(bullets - 6, mob.MobInfo.BulletNum);
    }

    [Fact]
    public void A_sniper_carries_its_rifle_fires_one_round_in_its_attack_and_leaves_it()
    {
        using var g = new MobGame();
        var info = new AIMobInfo { mobpublicid = MobGame.Sniper, mobaiStateid = 2, judgeperiod = 1f, startpos = "MobStart_2", waypoints = ["Mob_WP_2"] };
        var mob = g.Mobs.CreateMob(MobGame.Sniper, g.Mobs.NextMobID(), g.Start("MobStart_2"), info)!;
        Assert.NotNull(mob);
        var minfo = mob.MobInfo!;
        Assert.Equal("mob_sniper_svd", minfo.CurWeapon?.SceneObject.Name);
        Assert.Equal(5, minfo.BulletNum); // the magazine starts full
        mob.StartAIAgent();
        Assert.True(g.RunUntil(() => mob.IsAttack, 60f), g.LogText());
        Assert.Equal((uint)MobStateID.MOB_STATE_ATTACK1, mob.GlobalActionID);
        // A burst of one round, which is why the magazine goes from 5 to just 4.
        Assert.Equal(1, minfo.FireCount);
        Assert.True(g.RunUntil(() => !mob.IsAttack, 5f), g.LogText());
        Assert.Equal(4, minfo.BulletNum);
    }

    [Fact]
    public void An_empty_magazine_sends_a_soldier_to_reload_fifteen_rounds_standing_still()
    {
        using var g = new MobGame();
        var info = new AIMobInfo { mobpublicid = MobGame.Rifle, mobaiStateid = 2, judgeperiod = 60f, startpos = "MobStart_2", waypoints = ["Mob_WP_2"] };
        var mob = g.Mobs.CreateMob(MobGame.Rifle, g.Mobs.NextMobID(), g.Start("MobStart_2"), info)!;
        // Emptied before the attack is asked for, so the attack action has nothing to fire and
        // gives way to a reload.
        mob.MobInfo!.BulletNum = 0;
        mob.SetGlobalAction(MobStateID.MOB_STATE_ATTACK0);
        g.Step();
        Assert.True(mob.IsReload);
        // The magazine is already full one frame in, while the reload still plays: rounds are
        // added at its start and not when the clip ends.
        Assert.Equal(15, mob.MobInfo.BulletNum);
        Assert.True(mob.NavAgent!.IsStopped);
        // The clip's end asks the AI for idle, which puts the soldier back in its idle action.
        Assert.True(g.RunUntil(() => !mob.IsReload, 5f));
        Assert.True(mob.IsIdle);
        Assert.False(mob.NavAgent.IsStopped);
    }

    /// <summary>
    /// Spread falls in a straight line from 0.222 at accuracy 0 to none at 1000, so 500 gives half,
    /// 0.111. Above 1000 it is held at 0 and does not turn negative.
    /// </summary>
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
        // This first round shows that the mob is able to fire, so the unchanged count below can
        // only come from the target's death.
        Assert.Equal(bullets - 1, mob.MobInfo.BulletNum);
        avatar.PlayerInfo!.SetHP(0, 100);
        mob.FireEvent();
        Assert.Equal(bullets - 1, mob.MobInfo.BulletNum);
    }
}
