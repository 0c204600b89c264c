/*
 * Clears the first stage by sending death messages to its mobs, then checks that the next stage
 * loads and spawns with ids that carry on from the last one.
 */
using Velmor.AI;
using Velmor.Mobs;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class StageFlowTests
{
    private static readonly object Shot = true;

    // Kills every listed mob that is not dying yet, as shots would.
    private static void KillAll(MobGame g)
    {
        var mobs = g.Mobs;
        for (int i = 0; i < mobs.GetMobCount(); i++)
        {
            var m = mobs.GetMobAt(i)!;
            // Dying mobs stay in the list for a while, so this check keeps a second death message
            // from reaching them on later polls.
            if (!m.IsDie) EventMgr.Instance.SendMsg(700000000, m.ID, (uint)MsgType.MOB_DIE, Shot);
        }
    }

    [Fact]
    public void When_the_last_mob_of_a_stage_is_gone_the_stage_clears_and_the_next_spawns_with_ids_that_go_on()
    {
        using var g = new MobGame();
        // The condition also does the killing: the stage spawns its mobs over time, so new
        // arrivals must be dealt with at each poll.
        bool cleared = g.RunUntil(() =>
        {
            KillAll(g);
            return Velmor.Common.CommonData.Instance.InfiniteChallengeCount == 1;
        }, 60f);
        Assert.True(cleared, g.LogText());
        // The first stage made its six mobs (three singles, a leader and two members).
        int lastId = MobMgr.FirstMobID + 5;
        Assert.True(g.HasLog(Velmor.Engine.Diagnostics.LogLevel.Info, "MobMgr - created mob " + lastId + " (row 400000003, m_zombie001_meca)"), g.LogText());
        Assert.True(g.RunUntil(() => g.Mobs.GetMobCount() > 0, 20f), g.LogText());
        Assert.Equal(101000001, WorldMgr.Instance.StageData!.Index);
        Assert.Equal(lastId + 1, g.Mobs.GetMobAt(0)!.ID);
        Assert.True(AIMgr.Instance.Spawner!.IsActive);
    }
}
