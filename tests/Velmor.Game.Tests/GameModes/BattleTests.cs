/*
 * Plays tournament battles on the whole game and checks when mobs spawn, how a battle ends and
 * what the tournament keeps of it. Battle sets the match mode and runs to the game scene, while
 * OneMobGroups writes a stage file in which a group is a single mob, so a rise in the mob count
 * marks a group. The tests then steer the game frame by frame, changing the clock, the mobs or the
 * avatar, and read the managers, the log and the stored result. The last test calls the choice of
 * mode directly, with no game running.
 */
using System.Text.Json;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;
using Velmor.Mobs;
using Velmor.Scene;
using Velmor.Tournament;
using Velmor.VTime;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.GameModes;

/// <summary>Battles begun through the tournament, on the whole game.</summary>
public class BattleTests
{
    private const int Melee = 400000001;

    /// <summary>The whole game with its tournament set to begin a battle at once.</summary>
    private static GameHarness Battle(ContentFolder? content = null)
    {
        var game = new GameHarness(content?.Root);
        // Set before the run, since the match begins on the way to the game scene.
        game.Options.AutoMatchMode = MatchMode.Battle;
        if (!game.RunToGame()) throw new InvalidOperationException("no game scene:\n" + game.LogText());
        return game;
    }

    /// <summary>
    /// One mob of a stage file; the property names become the JSON keys, so they must stay as the
    /// game reads them.
    /// </summary>
    private static object Entry(float time) => new
    {
        mobpublicid = Melee, mobaiStateid = 1, mobspawntime = time, judgeperiod = 60.0, mobtype = 701, mobspawntype = 0,
        startpos = "MobStart_1", waypoints = new[] { "Mob_WP_1" }, romingpoints = Array.Empty<string>(),
        dicMission = new Dictionary<string, int>(), dicSubMission = new Dictionary<string, int>(),
    };

    /// <summary>A stage whose only group is a lone leader, so each spawn adds exactly one mob; its single is never spawned in a battle.</summary>
    private static ContentFolder OneMobGroups()
    {
        var content = new ContentFolder();
        var group = new Dictionary<string, object>
        {
            ["mobpublicid"] = Melee, ["mobaiStateid"] = 1, ["mobspawntime"] = 0.5, ["judgeperiod"] = 60.0, ["mobtype"] = 701, ["mobspawntype"] = 0,
            ["startpos"] = "MobStart_2", ["waypoints"] = new[] { "Mob_WP_1" }, ["romingpoints"] = Array.Empty<string>(),
            ["dicMission"] = new Dictionary<string, int>(), ["dicSubMission"] = new Dictionary<string, int>(),
            ["groupcheck"] = true, ["remainMob"] = 0, ["loaddummy"] = Array.Empty<string>(), ["mobs"] = Array.Empty<object>(),
        };
        content.Write("resources/Data/Stage_101000000.json", JsonSerializer.Serialize(new
        {
            mob = new[] { Entry(0.1f) }, mobgroup = new[] { group }, mobeventgroup = Array.Empty<object>(), bossmobgroup = new { },
        }));
        return content;
    }

