using System.Globalization;
using Velmor.Common;
using Velmor.Engine.Diagnostics;
using Velmor.Scene;
using Velmor.VInput;

namespace Velmor.Replay;

/// <summary>
/// Records the first match of a run from the tournament's match-begin callback to the end of its run: the commands the game receives each frame,
/// the pause key and option changes, and, when a journal is wanted, the event journal. Always on
/// in a game run (a crash report saves the match so far); written to a file with --record. With a
/// recording to replay, it starts the match from the recorded seeds, clocks and screen size, feeds
/// the recorded commands instead of the player's, compares the journal line by line and ends the
/// run with the verdict. An engine service, made by <see cref="GameBoot"/>.
/// </summary>
public sealed class MatchSession
{
    private readonly Engine.Engine _engine;
    private readonly ReplaySettings _settings;
    private readonly MatchRecording? _replay;
    // About twelve bytes a frame: room for a quarter hour of play before the buffer grows.
    private readonly CommandStream _commands = new(640 * 1024);
    private readonly CommandStream _frame = new(256);
    private readonly Action<uint, object?, object?> _onEvent;
    private readonly Action _onFrameEnded;
    private readonly Action<bool> _onPauseChanged;
    private VTime.TimeMgr? _followedTime;
    private RecordingHeader _header = new();
    private MatchJournal? _journal;
    private bool _inMatch, _done, _endPending;
    // The player's leaving from the menus, taken to the end of the frame it was chosen in.
    private MatchExit? _leaving;
    private long _frameIndex, _flushedAt = -1;
    private float _lastSensitivity;
    // Replay: where the current frame's commands start and end, and how far the journal agrees.
    private int _frameStart, _playAt, _playEnd;
    private bool _played;
    private int _compared;

    private MatchSession(Engine.Engine engine, ReplaySettings settings)
    {
        _engine = engine;
        _settings = settings;
        _replay = settings.Replay;
        _onEvent = OnSceneEvent;
        _onFrameEnded = OnFrameEnded;
        _onPauseChanged = OnPauseChanged;
        if (settings.MeasureCost) Cost = new RecordingCost();
    }

    /// <summary>The session of the running engine, or none.</summary>
    public static MatchSession? Current => GameRegistry.Service<MatchSession>();

    /// <summary>True when this engine replays a recording (player input ignored, pause on focus loss off).</summary>
    public static bool ReplayingIn(Engine.Engine engine) => engine.GetService<MatchSession>() is { IsReplaying: true };

    public bool IsReplaying => _replay != null;
    public bool InMatch => _inMatch;
    /// <summary>Frames of the match so far (the frame it began on is frame 0).</summary>
    public long MatchFrame => _frameIndex;
    /// <summary>The replay's verdict once it has one: 0 verified, 1 diverged; null before.</summary>
    public int? ReplayExitCode { get; private set; }
    /// <summary>The recording written by --record, once written.</summary>
    public MatchRecording? Saved { get; private set; }

    /// <summary>Makes the session of this engine (the host's settings, or none asked: in-memory recording only).</summary>
    public static MatchSession Attach(Engine.Engine engine)
    {
        var session = new MatchSession(engine, engine.GetService<ReplaySettings>() ?? new ReplaySettings());
        engine.SetService(session);
        if (session._settings.RecordPath != null || session._settings.JournalPath != null || session.IsReplaying)
            engine.SetService(session._journal = new MatchJournal { Cost = session.Cost });
        if (SceneMgr.HasInstance) SceneMgr.Instance.SceneEventSent += session._onEvent;
        engine.FrameEnded += session._onFrameEnded;
        if (session._replay != null) Log.Info($"Replay '{session._settings.ReplayPath}' - {session._replay.Footer.Frames} frames, seed {session._replay.Header.MatchSeed}");
        return session;
    }

    public void Detach()
    {
        if (SceneMgr.HasInstance) SceneMgr.Instance.SceneEventSent -= _onEvent;
        _engine.FrameEnded -= _onFrameEnded;
    }

