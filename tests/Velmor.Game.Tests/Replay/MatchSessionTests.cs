using Velmor.Autoplay;
using Velmor.Game.Testing;
using Velmor.Replay;
using Velmor.VTime;
using Xunit;

namespace Velmor.Game.Tests.Replay;

/// <summary>A match paused and resumed replays with its pause; the journal's hooks cost nothing without a journal.</summary>
public sealed class MatchSessionTests
{
    [Fact]
    public void A_match_paused_in_play_replays_verified_with_the_pause_at_the_same_frames()
    {
        MatchRecording recording;
        long pausedAt;
        var file = Path.Combine(Path.GetTempPath(), $"velmor-pause-{Guid.NewGuid():N}.vreplay");
        using (var game = new GameHarness(seed: 3, start: false, userFolder: false, services: e =>
        {
            e.SetService(new AutoplayOptions { Matches = 1, QuitWhenDone = false });
            e.SetService(new ReplaySettings { RecordPath = file, FixedStep = 1f / 60f });
        }))
        {
            Assert.True(game.Start() && game.RunToGame(), game.LogText());
            game.Step(400);
            var session = MatchSession.Current!;
            pausedAt = session.MatchFrame;
            TimeMgr.Instance.PushPause();
            game.Step(90);
            TimeMgr.Instance.PopPause();
            game.Step(400);
            session.Stop();
            recording = session.Saved!;
            File.Delete(file);
        }
        // The pause and the run again are in the commands, 90 frames apart.
        var ops = PauseFrames(recording);
        Assert.Equal([(pausedAt, 1), (pausedAt + 90, 0)], ops);

        using var replay = new GameHarness(seed: recording.Header.MatchSeed, start: false, userFolder: false,
            services: e => e.SetService(new ReplaySettings { Replay = recording, ReplayPath = "paused.vreplay", QuitWhenChecked = false }));
        Assert.True(replay.Start() && replay.RunToGame(), replay.LogText());
        var player = MatchSession.Current!;
        bool pausedThere = false;
        replay.Host.RunUntil(() =>
        {
            if (player.MatchFrame == pausedAt + 45) pausedThere = TimeMgr.Instance.Paused;
            return player.ReplayExitCode != null;
        }, 5000);
        Assert.True(player.ReplayExitCode == 0, replay.LogText());
        Assert.True(pausedThere);
        Assert.Contains(replay.Log.Entries, e => e.Text == $"Replay verified - score {recording.Footer.Score} - frames {recording.Footer.Frames}");
    }

    /// <summary>The match frames of the recording's pause commands, with their argument.</summary>
    private static List<(long Frame, int Paused)> PauseFrames(MatchRecording recording)
    {
        var found = new List<(long, int)>();
        var data = recording.Commands;
        long frame = 0;
        for (int at = recording.Header.FixedStep > 0f ? 0 : 4; at < data.Length;)
        {
            var op = (CommandOp)data[at++];
            if (op == CommandOp.EndOfFrame) { frame++; if (recording.Header.FixedStep <= 0f) at += 4; continue; }
            if (op == CommandOp.Pause) found.Add((frame, data[at]));
            at += CommandStream.ArgBytes(op);
        }
        return found;
    }

    [Fact]
    public void Without_a_journal_the_hooks_allocate_nothing()
    {
        using var game = new GameHarness(start: false, userFolder: false);
        game.Engine.MakeCurrent();
        var telegram = new Telegram(1f, 700000000, 900000001, (uint)MsgType.MOB_DAMAGE, null);
        MatchJournal.Damage(1, 2, 3f, 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            MatchJournal.Telegram(in telegram);
            MatchJournal.SceneEvent(4, null, null);
            MatchJournal.Spawn(900000001, 400000001);
            MatchJournal.Damage(900000001, 1, 50f, 10);
            MatchJournal.Kill(900000001, 1);
            MatchJournal.Score(i, i + 1);
            MatchJournal.Stage(i, i + 1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