    /// <summary>
    /// The sum of living and waiting mobs decides: 0 or 1 sends a group at once, 2 sends it after a
    /// wait, 3 sends none. So one living and one waiting mob count like two living ones.
    /// </summary>
    [Theory]
    // living mobs, members still waiting → when the spawner sends the next group after the AI starts
    [InlineData(0, 0, "at once")]
    [InlineData(1, 0, "at once")]
    [InlineData(2, 0, "after 5 to 10 s")]
    [InlineData(1, 1, "after 5 to 10 s")]
    [InlineData(0, 2, "after 5 to 10 s")]
    [InlineData(3, 0, "never")]
    [InlineData(2, 1, "never")]
    public void The_battle_spawner_sends_a_group_by_the_living_and_waiting_mobs(int living, int waiting, string when)
    {
        // Declared before the game so that it is disposed after it; the files stay in place while
        // the game runs.
        using var content = OneMobGroups();
        using var game = Battle(content);
        var spawner = Assert.IsType<BattleModeSpawner>(AIMgr.Instance.Spawner!.Spawner);
        Assert.False(spawner.IsActive); // the AI starts 0.2 s after the game
        var mobs = MobMgr.Instance;
        var start = WorldMgr.Instance.GetStartPos(eEntity_Type.eMob, "MobStart_1")!;
        for (int i = 0; i < living; i++) Assert.NotNull(mobs.CreateMob(Melee, mobs.NextMobID(), start, null));
        // A wait of 100000 s cannot run out during the test, so these mobs stay waiting while the
        // mob count already includes them.
        var longWait = new AIMobInfo { mobpublicid = Melee, mobaiStateid = 1, mobspawntime = 100000f, judgeperiod = 60f, mobtype = (eMobType)701, startpos = "MobStart_1" };
        for (int i = 0; i < waiting; i++) Assert.NotNull(spawner.CreateDelayMob(longWait));
        int before = mobs.GetMobCount();
        Assert.Equal(living + waiting, before);

        Assert.True(game.Host.RunUntil(() => spawner.IsActive, 60));
        long started = game.Engine.Clock.Frame;
        // Frames count as 1/60 s, so this watches for 15 s, longer than the latest expected group
        // at about 10 s.
        bool spawned = game.Host.RunUntil(() => mobs.GetMobCount() > before, 15 * 60);
        float after = (game.Engine.Clock.Frame - started) / 60f;
        Assert.True(spawner.IsActive, "the spawner stopped:\n" + game.LogText());
        switch (when)
        {
            // One frame (0.017 s) passes and two (0.033 s) fail; the extra half frame keeps
            // rounding out of it.
            case "at once": Assert.True(spawned && after <= 1.5f / 60f, $"spawned {spawned} after {after} s"); break;
            case "after 5 to 10 s": Assert.True(spawned && after is > 5f and <= 10.05f, $"spawned {spawned} after {after} s"); break;
            default: Assert.False(spawned, $"a group came after {after} s"); break;
        }
        // The stage never runs out: its single and its group stay on the list.
        Assert.Equal(2, spawner.RemainMobCount());
    }