    /// <summary>The real seconds of the frame about to run under a replay: the recording's fixed step, or a window run's recorded frame time (null when not replaying).</summary>
    public float? NextFrameDelta()
    {
        if (_replay == null) return null;
        if (_replay.Header.FixedStep > 0f) return _replay.Header.FixedStep;
        if (!_inMatch || _frameStart + 4 > _replay.Commands.Length) return 1f / 60f;
        return CommandStream.ReadFloat(_replay.Commands, _frameStart);
    }

    // ----- the match's beginning and end -----

    private void OnSceneEvent(uint id, object? p1, object? p2)
    {
        // The run ends with the result (a battle, which has none, with its game end).
        bool end = id == (uint)SceneMsgID.GAME_MSG_SEND_RESULT
            || (id == (uint)SceneMsgID.GAME_MSG_GAMEEND && CommonData.Instance.SelectGameMode == eGameMode.battle);
        if (end && _inMatch && !_endPending)
        {
            MatchJournal.RunEnd("result");
            _endPending = true;
        }
    }

    /// <summary>The tournament's match-begin callback: the first match of the run begins recording (or replaying).</summary>
    public void MatchWillBegin(string mode)
    {
        // A replay plays one match; a run records each of its matches in memory (the files take the first).
        if (IsReplaying && (_inMatch || _done)) return;
        _inMatch = true;
        _leaving = null;
        _frameIndex = 0;
        _commands.Clear();
        _frame.Clear();
        var data = CommonData.Instance;
        if (_replay != null)
        {
            var h = _replay.Header;
            _header = h;
            // The recorded instant: clocks, the engine's own generator and the screen the aim rays use.
            _engine.Clock.Restore(h.Clock);
            _engine.Random.State = h.EngineSeed;
            _engine.App.SetScreenSize(h.ScreenWidth, h.ScreenHeight);
            data.SetSensitivity(h.Sensitivity);
            _playEnd = -1;
            _compared = 0;
            EnterFrame();
        }
        else
        {
            _header = new RecordingHeader
            {
                BuildId = MatchRecording.CurrentBuildId,
                ContentHash = _settings.ContentHash,
                Mode = mode,
                MatchSeed = PlatformMgr.HasInstance ? PlatformMgr.Instance.Service?.CurrentMatch?.Seed ?? 0 : 0,
                // Where the engine's generator stands: the replay goes on from there (the character draw is next).
                EngineSeed = _engine.Random.State,
                ScreenWidth = _engine.App.ScreenWidth,
                ScreenHeight = _engine.App.ScreenHeight,
                Sensitivity = data.Sensitivity,
                InvertY = VInput.Bindings.Current.InvertMouseY,
                PadSensitivity = VInput.Bindings.Current.PadSensitivity,
                FixedStep = _settings.FixedStep ?? 0f,
                Clock = _engine.Clock.Capture(),
            };
        }
        _lastSensitivity = data.Sensitivity;
        if (_journal != null && !_done)
        {
            _journal.Begin();
            if (_replay != null) _journal.LineWritten = Compare;
        }
    }

    /// <summary>Called with every command the tap lets through.</summary>
    internal void Record(CommandOp op) { if (_inMatch && !IsReplaying) { Cost?.Enter(); _frame.Op(op); Cost?.Leave(); } }
    internal void Record(CommandOp op, int arg) { if (_inMatch && !IsReplaying) { Cost?.Enter(); _frame.Op(op, arg); Cost?.Leave(); } }
    internal void Record(CommandOp op, float a, float b) { if (_inMatch && !IsReplaying) { Cost?.Enter(); _frame.Op(op, a, b); Cost?.Leave(); } }

    /// <summary>The recording's own cost, when the settings ask to measure it.</summary>
    public RecordingCost? Cost { get; }

    /// <summary>
    /// The counted pause began or ended (the pause menu, the options): recorded, and a replay pauses
    /// at the same point. Between two frames (after the last frame's commands went out) it holds
    /// from the next frame's start, so it is recorded as such and a replay applies it before that frame.
    /// </summary>
    private void OnPauseChanged(bool paused) =>
        Record(_flushedAt == Engine.Time.Frame ? CommandOp.PauseBeforeFrame : CommandOp.Pause, paused ? 1 : 0);

