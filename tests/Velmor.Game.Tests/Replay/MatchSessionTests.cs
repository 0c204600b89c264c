/*
 * Records a match in one game harness, then plays the recording in a second one seeded from the
 * recording's header, and expects exit code 0 and the "Replay verified" log line. The recording is
 * handed over as an object taken from MatchSession.Current, so the temporary file can be deleted
 * before the replay starts. The two replay tests pause in different ways, between frames and from
 * the menu inside a frame, and use PauseFrames to read back where those pauses stand in the
 * command bytes. The last test runs no match: it calls the journal's hooks on an engine without a
 * journal and counts the bytes allocated.
 */
using Velmor.Autoplay;
using Velmor.Engine;
using Velmor.Engine.Input;
using Velmor.Engine.UI;
using Velmor.Scene;
using Velmor.UI;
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
        // Declared outside the harness block because the recording and the sampled times are
        // compared after the first game has been disposed.
        MatchRecording recording;
        long pausedAt;
        double clockPaused, clockResumed;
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
            // Read from the session, not taken as 400, since the match may already have counted
            // frames while the game was being reached.
            pausedAt = session.MatchFrame;
            // Pushed and popped between two frames: each holds from the next frame's start.
            TimeMgr.Instance.PushPause();
            // One frame is run before the clock is sampled. A pause that took hold a frame late
            // would let the clock advance once more, and the time would differ from the replay's.
            game.Step();
            clockPaused = Time.Now;
            // 1 + 89 = 90 paused frames, so the pop below takes effect before match frame pausedAt
            // + 90.
            game.Step(89);
            TimeMgr.Instance.PopPause();
            game.Step();
            clockResumed = Time.Now;
            game.Step(399);
            // The match is still in play, so the session has to be stopped here before Saved is
            // read.
            session.Stop();
            recording = session.Saved!;
            File.Delete(file);
        }
        // The pause and the run again are in the commands, 90 frames apart, as taking effect before their frames.
        var ops = PauseFrames(recording, CommandOp.PauseBeforeFrame);
        // The argument is 1 for a pause and 0 for running again.
        Assert.Equal([(pausedAt, 1), (pausedAt + 90, 0)], ops);

        using var replay = new GameHarness(seed: recording.Header.MatchSeed, start: false, userFolder: false,
            services: e => e.SetService(new ReplaySettings { Replay = recording, ReplayPath = "paused.vreplay", QuitWhenChecked = false }));
        Assert.True(replay.Start() && replay.RunToGame(), replay.LogText());
        var player = MatchSession.Current!;
        bool pausedThere = false;
        double replayPaused = 0, replayResumed = 0;
        // The condition doubles as a probe that samples the replay at chosen match frames. The
        // recorded clock was read with pausedAt + 1 frames done, and again after 90 paused frames
        // and one running frame, hence + 1 and + 91; + 45 lies in the middle of the pause.
        replay.Host.RunUntil(() =>
        {
            if (player.MatchFrame == pausedAt + 1) replayPaused = Time.Now;
            if (player.MatchFrame == pausedAt + 45) pausedThere = TimeMgr.Instance.Paused;
            if (player.MatchFrame == pausedAt + 91) replayResumed = Time.Now;
            // The exit code stays null until the replay has been checked, so this ends the run;
            // 5000 bounds it if that never happens.
            return player.ReplayExitCode != null;
        }, 5000);
        Assert.True(player.ReplayExitCode == 0, replay.LogText());
        // Starts as false, so this also fails when the replay never reached the frame in the
        // middle of the pause.
        Assert.True(pausedThere);
        // The game clock stood still from the same frame and ran again from the same frame (not one frame later).
        Assert.Equal((clockPaused, clockResumed), (replayPaused, replayResumed));
        Assert.Contains(replay.Log.Entries, e => e.Text == $"Replay verified - score {recording.Footer.Score} - frames {recording.Footer.Frames}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_paused_from_its_menu_and_then_abandoned_or_quit_replays_verified_to_the_same_aborted_end(bool quit)
    {
        MatchRecording recording;
        var file = Path.Combine(Path.GetTempPath(), $"velmor-abandon-{Guid.NewGuid():N}.vreplay");
        var device = new ScriptedInputBackend { MousePresent = false };
        using (var game = new GameHarness(seed: 4, start: false, userFolder: false, services: e =>
        {
            e.AddUi(device);
            e.SetService(new ReplaySettings { RecordPath = file, FixedStep = 1f / 60f });
        }))
        {
            Assert.True(game.Start() && game.RunToGame(), game.LogText());
            // Each tap gets a frame of its own, so that the menu handles one key before the next
            // arrives.
            void Key(KeyCode key) { device.Tap(key); game.Step(); }
            game.Step(300);
            // The menu opens and the game resumes; later it opens again and the match is abandoned (or the game quit).
            Key(KeyCode.Escape);
            Assert.IsType<UIPopupPause>(UIMgr.Instance.PeekCurrentPopup());
            game.Step(30);
            Key(KeyCode.Escape);
            game.Step(200);
            Key(KeyCode.Escape);
            // Two steps down reach the entry that abandons the match, and a third the one that
            // quits the game. Return then picks it, and Up and Return answer what opens next. A
            // change in the order of the menu's entries breaks this sequence.
            Key(KeyCode.DownArrow);
            Key(KeyCode.DownArrow);
            if (quit) Key(KeyCode.DownArrow);
            foreach (var key in new[] { KeyCode.Return, KeyCode.UpArrow, KeyCode.Return }) Key(key);
            Assert.True(quit ? game.Engine.QuitRequested : game.RunUntilScene(SceneID.LOBBY), game.LogText());
            // No Stop is called here: leaving the match by either way has to end and save the
            // recording by itself.
            recording = MatchSession.Current!.Saved!;
            Assert.NotNull(recording);
            File.Delete(file);
        }
        Assert.Equal(RecordingEnd.Aborted, recording.Footer.End);
        // The menu paused twice, inside frames; the second pause ended with the match.
        Assert.Equal([1, 0, 1, 0], PauseFrames(recording, CommandOp.Pause).Select(p => p.Paused));
        Assert.Contains(recording.Footer.Journal, line => line.EndsWith(quit ? " end quit" : " end abandoned", StringComparison.Ordinal));

        using var replay = new GameHarness(seed: recording.Header.MatchSeed, start: false, userFolder: false,
            services: e => e.SetService(new ReplaySettings { Replay = recording, ReplayPath = "abandoned.vreplay", QuitWhenChecked = false }));
        Assert.True(replay.Start() && replay.RunToGame(), replay.LogText());
        var player = MatchSession.Current!;
        replay.Host.RunUntil(() => player.ReplayExitCode != null, 5000);
        Assert.True(player.ReplayExitCode == 0, replay.LogText());
        Assert.Contains(replay.Log.Entries, e => e.Text == $"Replay verified - score {recording.Footer.Score} - frames {recording.Footer.Frames}");
        // Compared line by line, so the replay must journal the same end, abandoned or quit, as
        // well as the same play.
        Assert.Equal(recording.Footer.Journal, replay.Engine.GetService<MatchJournal>()!.Lines);
        Assert.True(PlatformMgr.Instance.Service!.LastResult!.Aborted);
        // The replay leaves the match as the player did, but never quits the program it runs in.
        Assert.False(replay.Engine.QuitRequested);
        if (!quit) Assert.True(replay.RunUntilScene(SceneID.LOBBY), replay.LogText());
    }

    /// <summary>The match frames of the recording's pause commands of kind <paramref name="kind"/>, with their argument.</summary>
    private static List<(long Frame, int Paused)> PauseFrames(MatchRecording recording, CommandOp kind)
    {
        var found = new List<(long, int)>();
        var data = recording.Commands;
        long frame = 0;
        // A recording without a fixed step holds 4 extra bytes at the start of each frame. They
        // are skipped here for the first frame and after each EndOfFrame for the next. After the
        // last frame this can move past the data, which ends the loop. With a fixed step, the ops
        // EndOfFrame, EndOfFrame, then the wanted op with argument 1 give (2, 1).
        for (int at = recording.Header.FixedStep > 0f ? 0 : 4; at < data.Length;)
        {
            var op = (CommandOp)data[at++];
            if (op == CommandOp.EndOfFrame) { frame++; if (recording.Header.FixedStep <= 0f) at += 4; continue; }
            if (op == kind) found.Add((frame, data[at]));
            // Arguments of other ops must be stepped over by their exact size, or their bytes
            // would be read as ops and the frame count would go wrong.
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
        // Called once before measuring, so that one-time costs of first using the class stay out
        // of the count. The telegram is built beforehand for the same reason.
        MatchJournal.Damage(1, 2, 3f, 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The count is exact and covers this thread alone, so even one small allocation in any
        // pass makes the test fail.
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
