/*
 * Checks how a mob's AI agent decides what to do next: by scored transitions, by the missions in
 * its description and by roaming between waypoints. The tests build a description with
 * Description, turn it into a mob and agent with Make, then either call the agent directly or step
 * the game and let it act. Received listens on the shared EventMgr for telegrams to that mob. It
 * records only from the moment it is added, so it has to come before the action under test.
 */
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class AIAgentTests
{
    /// <summary>
    /// The defaults matter to the tests below: AI row 2 supplies the attack and move candidates of
    /// the scoring test, and the period of 1.5 is what JudgePeriodLeft is compared with. A null
    /// roaming argument becomes an empty list.
    /// </summary>
    private static AIMobInfo Description(string[] waypoints, string[]? roaming = null, int aiState = 2) => new()
    {
        mobpublicid = MobGame.Rifle, mobaiStateid = aiState, judgeperiod = 1.5f, startpos = "MobStart_1",
        waypoints = waypoints, romingpoints = roaming ?? [],
    };

    /// <summary>
    /// The row passed here is what CreateMob builds from, while mobpublicid in the description
    /// stays Rifle. A null mob throws with the game's log as its message, so a failed creation
    /// shows its cause instead of a null reference later.
    /// </summary>
    private static (Mob Mob, AIMobAgent Agent) Make(MobGame g, AIMobInfo info, int row = MobGame.Rifle)
    {
        var mob = g.Mobs.CreateMob(row, g.Mobs.NextMobID(), g.Start(), info) ?? throw new InvalidOperationException(g.LogText());
        return (mob, mob.AIAgent!);
    }

    // The messages one mob receives, in order.
    private static List<uint> Received(Mob mob)
    {
        // The callback sees telegrams for other receivers too, hence the comparison with the mob.
        // It goes on adding to this same list after the method returns, so callers can read new
        // messages from it after later steps.
        var list = new List<uint>();
        EventMgr.Instance.AddEventCallback((BaseEntity r, ref Telegram t) =>
        {
            if (r == mob) list.Add(t.Msg);
            return false;
        });
        return list;
    }

    /// <summary>
    /// The percentage is cut to a whole number before it is compared with 30. Of 150 points, 47 is
    /// 31.3 %, cut to 31, so move scores 0; 46 is 30.7 %, cut to 30, so move scores 300.
    /// </summary>
    [Theory]
    [InlineData(150, 0)]
    [InlineData(47, 0)]
    [InlineData(46, 300)]
    [InlineData(45, 300)]
    [InlineData(10, 300)]
    public void An_idle_soldier_scores_its_table_candidates_and_remaining_hit_points_switch_at_the_threshold(int hp, int moveScore)
    {
        using var g = new MobGame();
        var (mob, agent) = Make(g, Description(["Mob_WP_2"]));
        agent.SetAIStateID(eAIStateID.AI_IDLE);
        mob.MobInfo!.SetHP(hp, 150);
        int chosen = agent.JudgeNextAIState();
        // AI row 2 → transition 2: attack (skill1, unconditional 100) and move (300 at 30 % or less).
        Assert.Equal([new(4, 100), new(2, moveScore)], agent.TransitionScores);
        // With move at 0, attack is the only candidate with a score. Once both have one, either
        // may be chosen, so the test does not demand that the higher score wins.
        if (moveScore == 0) Assert.Equal(4, chosen);
        else Assert.Contains(chosen, new[] { 4, 2 });
        Assert.Equal(1.5f, agent.JudgePeriodLeft);
    }

    [Fact]
    public void The_judge_period_restarts_with_every_scored_judgement_and_the_choice_is_sent()
    {
        using var g = new MobGame();
        var (mob, agent) = Make(g, Description(["Mob_WP_2"]));
        var received = Received(mob);
        agent.SetAIStateID(eAIStateID.AI_IDLE);
        Assert.Equal(1.5f, agent.JudgePeriodLeft);
        // The full period is still left here, so Judgement makes no choice yet.
        Assert.False(agent.Judgement());
        // Idle judges every frame once its period has run out; at full health it always attacks.
        Assert.True(g.RunUntil(() => received.Contains((uint)eAIMESSAGE_TYPE.AIMSG_SKILL1), 2f));
        Assert.Equal(eAIStateID.AI_SKILLCAST, agent.CurAIStateID);
        Assert.True(mob.IsAttackReady);
        // The comparison rounds to one decimal, which allows for the little time that may have run
        // since the period restarted.
        Assert.Equal(1.5f, agent.JudgePeriodLeft, 1);
    }

    /// <summary>
    /// Four calls walk through the whole sequence: the first sends the move and marks the main
    /// mission done, the second sends the gesture, the third clears the slots and still returns
    /// true, and the fourth finds nothing left and returns false.
    /// </summary>
    [Fact]
    public void A_waypoints_mission_runs_first_then_its_sub_mission_then_the_slots_clear()
    {
        using var g = new MobGame();
        var info = Description(["Mob_WP_2", "Mob_WP_3"]);
        info.dicMission[0] = (int)eAIMission.go_next_waypoint;
        info.dicSubMission[0] = (int)eAIMission.gesture;
        var (mob, agent) = Make(g, info);
        var received = Received(mob);
        Assert.True(agent.PerformMission());
        Assert.Equal((uint)eAIMESSAGE_TYPE.AIMSG_MOVE, received[0]);
        Assert.True(agent.GetMissionState(eAIMissionType.main, out var main) && main.state == eAIMissionState.done);
        Assert.True(g.HasLog(LogLevel.Info, "move"));
        Assert.True(agent.PerformMission());
        Assert.Contains((uint)eAIMESSAGE_TYPE.AIMSG_GESTURE, received);
        Assert.True(mob.IsGesture);
        Assert.True(agent.PerformMission());
        Assert.Equal(0, agent.GetMissionNum());
        // Each mission runs once per description.
        Assert.False(agent.PerformMission());
        // The entries are taken out of the description object itself, so a description used up
        // this way has no missions left to give to a second mob.
        Assert.Empty(info.dicMission);
        Assert.Empty(info.dicSubMission);
    }

    /// <summary>
    /// Forty advances give a repeated point many chances to show. The first is exempt from both
    /// checks, because no roaming point has been reached before it.
    /// </summary>
    [Fact]
    public void Roaming_never_picks_the_point_just_reached_and_ends_when_every_entry_names_it()
    {
        using var g = new MobGame();
        var (_, agent) = Make(g, Description(["Mob_WP_1"], ["Mob_WP_2", "Mob_WP_3", "Mob_WP_4"]));
        for (int i = 0; i < 40; i++)
        {
            Assert.True(agent.IncreaseWayPointIdx() || i == 0);
            if (i == 0) continue;
            Assert.NotEqual(agent.GetPrevWP()!.WayPointName, agent.GetCurrentWP()!.WayPointName);
        }
        // Both roaming entries name the mob's only waypoint, so no different point exists. The
        // advance has to end on that name instead of searching on for another.
        var (_, stuck) = Make(g, Description(["Mob_WP_1"], ["Mob_WP_1", "Mob_WP_1"]));
        Assert.True(stuck.IncreaseWayPointIdx());
        Assert.Equal("Mob_WP_1", stuck.GetCurrentWP()!.WayPointName);
        var (_, one) = Make(g, Description(["Mob_WP_1"], ["Mob_WP_5"]));
        one.IncreaseWayPointIdx();
        one.IncreaseWayPointIdx();
        Assert.Equal("Mob_WP_5", one.GetCurrentWP()!.WayPointName);
    }

    [Fact]
    public void A_soldier_walks_in_to_its_first_waypoint_and_goes_idle_there()
    {
        using var g = new MobGame();
        var (mob, agent) = Make(g, Description(["Mob_WP_2", "Mob_WP_3"]));
        mob.StartAIAgent();
        Assert.Equal(eAIStateID.AI_APPEAR, agent.CurAIStateID);
        Assert.True(mob.IsAppear);
        // Index 1 means the first waypoint was reached and the agent already looks at the next
        // one. That is why the checks below ask GetArriveWayPoint, not the current waypoint, for
        // the place where the mob stands.
        Assert.True(g.RunUntil(() => agent.CurWayPointIdx == 1, 20f), g.LogText());
        Assert.True(mob.IsIdle || mob.IsAttackReady, "action " + mob.GlobalActionID);
        Assert.Equal("Mob_WP_2", mob.GetArriveWayPoint()!.WayPointName);
        Assert.True(System.Numerics.Vector3.Distance(mob.GetPosition(), g.Waypoint(eEntity_Type.eMob, "Mob_WP_2").Transform.Position) < 0.3f);
    }

    /// <summary>
    /// An AIMobEventGroupInfo is not the kind the agent expects. The mob is still created, but its
    /// agent stays disabled, and 200 steps after StartAIAgent it is still idle. Damage goes to the
    /// mob by id through EventMgr, so it works without the agent.
    /// </summary>
    [Fact]
    public void Ai_data_of_the_wrong_kind_is_named_and_the_mob_stands_idle_and_can_be_shot()
    {
        using var g = new MobGame();
        var mob = g.Mobs.CreateMob(MobGame.Rifle, g.Mobs.NextMobID(), g.Start(), new AIMobEventGroupInfo())!;
        Assert.NotNull(mob);
        Assert.True(g.HasLog(LogLevel.Error, "AIMobAgent - Initialize - aiData is wrong (AIMobEventGroupInfo)"));
        mob.StartAIAgent();
        g.Step(200);
        Assert.True(mob.IsIdle);
        Assert.False(mob.AIAgent!.Enabled);
        EventMgr.Instance.SendMsg(700000000, mob.ID, (uint)MsgType.MOB_DAMAGE, new DamageData(1, 5f));
        Assert.True(mob.IsDamage);
    }
}