    /// <summary>
    /// The player leaves the match from its menus (abandon, quit). While a match records, the match
    /// ends at the end of this frame, where the leaving is recorded and where a replay ends its match
    /// the same way (true); otherwise (false) the caller ends it at once.
    /// </summary>
    public bool LeaveAtFrameEnd(MatchExit exit)
    {
        if (!_inMatch || IsReplaying || _endPending) return false;
        _leaving ??= exit;
        return true;
    }

    /// <summary>The match ends as the player left it: the journal's end, then the abort (a replay does not quit the program it runs in).</summary>
    private void EndAsLeft(MatchExit exit)
    {
        MatchJournal.RunEnd(exit == MatchExit.Quit ? "quit" : "abandoned");
        UI.UIPopupPause.EndMatch(exit, quitProgram: !IsReplaying);
    }

    // The time manager is made with each game scene: its pause event is followed from the first frame it is there.
    private void FollowPauses()
    {
        var time = VTime.TimeMgr.HasInstance ? VTime.TimeMgr.Instance : null;
        if (ReferenceEquals(time, _followedTime)) return;
        if (_followedTime != null) _followedTime.PauseChanged -= _onPauseChanged;
        _followedTime = time;
        if (time != null) time.PauseChanged += _onPauseChanged;
    }

    private void OnFrameEnded()
    {
        if (!_inMatch) return;
        if (_replay != null) { EndReplayFrame(); return; }
        var left = _leaving;
        if (left is { } exit)
        {
            _leaving = null;
            _frame.Op(CommandOp.Leave, (int)exit);
            EndAsLeft(exit);
        }
        Cost?.Enter();
        FollowPauses();
        var data = CommonData.Instance;
        if (data.Sensitivity != _lastSensitivity)
        {
            _lastSensitivity = data.Sensitivity;
            _frame.Op(CommandOp.Sensitivity, _lastSensitivity);
        }
        FlushFrame();
        if (Cost != null) { Cost.Leave(); Cost.Frames++; }
        InjectFault();
        if (_endPending) FinishRecording(RecordingEnd.RunEnded);
        else if (left != null) FinishRecording(RecordingEnd.Aborted);
    }

    private void FlushFrame()
    {
        if (_header.FixedStep <= 0f) _commands.Float(Engine.Time.RealDelta);
        _commands.Append(_frame);
        _commands.Op(CommandOp.EndOfFrame);
        _frame.Clear();
        _frameIndex++;
        _flushedAt = Engine.Time.Frame;
        if (_journal != null) _journal.Frame = _frameIndex;
    }

    /// <summary>The match so far as a recording (the crash report saves it); none outside a match.</summary>
    public MatchRecording? Snapshot(RecordingEnd end)
    {
        if (!_inMatch || IsReplaying) return null;
        // The frame the exception escaped from ends here, with what it had received.
        if (end == RecordingEnd.Crashed && _flushedAt != Engine.Time.Frame) FlushFrame();
        return Build(end);
    }

    private MatchRecording Build(RecordingEnd end)
    {
        var data = CommonData.Instance;
        var footer = new RecordingFooter
        {
            Frames = _frameIndex,
            Score = FinalScore(end),
            End = end,
        };
        if (_journal != null && !_done)
        {
            footer.JournalHash = _journal.Hash;
            footer.Journal = [.. _journal.Lines];
        }
        return new MatchRecording { Header = _header, Commands = _commands.ToArray(), Footer = footer };
    }

    /// <summary>Ends the recording of a match the program leaves before its run ended (frame budget, window closed).</summary>
    public void Stop()
    {
        if (_inMatch && !IsReplaying) FinishRecording(RecordingEnd.Stopped);
    }

