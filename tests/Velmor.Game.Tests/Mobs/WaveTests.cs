/*
 * Checks how the spawner turns a stage file into mobs: when singles and groups appear, whether one
 * seed repeats a run, and what a bad value or a missing mob row does. Most results are read from
 * the game log, whose entries carry frame numbers, so these tests depend on the exact wording of
 * the messages. FrameOf and FrameOfStart turn such messages into frames, and the differences
 * between them are compared with the delays.
 */
using System.Numerics;
using Velmor.AI;
using Velmor.Engine.Diagnostics;
using Velmor.Mobs;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class WaveTests
{
    /// <summary>
    /// Takes the first entry whose whole text matches. With no match it throws and shows the log,
    /// since a made-up frame number would only spoil the subtraction in the caller.
    /// </summary>
    private static int FrameOf(MobGame g, string text)
    {
        foreach (var e in g.Game.Log.Entries) if (e.Text == text) return (int)e.Frame;
        throw new Xunit.Sdk.XunitException("no log line '" + text + "':\n" + g.LogText());
    }

    /// <summary>
    /// Compares only the beginning of the message; First throws if the AI start was not logged.
    /// </summary>
    private static int FrameOfStart(MobGame g) =>
        (int)g.Game.Log.Entries.First(e => e.Text.StartsWith("AIMobSpawner - StartGameAI on", StringComparison.Ordinal)).Frame;

    [Fact]
    public void The_first_stage_spawns_singles_and_its_group_each_on_its_own_clock_from_the_ai_start()
    {
        using var g = new MobGame();
        // The last mob looked up below, id + 4, is due about 2 + 8 = 10 s after the AI start, well
        // inside the limit.
        Assert.True(g.RunUntil(() => g.Mobs.GetMobCount() >= 5, 20f), g.LogText());
        int start = FrameOfStart(g);
        const int id = MobMgr.FirstMobID;
        int single1 = FrameOf(g, $"MobMgr - created mob {id} (row 400000001, m_zombie002_meca)");
        int leader = FrameOf(g, $"MobMgr - created mob {id + 1} (row 400000001, m_zombie002_meca)");
        // The clocks start with the AI: each first entry waits its own delay (2.0 s, group 5.0 s), ± one frame.
        Assert.InRange(single1 - start, 119, 122);
        Assert.InRange(leader - start, 299, 302);
        // The group's two members are made with their leader and wait, inactive, for their own delays.
        Assert.Equal(leader, FrameOf(g, $"MobMgr - created mob {id + 2} (row 400000001, m_zombie002_meca)"));
        Assert.Equal(leader, FrameOf(g, $"MobMgr - created mob {id + 3} (row 400000001, m_zombie002_meca)"));
        // Both delays count from the leader's creation, not from the previous member: 2 s is 120
        // frames, 4 s is 240.
        Assert.InRange(FrameOf(g, $"AIMobSpawner - group member {id + 2} joins its leader {id + 1}") - leader, 119, 122);
        Assert.InRange(FrameOf(g, $"AIMobSpawner - group member {id + 3} joins its leader {id + 1}") - leader, 239, 242);
        // The second single waits 8.0 s after the first.
        Assert.InRange(FrameOf(g, $"MobMgr - created mob {id + 4} (row 400000001, m_zombie002_meca)") - single1, 479, 482);
        Assert.DoesNotContain(g.Game.Log.Entries, e => e.Text.Contains("has no navigation mesh", StringComparison.Ordinal));
        // The group is filed under its leader's id, and its list holds the leader first, then the
        // members in order of creation.
        var tracked = ((AIMgr.Instance.Spawner!.Spawner)!.GroupCheck)[id + 1];
        Assert.Equal(new[] { id + 1, id + 2, id + 3 }, tracked);
    }

    [Fact]
    public void Two_runs_with_one_seed_spawn_and_decide_alike()
    {
        static string[] Run()
        {
            // Each decision is a debug line: written only when asked for.
            Log.DebugEnabled = true;
            // The debug switch is static, so it is turned off even when a run throws; otherwise it
            // would stay on for later tests.
            try
            {
                using var g = new MobGame(seed: 11);
                g.Game.RunFor(30f);
                return Lines(g);
            }
            finally { Log.DebugEnabled = false; }
        }
        // The frame is put before each text, so the same event one frame later counts as a
        // difference. ToArray copies the lines out before the game is disposed.
        static string[] Lines(MobGame g) => g.Game.Log.Entries
                .Where(e => e.Text.StartsWith("MobMgr - ", StringComparison.Ordinal) || e.Text.StartsWith("AIMobAgent - mob", StringComparison.Ordinal)
                    || e.Text.StartsWith("AIMobSpawner - group", StringComparison.Ordinal))
                .Select(e => e.Frame + " " + e.Text).ToArray();
        var a = Run();
        var b = Run();
        // Without this check, two runs that logged no decisions could still compare equal.
        Assert.Contains(a, l => l.Contains("judged", StringComparison.Ordinal));
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_broken_spawn_file_is_named_and_the_stage_ends_cleared()
    {
        using var content = new ContentFolder();
        // Puts text where a number belongs in the first entry, so reading the stage file fails at
        // a known field.
        content.Replace("resources/Data/Stage_101000000.json", "\"mobspawntime\": 2.0", "\"mobspawntime\": \"soon\"");
        using var g = new MobGame(content);
        g.Game.RunFor(1f);
        Assert.True(g.HasLog(LogLevel.Warning, "AIMobSpawner - AIDataLoad fail"), g.LogText());
        Assert.Single(g.Game.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("AIMobSpawner - Data/Stage_101000000 line 6, field $.mob[0].mobspawntime", StringComparison.Ordinal));
        // After a failed load the stage already counts as finished, so nothing waits for mobs that
        // will not come.
        Assert.True(AIMgr.Instance.IsFinish());
        Assert.Equal(0, g.Mobs.GetMobCount());
    }

    [Fact]
    public void An_entry_naming_a_missing_mob_row_is_skipped_with_the_file_and_entry_and_the_rest_spawns()
    {
        using var content = new ContentFolder();
        content.Replace("resources/Data/Stage_101000000.json", "\"mobpublicid\": 400000003", "\"mobpublicid\": 400000099");
        using var g = new MobGame(content);
        g.Game.RunFor(1f);
        Assert.True(AIMgr.Instance.Spawner!.Spawner is InfinitModeSpawner);
        var spawner = (InfinitModeSpawner)AIMgr.Instance.Spawner.Spawner!;
        // Run the queue down: the missing row's entry (the third single) is skipped, the others are made.
        Assert.True(g.RunUntil(() => spawner.QueuedMobs == 0, 40f), g.LogText());
        Assert.True(g.HasLog(LogLevel.Error, "MobMgr - CreateMob - MobPublic Table is null"));
        // CreateMob's own error does not name the entry; the spawner's adds the file and the
        // index, which counts from zero, so mob[2] is the third.
        Assert.True(g.HasLog(LogLevel.Error, "AIMobSpawner - Data/Stage_101000000 mob[2]: mob row 400000099 could not be created; the entry is skipped"), g.LogText());
        Assert.True(g.Mobs.GetMobCount() >= 4);
    }
}
