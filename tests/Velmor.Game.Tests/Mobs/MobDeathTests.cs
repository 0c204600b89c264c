/*
 * Follows mobs from the order to die until they are gone. A MOB_DIE telegram switches the Animator
 * off and frees the rigid bodies, while the AI's own order leaves the Animator on to play the
 * death clip. Either way a rifle mob stays for about three seconds before MobMgr drops it; a
 * bomber goes at once. The body is then switched off and returned to the ResourceMgr pool, not
 * destroyed, and a spawner that tracks groups forgets the mob.
 */
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Animation;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Velmor.Mobs;
using Velmor.Resource;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class MobDeathTests
{
    /// <summary>
    /// Sent as the extra with MOB_DIE for a mob that is shot; the death ordered by the AI carries
    /// null instead.
    /// </summary>
    private static readonly object Shot = true;

    [Fact]
    public void A_shot_mob_falls_drops_its_weapon_and_leaves_three_seconds_later_with_its_body_pooled()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Rifle);
        // Body and weapon are fetched while the mob lives, because they are still checked after it
        // has left the manager.
        var body = mob.Root!;
        var weapon = mob.MobInfo!.CurWeapon!.SceneObject;
        g.Step();
        EventMgr.Instance.SendMsg(700000000, mob.ID, (uint)MsgType.MOB_DIE, Shot);
        Assert.True(mob.IsDie);
        Assert.False(body.Get<Animator>()!.Enabled);
        Assert.All(mob.Body, p => Assert.False(p.SceneObject.Get<RigidBody>()!.Kinematic));
        Assert.True(((IHudEnemy)mob).IsDie);
        // An attack ordered before the death cannot revive it.
        EventMgr.Instance.SendMsg(mob.ID, mob.ID, (uint)MsgType.MOB_ATTACK, 1);
        Assert.True(mob.IsDie);
        // This check and the wait after it enclose the removal: the mob is still found after 2.9
        // seconds and has to be gone at most 0.3 seconds later.
        g.Game.RunFor(2.9f);
        Assert.Same(mob, g.Mobs.FindMob(mob.ID));
        Assert.True(g.RunUntil(() => g.Mobs.FindMob(mob.ID) == null, 0.3f));
        // The manager forgets the mob first; the body is checked one step later, when it has to be
        // inactive but alive and in the pool under its name.
        g.Step();
        Assert.False(body.ActiveSelf);
        Assert.True(body.IsAlive);
        Assert.Equal(1, ResourceMgr.Instance.GetPool(body.Name)!.Count);
        Assert.True(weapon.IsAlive && !weapon.ActiveSelf);
        Assert.True(g.HasLog(LogLevel.Info, "MobMgr - removed mob " + mob.ID));
    }

    [Fact]
    public void A_death_ordered_by_the_ai_plays_the_death_clip_without_a_ragdoll()
    {
        using var g = new MobGame();
        var info = new AIMobInfo { mobpublicid = MobGame.Rifle, mobaiStateid = 2, judgeperiod = 2f, startpos = "MobStart_1", waypoints = ["Mob_WP_2"] };
        var mob = g.Mobs.CreateMob(MobGame.Rifle, g.Mobs.NextMobID(), g.Start(), info)!;
        g.Step();
        EventMgr.Instance.SendMsg(0, mob.ID, (uint)eAIMESSAGE_TYPE.AIMSG_COMMAND_SELFDIE, null);
        Assert.True(mob.IsDie);
        // Hit points are left, which separates this death from a shot one and is why the later hit
        // could be expected to interrupt it.
        Assert.True(mob.MobInfo!.HP > 0);
        Assert.True(mob.Root!.Get<Animator>()!.Enabled);
        Assert.True(g.RunUntil(() => mob.IsCurGloalAnimState((uint)MobStateID.MOB_STATE_DIE), 1f));
        // Still in its die action with hit points left: a hit does not switch it to damage.
        EventMgr.Instance.SendMsg(700000000, mob.ID, (uint)MsgType.MOB_DAMAGE, new DamageData(1, 5f));
        Assert.True(mob.IsDie);
        Assert.True(g.RunUntil(() => g.Mobs.FindMob(mob.ID) == null, 3.5f));
    }

    [Fact]
    public void A_bomber_leaves_at_once_and_its_group_stops_tracking_it()
    {
        using var g = new MobGame();
        var spawner = AIMgr.Instance.Spawner!.Spawner!;
        var group = new AIMobGroupInfo
        {
            mobpublicid = MobGame.Bomber, mobaiStateid = 3, judgeperiod = 2f, startpos = "MobStart_2", waypoints = ["Mob_WP_1"],
            groupcheck = true,
            mobs = [new AIMobInfo { mobpublicid = MobGame.Melee, mobaiStateid = 1, mobspawntime = 1f, judgeperiod = 2f, startpos = "MobStart_3", waypoints = ["Mob_WP_2"] }],
        };
        Assert.True(spawner.CreateMobGroup(group));
        // The leader is created just before its only member, so the two are the last entries of
        // the mob list, in that order.
        var leader = g.Mobs.GetMobAt(g.Mobs.GetMobCount() - 2)!;
        var member = g.Mobs.GetMobAt(g.Mobs.GetMobCount() - 1)!;
        Assert.Equal(MobGame.Bomber, leader.PublicData!.Index);
        // The group is kept under its leader's id, and the leader is also the first entry in its
        // own list.
        Assert.Equal(new[] { leader.ID, member.ID }, spawner.GroupCheck[leader.ID]);
        var body = leader.Root!;
        // Shot: its own blast, and it is gone in the same moment (no 3 s on the ground).
        EventMgr.Instance.SendMsg(700000000, leader.ID, (uint)MsgType.MOB_DIE, Shot);
        // Checked without a step in between: the bomber is removed while its death telegram is
        // being handled.
        Assert.Null(g.Mobs.FindMob(leader.ID));
        Assert.Equal(1, Velmor.Battle.BulletMgr.Instance.PoolCount(Velmor.Battle.eBulletType.basicbomb));
        // The entry keeps the dead leader's id as its key as long as a member is left. Only when
        // the last member is destroyed does the key itself go.
        Assert.Equal(new[] { member.ID }, spawner.GroupCheck[leader.ID]);
        g.Step();
        Assert.False(body.ActiveSelf);
        Assert.Equal(1, ResourceMgr.Instance.GetPool(body.Name)!.Count);
        g.Mobs.DestroyMob(member.ID);
        Assert.False(spawner.GroupCheck.ContainsKey(leader.ID));
    }
}