    private void FinishRecording(RecordingEnd end)
    {
        bool first = !_done;
        _journal?.End();
        var recording = Build(end);
        _inMatch = false;
        _done = true;
        if (!first) return;
        if (_settings.JournalPath != null && _journal != null)
        {
            _journal.WriteTo(_settings.JournalPath);
            Log.Info($"Journal written - {_journal.Lines.Count} entries - '{_settings.JournalPath}'");
        }
        if (_settings.RecordPath == null) return;
        try
        {
            recording.Save(_settings.RecordPath);
            Saved = recording;
            long bytes = new FileInfo(_settings.RecordPath).Length;
            Log.Info($"Recorded match - score {recording.Footer.Score} - frames {recording.Footer.Frames} - {bytes / 1024.0:0.0} KB - '{_settings.RecordPath}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The recording could not be written to '{_settings.RecordPath}': {e.Message}");
            _engine.Fail($"The recording could not be written to '{_settings.RecordPath}'");
        }
    }

    // ----- replaying -----

    /// <summary>Plays the current frame's recorded commands into the receiver (the input manager calls it where it would read the devices).</summary>
    public void PlayFrame(InputEventCallBack? receiver)
    {
        if (!_inMatch || _replay == null || _played) return;
        _played = true;
        PlayOps(receiver is CommandTap tap ? tap.Inner : receiver, frameEnd: false);
    }

    /// <summary>Plays the current frame's commands from where it stands; the player's leaving, and what follows it, waits for the frame's end as it did when recorded.</summary>
    private void PlayOps(InputEventCallBack? inner, bool frameEnd)
    {
        var data = _replay!.Commands;
        int at = _playAt;
        while (at < _playEnd)
        {
            var op = (CommandOp)data[at];
            if (op == CommandOp.Leave && !frameEnd) break;
            at++;
            int arg = CommandStream.ArgBytes(op) == 1 ? data[at] : 0;
            switch (op)
            {
                case CommandOp.Fire: inner?.OnInputFire(arg != 0); break;
                case CommandOp.Sitdown: inner?.OnInputSitdown(arg != 0); break;
                case CommandOp.Func: inner?.OnInputFunc(arg); break;
                case CommandOp.Reload: inner?.OnInputReload(arg != 0); break;
                case CommandOp.ChangeWeapon: inner?.OnInputChangeWeapon(arg); break;
                case CommandOp.Move: inner?.OnInputMove(arg != 0); break;
                case CommandOp.Aim: (inner as InputAimCallBack)?.OnInputAim(arg != 0); break;
                case CommandOp.Rotation: inner?.OnInputRotation(CommandStream.ReadFloat(data, at), CommandStream.ReadFloat(data, at + 4)); break;
                case CommandOp.Still: inner?.OnInputRotation(0f, 0f); break;
                case CommandOp.Pause or CommandOp.PauseBeforeFrame: ReplayPause(arg != 0); break;
                case CommandOp.Leave: EndAsLeft((MatchExit)arg); break;
                case CommandOp.Sensitivity: CommonData.Instance.SetSensitivity(CommandStream.ReadFloat(data, at)); break;
            }
            at += CommandStream.ArgBytes(op);
        }
        _playAt = at;
    }

    /// <summary>The development fault (--fault-at-frame): thrown out of the frame it names, recording or replaying.</summary>
    private void InjectFault()
    {
        if (_frameIndex - 1 == _settings.FaultAtFrame) throw new InvalidOperationException($"Injected fault at match frame {_settings.FaultAtFrame}");
    }

    private void WriteJournal()
    {
        if (_settings.JournalPath != null && _journal != null) _journal.WriteTo(_settings.JournalPath);
    }

    private static void ReplayPause(bool paused)
    {
        if (!VTime.TimeMgr.HasInstance) return;
        if (paused) VTime.TimeMgr.Instance.PushPause();
        else VTime.TimeMgr.Instance.PopPause();
    }

