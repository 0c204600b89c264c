/*
 * Feeds the spawner stage files and worlds written for the test, then checks what it creates,
 * holds back or refuses. Each test edits a content folder first and only then builds the game,
 * because the stage is read and checked while the game starts. Results are read from the spawner's
 * queues, the manager's mob count and exact log lines. The first class covers the limit on living
 * group members and a missing start name; the second covers places that lie off the navigation
 * mesh.
 */
using System.Text.Json;
using Velmor.AI;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class ThrottleTests
{
    /// <summary>
    /// The property names become the keys of the stage file when serialized, so renaming one here
    /// changes what the game reads.
    /// </summary>
    private static object Entry(int row, float time, string start) => new
    {
        mobpublicid = row, mobaiStateid = 1, mobspawntime = time, judgeperiod = 60.0, mobtype = 701, mobspawntype = 0,
        startpos = start, waypoints = new[] { "Mob_WP_1" }, romingpoints = Array.Empty<string>(),
        dicMission = new Dictionary<string, int>(), dicSubMission = new Dictionary<string, int>(),
    };

    /// <summary>
    /// The group entry is itself a mob, the leader, so a group made with 5 members brings 6 mobs.
    /// With groupcheck set they are tracked under the leader's id.
    /// </summary>
    private static object Group(float time, int members) => new
    {
        mobpublicid = MobGame.Melee, mobaiStateid = 1, mobspawntime = time, judgeperiod = 60.0, mobtype = 701, mobspawntype = 0,
        startpos = "MobStart_1", waypoints = new[] { "Mob_WP_1" }, romingpoints = Array.Empty<string>(),
        dicMission = new Dictionary<string, int>(), dicSubMission = new Dictionary<string, int>(),
        groupcheck = true, remainMob = 0, loaddummy = Array.Empty<string>(),
        mobs = Enumerable.Range(0, members).Select(_ => Entry(MobGame.Melee, 0.1f, "MobStart_2")).ToArray(),
    };

    [Fact]
    public void Tracked_group_members_above_the_stage_limit_hold_the_group_clock_while_singles_go_on()
    {
        // MobGame disposes the folder it is given and this using disposes it again, so the
        // folder's Dispose has to accept a second call.
        using var content = new ContentFolder();
        var description = new
        {
            mob = new[] { Entry(MobGame.Melee, 1f, "MobStart_3"), Entry(MobGame.Melee, 1f, "MobStart_3") },
            mobgroup = new[] { Group(0.5f, 5), Group(1f, 0) },
            mobeventgroup = Array.Empty<object>(),
            bossmobgroup = new { },
        };
        content.Write("resources/Data/Stage_101000000.json", JsonSerializer.Serialize(description));
        using var g = new MobGame(content);
        var spawner = (InfinitModeSpawner)AIMgr.Instance.Spawner!.Spawner!;
        // Stage 1 allows 4 living tracked members; the first group brings 6.
        Assert.Equal(4, Velmor.World.WorldMgr.Instance.StageData!.Maxmobcount);
        // Both singles leave the queue although the group is over its limit, which shows that the
        // limit does not hold them.
        Assert.True(g.RunUntil(() => spawner.QueuedMobs == 0, 5f), g.LogText());
        g.Game.RunFor(3f);
        // The second group was due after 1 s, so after 3 s more it is still queued only because
        // its clock stands still.
        Assert.Equal(1, spawner.QueuedGroups);
        // Two singles and the group of six.
        Assert.Equal(8, g.Mobs.GetMobCount());
        // The group is due at 0.5 s and the singles at 1 s, so the first id goes to the group's
        // leader.
        int leader = MobMgr.FirstMobID;
        Assert.Equal(6, spawner.GroupCheck[leader].Count);
        // Four members die: two tracked and four alive, and the group clock runs again.
        for (int i = 1; i <= 4; i++) g.Mobs.DestroyMob(leader + i);
        Assert.Equal(2, spawner.GroupCheck[leader].Count);
        Assert.True(g.RunUntil(() => spawner.QueuedGroups == 0, 1.5f), g.LogText());
        // Eight ids are used up, FirstMobID to FirstMobID + 7, and removed mobs do not give theirs
        // back, so the second group's leader gets + 8.
        Assert.True(g.HasLog(LogLevel.Info, "MobMgr - created mob " + (MobMgr.FirstMobID + 8) + " (row 400000001, m_zombie002_meca)"));
    }

    [Fact]
    public void A_missing_start_position_skips_its_mob_naming_the_position_and_the_stage_file()
    {
        using var content = new ContentFolder();
        content.Replace("resources/Data/Stage_101000000.json", "\"startpos\": \"MobStart_3\"", "\"startpos\": \"MobStart_9\"");
        using var g = new MobGame(content);
        var spawner = (InfinitModeSpawner)AIMgr.Instance.Spawner!.Spawner!;
        // The queue still runs empty, so an entry with an unknown start is dropped and does not
        // block those behind it.
        Assert.True(g.RunUntil(() => spawner.QueuedMobs == 0, 40f), g.LogText());
        Assert.True(g.HasLog(LogLevel.Warning, "AIMobTaskMgr - CreateMob - Startpos is null..must be mobspawntype is ridevehicle"));
        Assert.True(g.HasLog(LogLevel.Error, "AIMobSpawner - Data/Stage_101000000 mob[2]: no mob start position 'MobStart_9'"), g.LogText());
    }
}

