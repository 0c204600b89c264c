/*
 * Records matches, replays them and compares score, frame count and journal, with the desktop
 * program as the thing under test. Run starts it headless inside the test process and collects its
 * log lines, which most assertions match word for word; Record builds on Run to make a recording
 * of a bot match. The window and command-line tests go through DesktopProcess instead. Small
 * behaviours put into the running game check that the replay viewer's camera work leaves no trace.
 * Files go under one temporary folder per test, removed in Dispose.
 */
using System.Numerics;
using System.Text;
using Velmor.Engine.Diagnostics;
using Velmor.Replay;
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>
/// Recorded matches replay to the same score, frames and journal; damaged or foreign recordings are
/// refused before anything runs; a crash writes its report and the match so far, and the replay of
/// that recording meets the crash at the same frame. The program runs in process, headless.
/// </summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests never share this folder or
    /// the crash reports in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Collects log entries as "[Level] text", the form the assertions compare with. Writing and
    /// joining take a lock on the list, since a sink can be called from more than one thread; tests
    /// read All directly once Run has removed the sink.
    /// </summary>
    private sealed class Lines : ILogSink
    {
        public readonly List<string> All = new();
        public void Write(in LogEntry entry) { lock (All) All.Add($"[{entry.Level}] {entry.Text}"); }
        public override string ToString() { lock (All) return string.Join('\n', All); }
    }

    /// <summary>Runs the program with these arguments (quiet console); the exit code and every log line.</summary>
    private (int Exit, Lines Log) Run(long faultAt = -1, params string[] args)
    {
        // The fixed arguments are put after the caller's. Parse returns null for a refused command
        // line and reports the reason through exit, which the message below shows.
        var options = DesktopCommandLine.Parse([.. args, "--headless", "--log-level", "error", "--content", DesktopProcess.ContentRoot], TextWriter.Null, TextWriter.Null, out int exit);
        Assert.True(options != null, $"command line refused ({exit})");
        // Keeps crash reports and other user data inside the test folder, where the crash test
        // looks for them.
        options!.UserDataPath = Path.Combine(_dir, "data");
        options.FaultAtFrame = faultAt;
        var lines = new Lines();
        Log.AddSink(lines);
        // Sinks are registered for the whole process, so this one is removed even if the run
        // throws; otherwise it would go on collecting lines from later runs.
        try { return (DesktopApp.Run(options), lines); }
        finally { Log.RemoveSink(lines); }
    }

    private string Record(string name, params string[] more)
    {
        var path = Path.Combine(_dir, name);
        // The fixed seed and frame count keep the bot match comparable between runs. A failed
        // recording stops the test here with the full log, before a replay can fail for a less
        // obvious reason.
        var (exit, log) = Run(-1, ["--autoplay", "--seed", "3", "--frames", "1500", "--record", path, .. more]);
        Assert.True(exit == 0, log.ToString());
        Assert.Contains(log.All, l => l.StartsWith("[Info] Recorded match - score", StringComparison.Ordinal));
        return path;
    }

    [Fact]
    public void A_recorded_bot_match_replays_to_the_same_score_frame_count_and_journal()
    {
        var recordedJournal = Path.Combine(_dir, "recorded.txt");
        var path = Record("bot.vreplay", "--journal", recordedJournal);
        var recording = MatchRecording.Load(path, MatchRecording.ContentHashOf(DesktopProcess.ContentRoot), out var error);
        Assert.True(recording != null, error);
        // The seed must be the 3 given on the command line, and a match cut off by the frame limit
        // must be marked as Stopped.
        Assert.Equal((3UL, RecordingEnd.Stopped), (recording!.Header.MatchSeed, recording.Footer.End));
        // Lower limits, so that an almost empty match cannot pass the comparisons below.
        Assert.True(recording.Footer.Frames > 1000 && recording.Footer.Journal.Length > 20, $"{recording.Footer.Frames} frames, {recording.Footer.Journal.Length} entries");
        // The journal shows the fight: spawns, damage with HP after, telegrams between actors.
        foreach (var kind in new[] { " spawn ", " damage ", " telegram ", " scene " })
            Assert.Contains(recording.Footer.Journal, l => l.Contains(kind, StringComparison.Ordinal));

        var replayedJournal = Path.Combine(_dir, "replayed.txt");
        var (exit, log) = Run(-1, "--replay", path, "--journal", replayedJournal);
        Assert.True(exit == 0, log.ToString());
        Assert.Contains($"[Info] Replay verified - score {recording.Footer.Score} - frames {recording.Footer.Frames}", log.All);
        Assert.Equal(File.ReadAllText(recordedJournal), File.ReadAllText(replayedJournal));

        // A recording whose journal was changed after the fact is caught at the first changed entry.
        var journal = recording.Footer.Journal.ToArray();
        // Appending a digit changes the entry's text but neither its place in the list nor the
        // frame number at its start, so the expected point of divergence is known exactly.
        int changed = Array.FindIndex(journal, l => l.Contains(" damage ", StringComparison.Ordinal));
        var original = journal[changed];
        journal[changed] = original + "0";
        var forged = Path.Combine(_dir, "forged.vreplay");
        // Everything but the journal is copied, including the old hash. The replay therefore plays
        // the same match, and only the comparison of entries can find a difference.
        new MatchRecording { Header = recording.Header, Commands = recording.Commands, Footer = new RecordingFooter { Frames = recording.Footer.Frames, Score = recording.Footer.Score, End = recording.Footer.End, JournalHash = recording.Footer.JournalHash, Journal = journal } }.Save(forged);
        (exit, log) = Run(-1, "--replay", forged);
        Assert.Equal(1, exit);
        // A journal entry starts with its frame number, up to the first space.
        long frame = long.Parse(original[..original.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
        // The error lines are compared as a whole list, so the order is checked and a report of
        // any later entry would fail too.
        Assert.Equal(["[Error] Replay diverged at frame " + frame, "[Error]   recorded: " + journal[changed], "[Error]   replayed: " + original],
            log.All.Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>Steps the replay viewer's views on, one every few frames, while a match plays.</summary>
    private sealed class ViewCycler : Engine.Behaviour
    {
        public ReplayViews? Views;
        private int _frames;
        /// <summary>
        /// Switches on updates 5, 10, 15 and so on; while Views is null the counter does not move.
        /// </summary>
        protected override void Update() { if (Views != null && ++_frames % 5 == 0) Views.Next(); }
    }

    /// <summary>Remembers the game camera's placement before the views draw and counts the frames it was not given back exactly.</summary>
    private sealed class PoseWatch : Engine.Behaviour
    {
        /// <summary>
        /// Decides the role of the instance: null means it stores the pose before rendering, set
        /// means it compares the current pose with the one stored there after rendering.
        /// </summary>
        public PoseWatch? Before;
        public (Vector3 P, Quaternion R, Vector3 S, float Fov, Matrix4x4 W) Pose;
        public int Frames, Changed;
        /// <summary>
        /// Null while there is no camera manager or no active camera; such frames are neither
        /// stored nor counted.
        /// </summary>
        private static Engine.Rendering.Camera? Camera => VCamera.CameraMgr.HasInstance ? VCamera.CameraMgr.Instance.GetActiveCameraComponent() : null;
        private static (Vector3, Quaternion, Vector3, float, Matrix4x4) Take(Engine.Rendering.Camera c) =>
            (c.Transform.LocalPosition, c.Transform.LocalRotation, c.Transform.LocalScale, c.FieldOfView, c.Transform.WorldMatrix);
        protected override void OnBeforeRender() { if (Before == null && Camera is { } c) Pose = Take(c); }
        protected override void OnAfterRender()
        {
            if (Before == null || Camera is not { } c) return;
            Frames++;
            // The tuples are compared for exact equality with no tolerance, since even a tiny
            // drift could change how the avatar aims.
            if (!Take(c).Equals(Before.Pose)) Changed++;
        }
    }

    /// <summary>Puts the viewer's views into the game once its match scene is entered on this thread.</summary>
    private sealed class ViewsOnEntry(int thread) : ILogSink
    {
        public ReplayViews? Views;
        public PoseWatch? Watch;
        public void Write(in LogEntry entry)
        {
            // Acts once, on the first matching line logged by the given thread. The thread check
            // keeps out a match that another test may be running in the same process at that time.
            if (Views != null || Environment.CurrentManagedThreadId != thread || entry.Text != "Scene entered: GAME") return;
            var holder = new Engine.SceneObject("ReplayViews");
            // The order of adding matters: the first watch has to store the pose before the views
            // move the camera, and the second has to compare after they have put it back. This
            // counts on components being called in the order they were added.
            var before = holder.Add<PoseWatch>();
            Views = holder.Add<ReplayViews>();
            Watch = holder.Add<PoseWatch>();
            Watch.Before = before;
            holder.Add<ViewCycler>().Views = Views;
            Engine.Engine.Require.Scenes.MarkPersistent(holder);
        }
    }

    [Fact]
    public void The_replay_views_switched_every_few_frames_leave_the_match_as_recorded()
    {
        // The views move the game's camera for the picture only; the avatar aims and picks its
        // targets with that camera, so anything short of an exact restore plays another match.
        var path = Record("views.vreplay");
        // Run executes the program on the calling thread, so the test's own thread id identifies
        // the right match. The hook must be registered before Run, or it misses the scene entry.
        var hook = new ViewsOnEntry(Environment.CurrentManagedThreadId);
        Log.AddSink(hook);
        try
        {
            var (exit, log) = Run(-1, "--replay", path);
            Assert.NotNull(hook.Views);
            Assert.Contains("[Info] Replay view - CloseUp", log.All);
            // Without this, a watch that never ran would pass the next check with zero changes.
            Assert.True(hook.Watch!.Frames > 1000, $"{hook.Watch.Frames} frames watched");
            // Checked before the exit code, because a count of misplaced frames says more than the
            // divergence that would follow from it.
            Assert.True(hook.Watch.Changed == 0, $"the game camera was left elsewhere after {hook.Watch.Changed} of {hook.Watch.Frames} frames");
            Assert.True(exit == 0, log.ToString());
        }
        finally { Log.RemoveSink(hook); }
    }

    [WindowFact]
    public void A_match_recorded_in_the_window_replays_headless_to_the_same_journal_and_in_the_window_at_x8_with_the_views()
    {
        var path = Path.Combine(_dir, "window.vreplay");
        var journal = Path.Combine(_dir, "window.txt");
        // The recording is made by the real program under a virtual X display, so its frame times
        // vary as they would for a player.
        var r = DesktopProcess.RunUnderXvfb(DesktopProcess.DesktopCommand("--autoplay", "--seed", "3", "--frames", "900", "--record", path, "--journal", journal, "--content", DesktopProcess.ContentRoot), timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.All);
        var recording = MatchRecording.Load(path, null, out var error);
        Assert.True(recording != null, error);
        // The window's own frame times are recorded, frame by frame.
        Assert.Equal(0f, recording!.Header.FixedStep);

        var replayed = Path.Combine(_dir, "replayed.txt");
        var (exit, log) = Run(-1, "--replay", path, "--journal", replayed);
        Assert.True(exit == 0, log.ToString());
        // The headless run has to reproduce the match from the recorded frame times alone, down to
        // the same score and frame count.
        Assert.Contains($"[Info] Replay verified - score {recording.Footer.Score} - frames {recording.Footer.Frames}", log.All);
        Assert.Equal(File.ReadAllText(journal), File.ReadAllText(replayed));

        // In the window at ×8, through every view and a pause, the replay still plays the same match.
        var script = $$"""
            dotnet "{{DesktopProcess.Executable}}" --content "{{DesktopProcess.ContentRoot}}" --replay "{{path}}" --frames 900 > "{{_dir}}/view.log" 2>&1 &
            app=$!
            wid=$(xdotool search --sync --name '^Velmor$' | head -1)
            for i in $(seq 1 200); do grep -q "Scene entered: GAME" "{{_dir}}/view.log" && break; sleep 0.2; done
            xdotool windowactivate --sync "$wid"
            # Each key held for a while, so that its press and release land in frames of their own on a busy machine.
            press() { xdotool keydown "$1"; sleep 0.4; xdotool keyup "$1"; sleep 0.5; }
            for k in 8 F6 F6 space space F6; do press "$k"; done
            wait $app
            """;
        // The program's configuration folder is redirected so that the check for tournament.db
        // below looks at this run only and not at the user's own results.
        var config = Path.Combine(_dir, "config");
        // The script waits up to 200 * 0.2 = 40 seconds for the match scene before it sends keys,
        // since earlier ones would miss the match. Space is sent twice, to pause and to resume.
        // Its last command is a wait for the program, so the exit code seen here is the program's
        // own.
        var v = DesktopProcess.RunUnderXvfb(["bash", "-c", script], new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["HOME"] = _dir }, timeoutSeconds: 240);
        // Read before the assertions so that a failed exit code is reported together with the
        // program's output.
        var viewLog = File.ReadAllText(Path.Combine(_dir, "view.log"));
        Assert.True(v.ExitCode == 0, v.All + viewLog);
        Assert.Contains("Replay view - CloseUp", viewLog);
        Assert.Contains($"Replay verified - score {recording.Footer.Score} - frames {recording.Footer.Frames}", viewLog);
        // Watching a replay adds no match to the player's results.
        Assert.False(File.Exists(Path.Combine(config, "Velmor", "tournament.db")), "the replay stored its match in the results");
    }

    /// <summary>
    /// Each row pairs a kind of damage, which the test applies by name, with a piece of the error
    /// message it must produce. A new row needs a matching branch in the test, or it would replay
    /// an undamaged file.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "missing", "the file does not exist" },
        { "truncated", "is truncated" },
        { "magic", "is not a replay file (wrong magic)" },
        { "newer", $"has format version {MatchRecording.FormatVersion + 1}, newer than this build reads ({MatchRecording.FormatVersion})" },
        { "build", "was recorded by another build (build 0123" },
        { "content", "was recorded with other content (content hash feed" },
        { "commands", "is damaged: its commands do not hold" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_recording_is_refused_before_anything_runs(string damage, string says)
    {
        // A minimal recording that matches this build and content, so that the one damage applied
        // below is the only reason for a refusal.
        var good = new MatchRecording
        {
            Header = new RecordingHeader { BuildId = MatchRecording.CurrentBuildId, ContentHash = MatchRecording.ContentHashOf(DesktopProcess.ContentRoot), Mode = "InfiniteChallenge", MatchSeed = 3, FixedStep = 1f / 60f },
            Commands = [(byte)CommandOp.Still, 0, (byte)CommandOp.Fire, 1, 0],
            Footer = new RecordingFooter { Frames = 2, End = RecordingEnd.Stopped },
        };
        var path = Path.Combine(_dir, damage + ".vreplay");
        // These four edits come before Save, so the file is well formed and only its contents are
        // foreign or inconsistent. Truncation and the wrong magic are applied to the saved bytes
        // afterwards, because Save would not write such a file.
        if (damage == "build") good.Header.BuildId = "0123456789abcdef";
        if (damage == "content") good.Header.ContentHash = "feedfeed";
        if (damage == "newer") good.Header.FormatVersion = MatchRecording.FormatVersion + 1;
        // The command bytes stay as they are while the footer claims 3 frames instead of 2.
        if (damage == "commands") good.Footer.Frames = 3;
        if (damage != "missing") good.Save(path);
        var bytes = damage == "missing" ? [] : File.ReadAllBytes(path);
        if (damage == "truncated") File.WriteAllBytes(path, bytes[..^12]);
        if (damage == "magic") { bytes[0] = (byte)'X'; File.WriteAllBytes(path, bytes); }

        var (exit, log) = Run(-1, "--replay", path);
        Assert.Equal(1, exit);
        // Fails on a second error line as well as on none: the user should see one reason, not a
        // chain of them.
        var error = Assert.Single(log.All, l => l.StartsWith("[Error]", StringComparison.Ordinal));
        Assert.StartsWith($"[Error] Replay '{path}' ", error);
        Assert.Contains(says, error);
        // Refused before the game started: not a line of it.
        Assert.DoesNotContain(log.All, l => l.Contains("Scene entered", StringComparison.Ordinal) || l.Contains("Headless run started", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("both")]
    [InlineData("folder")]
    public void Record_with_replay_or_into_a_folder_that_cannot_be_written_exits_2_before_the_match(string bad)
    {
        // An ordinary file stands where a parent folder is needed, so creating the folder fails
        // whatever rights the tests run with.
        var notAFolder = Path.Combine(_dir, "file");
        File.WriteAllText(notAFolder, "x");
        string[] args = bad == "both"
            ? ["--headless", "--record", Path.Combine(_dir, "a.vreplay"), "--replay", Path.Combine(_dir, "b.vreplay")]
            : ["--headless", "--auto-match", "--record", Path.Combine(notAFolder, "sub", "a.vreplay"), "--content", DesktopProcess.ContentRoot];
        var r = DesktopProcess.Run(args);
        Assert.True(r.ExitCode == 2, r.All);
        if (bad == "both") Assert.Contains("--record and --replay cannot be used together", r.Error);
        else Assert.Contains("--record: folder", r.Error);
        // Contradictory options bring up the usage text; an unusable folder is reported with the
        // option's name.
        Assert.Contains(bad == "both" ? "Usage:" : "--record", r.All);
        Assert.DoesNotContain("Tournament - match", r.All);
    }

    [Fact]
    public void A_fault_at_frame_N_writes_the_crash_report_and_the_match_and_its_replay_meets_the_fault_at_frame_N()
    {
        // The frame at which the fault is raised; the literal 400 in the report check below has to
        // change with it.
        const long at = 400;
        var (exit, log) = Run(at, "--autoplay", "--seed", "3");
        Assert.True(exit == 70, log.ToString());
        var data = Path.Combine(_dir, "data");
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        // The recording lies beside the report and differs only in its extension, so one can be
        // found from the other.
        var replay = Path.ChangeExtension(report, ".vreplay");
        Assert.True(File.Exists(replay), string.Join(", ", Directory.GetFiles(data)));
        Assert.Matches(@"crash-\d{4}-\d{2}-\d{2}-\d{6}\.txt$", report);
        var text = File.ReadAllText(report, Encoding.UTF8);
        Assert.Contains("Injected fault at match frame 400", text);
        Assert.Contains("Build: ", text);
        Assert.Contains($"crashed at match frame {at}", text);
        Assert.Contains("Match: seed 3 (shared source), engine generator state ", text);
        // The heading is 19 characters long, so adding 20 also skips the character after it. The
        // range then checks that the tail holds a useful number of lines and no more than the 200
        // promised.
        var lastLines = text[(text.IndexOf("Last 200 log lines:", StringComparison.Ordinal) + 20)..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lastLines.Length, 50, 200);
        Assert.Contains(log.All, l => l.Contains($"the crash report is '{report}'", StringComparison.Ordinal));

        var recording = MatchRecording.Load(replay, null, out var error);
        Assert.True(recording != null, error);
        // Frames count from 0 and the crashing one is included: a fault at frame 400 leaves 401
        // frames.
        Assert.Equal((RecordingEnd.Crashed, at + 1), (recording!.Footer.End, recording.Footer.Frames));

        // The same fault in the replay is met at the same frame; without it, the replay says where they part.
        var kept = Path.Combine(_dir, "crashed.vreplay");
        // The recording is moved out first, because the data folder is deleted next to clear away
        // the first crash report.
        File.Move(replay, kept);
        replay = kept;
        Directory.Delete(data, recursive: true);
        (exit, log) = Run(at, "--replay", replay);
        // Meeting the recorded crash does not turn the run into a success: the replay exits with
        // the same crash code, 70.
        Assert.True(exit == 70, log.ToString());
        Assert.Contains($"[Info] Replay met the recorded crash at frame {at}", log.All);
        (exit, log) = Run(-1, "--replay", replay);
        // With no fault injected the replay gets past the frame where the recording ends in a
        // crash, which counts as a divergence at that frame.
        Assert.Equal(1, exit);
        Assert.Contains($"[Error] Replay diverged at frame {at}", log.All);
    }
}