    /// <summary>Finds where the current frame's commands start and end.</summary>
    private void EnterFrame()
    {
        var data = _replay!.Commands;
        int at = _playEnd + 1;
        _frameStart = at;
        if (at >= data.Length) { _playAt = _playEnd = data.Length; _played = true; return; }
        if (_replay.Header.FixedStep <= 0f) at += 4;
        int end = at;
        while (end < data.Length && data[end] != (byte)CommandOp.EndOfFrame) end += 1 + CommandStream.ArgBytes((CommandOp)data[end]);
        _playAt = at;
        _playEnd = end;
        _played = false;
        // A pause that came between the last frame and this one held from this frame's start: here too.
        while (_playAt < _playEnd && data[_playAt] == (byte)CommandOp.PauseBeforeFrame)
        {
            ReplayPause(data[_playAt + 1] != 0);
            _playAt += 2;
        }
    }

    private void EndReplayFrame()
    {
        var footer = _replay!.Footer;
        // Commands a frame received outside the input manager's turn are played at its end, and so is the player's leaving.
        var receiver = InputMgr.HasInstance ? InputMgr.Instance.GetCurrentInput()?.EventCallBack : null;
        if (!_played) PlayFrame(receiver);
        if (_playAt < _playEnd) PlayOps(receiver is CommandTap tap ? tap.Inner : receiver, frameEnd: true);
        _frameIndex++;
        if (_journal != null) _journal.Frame = _frameIndex;
        if (ReplayExitCode != null) return;
        InjectFault();
        if (_frameIndex >= footer.Frames) { Verify(); return; }
        EnterFrame();
    }

    private void Compare(string line)
    {
        if (ReplayExitCode != null) return;
        var recorded = _replay!.Footer.Journal;
        if (recorded.Length == 0) return;
        int i = _compared++;
        if (i < recorded.Length && recorded[i] == line) return;
        Diverged(_frameIndex, i < recorded.Length ? recorded[i] : "(none)", line);
    }

    private void Verify()
    {
        var footer = _replay!.Footer;
        _inMatch = false;
        _done = true;
        _journal?.End();
        var recorded = footer.Journal;
        if (footer.End == RecordingEnd.Crashed)
        {
            Diverged(footer.Frames - 1, "(the recording crashed at this frame)", "(the replay ran the frame without the crash)");
            return;
        }
        if (_journal != null && recorded.Length > 0 && _compared < recorded.Length)
        {
            Diverged(FrameOf(recorded[_compared]), recorded[_compared], "(none)");
            return;
        }
        int score = FinalScore(footer.End);
        if (_journal != null && footer.JournalHash.Length > 0 && !_journal.Hash.AsSpan().SequenceEqual(footer.JournalHash))
        {
            Diverged(footer.Frames - 1, "journal hash " + Convert.ToHexStringLower(footer.JournalHash), "journal hash " + Convert.ToHexStringLower(_journal.Hash));
            return;
        }
        if (score != footer.Score)
        {
            Diverged(footer.Frames - 1, "score " + footer.Score, "score " + score);
            return;
        }
        WriteJournal();
        Log.Info($"Replay verified - score {score} - frames {footer.Frames}");
        ReplayExitCode = 0;
        if (_settings.QuitWhenChecked) _engine.Quit();
    }

    private void Diverged(long frame, string recorded, string replayed)
    {
        _journal?.End();
        _inMatch = false;
        _done = true;
        Log.Error($"Replay diverged at frame {frame}");
        Log.Error("  recorded: " + recorded);
        Log.Error("  replayed: " + replayed);
        WriteJournal();
        ReplayExitCode = 1;
        if (_settings.QuitWhenChecked) _engine.Quit();
    }

    /// <summary>The run's total once it ended (score and combos); the running score before.</summary>
    private static int FinalScore(RecordingEnd end)
    {
        var data = CommonData.Instance;
        return end == RecordingEnd.RunEnded && data.SelectGameMode != eGameMode.battle ? data.Total : data.Score;
    }

    private static long FrameOf(string line)
    {
        int space = line.IndexOf(' ');
        return long.TryParse(space < 0 ? line : line[..space], NumberStyles.None, CultureInfo.InvariantCulture, out long f) ? f : -1;
    }

    /// <summary>The frame the crash happened in, for the replay of a crashed recording (−1 otherwise).</summary>
    public long RecordedCrashFrame => _replay is { Footer.End: RecordingEnd.Crashed } r ? r.Footer.Frames - 1 : -1;
}
