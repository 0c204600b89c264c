using Velmor.Autoplay;
using Velmor.Game.Testing;
using Velmor.Replay;
using Xunit;

namespace Velmor.Game.Tests.Replay;

/// <summary>A match plays the same whatever ran before it or runs beside it in the process.</summary>
public sealed class SideBySideTests
{
    private const int Frames = 1500;

    [Fact]
    public void Two_bot_matches_stepped_in_turn_on_two_threads_journal_the_same_as_one_alone()
    {
        var alone = Play(null);
        using var turns = new Barrier(2);
        string[]? first = null, second = null;
        var a = new Thread(() => first = Play(turns));
        var b = new Thread(() => second = Play(turns));
        a.Start(); b.Start(); a.Join(); b.Join();
        Assert.True(alone.Length > 20, string.Join("\n", alone));
        Assert.Equal(alone, first);
        Assert.Equal(alone, second);
    }

    /// <summary>
    /// The journal of a bot match (engine left unseeded, as the test harness leaves it), one frame
    /// at a time, each frame in turn with the other thread's when <paramref name="turns"/> is given.
    /// </summary>
    private static string[] Play(Barrier? turns)
    {
        var journal = Path.Combine(Path.GetTempPath(), $"velmor-side-{Guid.NewGuid():N}.txt");
        try
        {
            using var game = new GameHarness(seed: 3, start: false, userFolder: false, captureLog: false, services: e =>
            {
                e.SetService(new AutoplayOptions { Matches = 1, QuitWhenDone = false });
                e.SetService(new ReplaySettings { JournalPath = journal, FixedStep = 1f / 60f });
            });
            if (!(game.Start() && game.RunToGame())) return ["no game"];
            for (int i = 0; i < Frames; i++)
            {
                turns?.SignalAndWait();
                game.Step();
            }
            return [.. game.Engine.GetService<MatchJournal>()!.Lines];
        }
        finally
        {
            turns?.RemoveParticipant();
            File.Delete(journal);
        }
    }
}