/// <summary>
/// Covers places that exist by name but cannot be stood on, where the class above covers a name
/// that is missing.
/// </summary>
public class SpawnPlaceTests
{
    [Fact]
    public void A_mob_waypoint_off_the_mesh_is_named_once_when_the_stage_is_set_up_and_its_mobs_still_spawn()
    {
        using var content = new ContentFolder();
        content.EditWorld("world_yard", root =>
            ContentFolder.Child(ContentFolder.Child(root, "MobWaypoints"), "Mob_WP_2")["transform"] = System.Text.Json.Nodes.JsonNode.Parse("{\"position\": [0, 3, 20]}"));
        using var g = new MobGame(content);
        // Checked before any frame is stepped by the test, so the line must come from the set-up
        // and not from a mob walking to the waypoint.
        Assert.Equal(1, g.Game.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text == "AIMgr - Data/Stage_101000000: mob waypoint Mob_WP_2 has no navigation mesh within 0.2 m"));
        Assert.True(g.RunUntil(() => g.Mobs.GetMobCount() > 0, 5f));
    }

    /// <summary>
    /// A constant because the attribute arguments below are built from it, and those must be known
    /// at compile time.
    /// </summary>
    private const string Stage = "Data/Stage_101000000";

    // Two singles, one from each of the first two start positions, 0.5 s apart.
    private static object Single(string start) => new
    {
        mobpublicid = MobGame.Melee, mobaiStateid = 1, mobspawntime = 0.5f, judgeperiod = 60.0, mobtype = 701, mobspawntype = 0,
        startpos = start, waypoints = new[] { "Mob_WP_1" }, romingpoints = Array.Empty<string>(),
        dicMission = new Dictionary<string, int>(), dicSubMission = new Dictionary<string, int>(),
    };

    /// <summary>
    /// The last number is how many of the two singles get made: a bad start loses only its own mob,
    /// a world with no surface loses both, and a bad melee box is just a warning that loses none.
    /// </summary>
    [Theory]
    [InlineData("start off the mesh", LogLevel.Error,
        "AIMobSpawner - " + Stage + " mob[0]: mob start position 'MobStart_1' has no navigation mesh within 1.5 m; the mob is not created", 1)]
    [InlineData("no navigation surface", LogLevel.Error,
        "AIMobSpawner - " + Stage + " mob[0]: mob start position 'MobStart_1': the world has no navigation surface; the mob is not created", 0)]
    [InlineData("melee box off the mesh", LogLevel.Warning,
        "AIMgr - " + Stage + ": the melee box of player waypoint Player_WP_2 has no navigation mesh within 0.2 m of its floor", 2)]
    public void A_place_off_the_navigation_mesh_is_named_once_and_only_a_mob_that_cannot_stand_is_left_out(string place, LogLevel level, string line, int created)
    {
        using var content = new ContentFolder();
        content.Write("resources/" + Stage + ".json", JsonSerializer.Serialize(new
        {
            mob = new[] { Single("MobStart_1"), Single("MobStart_2") },
            mobgroup = Array.Empty<object>(), mobeventgroup = Array.Empty<object>(), bossmobgroup = new { },
        }));
        content.EditWorld("world_yard", root =>
        {
            // The place text selects the edit, and anything that matches neither of the first two
            // names falls through to the melee box.
            if (place == "start off the mesh")
                ContentFolder.Child(ContentFolder.Child(root, "MobStartPos"), "MobStart_1")["transform"] = System.Text.Json.Nodes.JsonNode.Parse("{\"position\": [-8, 5, 47]}");
            else if (place == "no navigation surface")
            {
                var components = root["components"]!.AsArray();
                // First throws when the world has no such component, so this case cannot go on
                // with an unchanged world.
                components.Remove(components.First(c => (string?)c!["type"] == "NavMeshSurface"));
            }
            else
                ContentFolder.Child(ContentFolder.Child(ContentFolder.Child(root, "PlayerWaypoints"), "Player_WP_2"), "melee")["transform"] = System.Text.Json.Nodes.JsonNode.Parse("{\"position\": [1.4, 5, 0.35]}");
        });
        using var g = new MobGame(content);
        var spawner = (InfinitModeSpawner)AIMgr.Instance.Spawner!.Spawner!;
        Assert.True(g.RunUntil(() => spawner.QueuedMobs == 0, 5f), g.LogText());
        g.Game.RunFor(0.2f);
        // The whole text is compared, index included, so with no surface the refusal of mob[1] is
        // a different line and the count stays 1.
        Assert.Equal(1, g.Game.Log.Entries.Count(e => e.Level == level && e.Text == line));
        Assert.Equal(created, g.Game.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Text.StartsWith("MobMgr - created mob ", StringComparison.Ordinal)));
        Assert.Equal(created, g.Mobs.GetMobCount());
    }

    [Fact]
    public void The_placement_check_of_a_spawn_allocates_nothing()
    {
        using var g = MobGame.Quiet();
        var start = g.Start().Position;
        // The stage set-up has read the placement distance of the stage's rows.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Results are gathered in a local and asserted after the measurement, so that no assertion
        // runs, and possibly allocates, inside the measured loop.
        bool onMesh = true;
        for (int i = 0; i < 20; i++)
            onMesh &= Velmor.Engine.Navigation.NavMesh.HasAny
                && Velmor.Engine.Navigation.NavMesh.NearestPoint(start, g.Mobs.PlacementDistanceOf(MobGame.Melee), out _);
        // The counter covers this thread alone and is read before the assertion itself runs; one
        // allocation in any of the twenty rounds would make the difference non-zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(onMesh);
    }
}