    [Fact]
    public void A_battle_keeps_spawning_past_its_clock_ends_two_seconds_after_the_death_once_and_is_stored_as_a_battle()
    {
        using var game = Battle();
        var modes = GameModeMgr.Instance;
        Assert.Equal(eGameMode.battle, modes.GameMode);
        var battle = Assert.IsType<BattleMode>(modes.ActiveGameMode);
        Assert.Equal(101000000, WorldMgr.Instance.StageData!.Index);
        Assert.IsType<BattleModeSpawner>(AIMgr.Instance.Spawner!.Spawner);
        var mobs = MobMgr.Instance;
        Assert.True(game.Host.RunUntil(() => mobs.GetMobCount() > 0, 120), game.LogText());

        // The clock runs out: the battle goes on, and a cleared field fills again.
        TimeMgr.Instance.SetTime(eTimetype.gametime, 0.5f);
        // Runs 1 s on a clock with 0.5 s left, so the time is well past its end.
        game.RunFor(1f);
        Assert.True(TimeMgr.Instance.IsTimeEnd(eTimetype.gametime));
        Assert.False(battle.IsFinished);
        var firstMob = mobs.GetMobAt(0)!;
        Assert.True(SceneMgr.Instance.SendSceneEvent(SceneMsgID.GAME_MSG_MOB_DIE, eAttacKind.headshot, firstMob));
        // Kept for the stored result at the end: clearing the field with DestroyMob must not add
        // to it.
        int score = battle.Score;
        Assert.True(score > 0);
        // Asking for an ID uses one up, so one less is the highest given so far, and a greater ID
        // proves a newly made mob.
        int last = mobs.NextMobID() - 1;
        while (mobs.GetMobCount() > 0) mobs.DestroyMob(mobs.GetMobAt(0)!);
        Assert.True(game.Host.RunUntil(() => mobs.GetMobCount() > 0, 60), game.LogText());
        Assert.True(mobs.GetMobAt(0)!.ID > last);

        // The avatar dies: one end, 2 s later, as a player death.
        var ends = new List<(long Frame, object? P1)>();
        // Listens before the death so that no end is missed, and collects them all, so a second
        // end would fail Assert.Single.
        SceneMgr.Instance.SceneEventSent += (id, p1, _) => { if (id == (uint)SceneMsgID.GAME_MSG_GAMEEND) ends.Add((game.Engine.Clock.Frame, p1)); };
        var avatar = PlayerMgr.Instance.Avatar!;
        avatar.PlayerInfo!.CalcHP(100000, out _);
        EventMgr.Instance.SendMsg(MobMgr.FirstMobID, avatar.ID, (uint)MsgType.PLAYER_DIE, null);
        long died = game.Engine.Clock.Frame;
        game.Host.Step();
        Assert.True(battle.IsFinished);
        Assert.False(AIMgr.Instance.Spawner!.IsActive);
        Assert.True(game.RunUntilScene(SceneID.LOBBY, 600), game.LogText());
        var end = Assert.Single(ends);
        Assert.Equal((int)eGameEndType.playerdeath, EventParam.ToInt(end.P1));
        // The frames are turned into seconds at 60 a second: an end 117 to 126 frames after the
        // death passes.
        Assert.InRange((end.Frame - died) / 60f, 1.95f, 2.1f);

        // The lobby reports the score; the tournament stores it as a battle and lists it so.
        var service = PlatformMgr.Instance.Service!;
        var result = service.LastResult!;
        Assert.Equal((score, MatchMode.Battle, 0, false), (result.Score, result.Mode, result.StagesCleared, result.Aborted));
        Assert.True(game.Log.Contains(LogLevel.Info, $"Tournament - match 1 reported: score {score}, stages 0, seed 7, battle"));
        game.Step(2);
        var labels = PlatformMgr.Instance.View!.SceneObject.FindAllInChildren<Label>();
        Assert.Contains(labels, l => l.Text.StartsWith("#1 ", StringComparison.Ordinal) && l.Text.Contains("Battle", StringComparison.Ordinal));
        game.Restart();
        // Fetched anew after the restart, so the mode must have come from what was stored.
        Assert.Equal(MatchMode.Battle, PlatformMgr.Instance.Service!.RecentResults[0].Mode);
    }

    [Fact]
    public void A_battle_whose_avatar_cannot_be_placed_ends_at_once_and_goes_back_to_the_tournament()
    {
        using var content = new ContentFolder();
        // Without start positions the avatar has nowhere to stand, which makes the battle's start
        // fail.
        content.EditWorld("world_yard", r => ContentFolder.Child(r, "PlayerStartPos")["children"] = new System.Text.Json.Nodes.JsonArray());
        using var game = Battle(content);
        Assert.True(game.RunUntilScene(SceneID.LOBBY, 300), game.LogText());
        Assert.True(game.Log.Contains(LogLevel.Warning, "BattleMode - the battle could not start; it ends at once"));
        var result = PlatformMgr.Instance.Service!.LastResult!;
        // The match still counts, with score 0 and as a battle.
        Assert.Equal((0, MatchMode.Battle), (result.Score, result.Mode));
    }

    [Theory]
    [InlineData(eGameMode.battle, eGameMode.battle)]
    [InlineData(eGameMode.infinite, eGameMode.infinite)]
    // The classic mode has no spawner and would end at once: a match never plays it.
    [InlineData(eGameMode.classic, eGameMode.infinite)]
    [InlineData(eGameMode.none, eGameMode.infinite)]
    public void A_match_plays_a_battle_or_else_the_infinite_challenge(eGameMode selected, eGameMode played) =>
        Assert.Equal(played, GameScene.ModeOfMatch(selected));
}
