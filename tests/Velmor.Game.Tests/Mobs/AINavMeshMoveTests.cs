/*
 * Checks that a mob's NavMove brings it to a goal, reports the arrival to the AI and hands speed,
 * stops and avoidance on to its NavAgent. SetMoveTarget stores the goal and enters start, stepping
 * the game turns that into moving, and reaching the end sets arrive, drops the goal and sends
 * AIMSG_ENTERGOAL_WAYPOINT. CountArrivals counts that telegram. It is sent only while the mob is
 * in a move action, so a test that expects it sets MOB_STATE_MOVE first.
 */
using System.Numerics;
using Velmor.AI;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class AINavMeshMoveTests
{
    // Counts the goal-reached telegrams delivered to one mob.
    private static Func<int> CountArrivals(Mob mob)
    {
        // The count is returned as a function because a plain int would be a copy, stuck at zero
        // before anything has arrived.
        int count = 0;
        EventMgr.Instance.AddEventCallback((BaseEntity r, ref Telegram t) =>
        {
            if (r == mob && t.Msg == (uint)eAIMESSAGE_TYPE.AIMSG_ENTERGOAL_WAYPOINT) count++;
            return false;
        });
        return () => count;
    }

    [Fact]
    public void A_soldier_walks_to_its_waypoint_and_reports_the_arrival_once()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Rifle);
        var wp = g.Waypoint(eEntity_Type.eMob, "Mob_WP_2");
        var mover = mob.NavMove!;
        var arrivals = CountArrivals(mob);
        mob.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        mover.SetMoveTarget(wp);
        Assert.Equal(eNavMeshMoveState.start, mover.MoveState);
        Assert.Same(wp, mover.Goal);
        g.Step(2);
        Assert.Equal(eNavMeshMoveState.moving, mover.MoveState);
        Assert.True(g.RunUntil(() => arrivals() > 0, 20f), g.LogText());
        Assert.Equal(eNavMeshMoveState.arrive, mover.MoveState);
        Assert.Null(mover.Goal);
        Assert.True(Vector3.Distance(wp.Transform.Position, mob.GetPosition()) < 0.3f);
        // Thirty more steps at the goal give a second report the chance to appear, which would
        // raise the count to 2.
        g.Step(30);
        Assert.Equal(1, arrivals());
    }

    [Fact]
    public void Nothing_is_reported_while_the_mob_is_not_in_a_move_action()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Melee);
        var mover = mob.NavMove!;
        var arrivals = CountArrivals(mob);
        // Both end calls are made directly, with no walk. The state still becomes arrive, so only
        // the telegram depends on the mob's action.
        mover.ReachedEnd();
        mover.EndNavAgent();
        Assert.Equal(0, arrivals());
        Assert.Equal(eNavMeshMoveState.arrive, mover.MoveState);
        mob.SetGlobalAction(MobStateID.MOB_STATE_MOVE);
        // The same call now reports although the state was already arrive: what holds the telegram
        // back is the action, not an arrival noted earlier.
        mover.EndNavAgent();
        Assert.Equal(1, arrivals());
    }

    [Fact]
    public void Zombies_sent_to_a_waypoint_spread_over_the_band_ahead_of_its_node()
    {
        using var g = new MobGame();
        var wp = g.Waypoint(eEntity_Type.eMob, "Mob_WP_1");
        var node = wp.Transform;
        // The height is taken out of the forward direction before it is normalised, so a tilted
        // node does not pull the middle of the band closer than 1.75.
        var ahead = node.Position + 1.75f * Vector3.Normalize(new Vector3(node.Forward.X, 0, node.Forward.Z));
        var points = new List<Vector3>();
        foreach (var start in new[] { "MobStart_1", "MobStart_2", "MobStart_3" })
        {
            var mob = g.Create(MobGame.Melee, start);
            mob.NavMove!.SetZombieMoveTarget(wp);
            Assert.Equal(eNavMeshMoveState.zombie_start, mob.NavMove.MoveState);
            // The destination is read straight after the order, without a step, so the test judges
            // the point chosen and not where the zombie ends up walking.
            var dest = mob.NavAgent!.Destination;
            var off = new Vector2(dest.X - ahead.X, dest.Z - ahead.Z);
            // Only the horizontal distance counts. A radius of 1 around the middle keeps the
            // points between 0.75 and 2.75 from the node, with 0.05 of slack.
            Assert.True(off.Length() <= 1.0f + 0.05f, $"{dest} lies {off.Length()} from the band's middle {ahead}");
            points.Add(dest);
        }
        // Two different points among the three are enough, so a chance match between two zombies
        // does not fail the test.
        Assert.True(points.Distinct().Count() > 1, "every zombie got the same point");
    }

    [Fact]
    public void Speeds_stops_and_avoidance_reach_the_agent()
    {
        using var g = new MobGame();
        var mob = g.Create(MobGame.Melee);
        var mover = mob.NavMove!;
        var agent = mob.NavAgent!;
        mob.SetMoveSpeed(1.25f);
        Assert.Equal(1.25f, agent.Speed);
        Assert.Equal(1.25f, mover.MoveSpeed);
        mob.SetOriginMoveSpeed();
        Assert.Equal(mob.PublicData!.Runspeed, agent.Speed);
        // Switching the agent off both stops it and keeps it from moving the mob; switching it on
        // has to undo both.
        mob.SetNavAgentActive(false);
        Assert.True(agent.IsStopped);
        Assert.False(agent.UpdatePosition);
        mob.SetNavAgentActive(true);
        Assert.False(agent.IsStopped);
        Assert.True(agent.UpdatePosition && agent.UpdateRotation);
        mover.ActiveNavmeshAgent(true);
        Assert.Equal(Velmor.Engine.Navigation.AvoidanceQuality.Low, agent.AvoidanceQuality);
        mover.ActiveNavmeshAgent(false);
        Assert.Equal(Velmor.Engine.Navigation.AvoidanceQuality.None, agent.AvoidanceQuality);
        // No target was given in this test, so the mover reports an infinite distance and no
        // effective area.
        Assert.True(mover.IsInfinity());
        Assert.False(mover.IsEffectiveArea());
    }
}
