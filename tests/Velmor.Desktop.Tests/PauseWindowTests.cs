/*
 * Drives the built game through bash scripts on a virtual X screen and judges each run by what it
 * leaves behind. A test composes a script from the shared prelude, starts the game in the
 * background with its output sent to a log, and lets log lines pace the key presses, because input
 * sent before a scene is up would be lost. Once the process has ended, the test reads the log, the
 * screenshots, the stored preferences and the results database. The last test needs no input, so
 * it starts the game directly and measures its running time.
 */
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>
/// The pause menu in a real window, driven with real keys: Esc opens it over the match, the arrows
/// and Enter pick "Abandon match" and confirm it, and the game goes back to the tournament with the
/// match stored as aborted.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PauseWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own folder.
    /// It serves as home and config folder, which keeps preferences and match results from leaking
    /// between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-pause-").FullName;

    public void Dispose() => WindowScript.KeepShotsAndDelete(_dir, "pause-");

    /// <summary>The game in the window, for up to two minutes at 60 fps.</summary>
    private static string GameCommand => $"dotnet \"{DesktopProcess.Executable}\" --content \"{DesktopProcess.ContentRoot}\" --frames 7200";

    /// <summary>
    /// The start of each script: the scratch folder as home, the window script's functions,
    /// <c>key K</c> (down and up in frames of their own) and <c>window</c> (finds the game's window as
    /// <c>$wid</c> and gives it the focus).
    /// </summary>
    private string Prelude(string log) => $$"""
        cd "{{_dir}}"
        export XDG_CONFIG_HOME="{{_dir}}/config" HOME="{{_dir}}"
        app=
        {{WindowScript.Functions(_dir, log)}}
        key() { xdotool keydown $1; sleep 0.1; xdotool keyup $1; sleep 0.15; }
        window() { wid=$(xdotool search --sync --name '^Velmor$' | head -1); xdotool windowactivate --sync "$wid" 2>/dev/null || true; }
        """;

    [WindowFact]
    public void Esc_opens_the_pause_menu_and_abandoning_by_keyboard_returns_to_the_tournament_with_the_match_aborted()
    {
        var log = Path.Combine(_dir, "app.log");
        var recording = Path.Combine(_dir, "abandoned.vreplay");
        // The focus starts on the menu's first button, so two Downs reach "Abandon match". In the
        // question that follows, Up moves the focus before Return confirms. The pauses before the
        // shots give the changed menu time to be drawn.
        var script = $$"""
            {{Prelude(log)}}
            {{GameCommand}} --seed 5 --auto-match --record "{{recording}}" > "{{log}}" 2>&1 &
            app=$!
            waitfor "Scene entered: GAME"
            window
            sleep 2
            key Escape
            waitfor "Pause menu opened (Esc)"
            sleep 0.3
            shot 1-pause
            key Down
            key Down
            key Return
            sleep 0.3
            shot 2-confirm
            key Up
            key Return
            waitfor "Pause menu - match abandoned"
            waitfor "Scene entered: LOBBY"
            sleep 0.5
            shot 3-tournament
            kill $app
            wait $app
            exit 0
            """;
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], new Dictionary<string, string?>(), timeoutSeconds: 150);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        // The script ends with exit 0 whatever status the killed game returns, so another code
        // means that a step before it gave up. The message adds the log because the game's output
        // went there and not to the console.
        Assert.True(r.ExitCode == 0, r.All + text);
        Assert.DoesNotContain("[error]", text);
        Assert.Contains("[info] Tournament - match 1 aborted", text);

        var pause = PngImage.Load(Path.Combine(_dir, "1-pause.png"));
        var confirm = PngImage.Load(Path.Combine(_dir, "2-confirm.png"));
        // The menu's window sits in the middle of the dimmed match, its first button framed by the focus.
        var (w, h) = (pause.Width, pause.Height);
        var face = pause[w / 2, h / 2];
        Assert.True(face.R < 80 && face.G < 80 && face.B < 90, $"the pause menu's window is not in the middle: {face}");
        Assert.True(pause.Differs(confirm, 0, 0, w, h) > 0.02, "the question did not appear over the pause menu");

        // The path follows from XDG_CONFIG_HOME in the prelude. Asking for up to 8 results while
        // expecting exactly one also catches a match that was stored twice.
        using var store = Velmor.Tournament.ResultsStore.Open(Path.Combine(_dir, "config", "Velmor", "tournament.db"));
        Assert.True(Assert.Single(store.Recent(8)).Aborted);

        // The match recorded in the window replays headless to the same abandoned end.
        Assert.Contains("[info] Recorded match - score", text);
        // The replay can only start here, after the game has exited and finished its recording.
        var replay = DesktopProcess.Run(["--headless", "--replay", recording, "--content", DesktopProcess.ContentRoot], timeoutSeconds: 120);
        Assert.True(replay.ExitCode == 0, replay.All);
        Assert.Contains("Replay verified - score", replay.All);
    }

    [WindowFact]
    public void Closing_the_window_or_a_stop_signal_during_a_match_stores_it_as_aborted_and_on_the_menus_stores_nothing()
    {
        var log = Path.Combine(_dir, "app.log");
        var game = GameCommand + " --seed 5";
        // Three runs share one config folder but need separate logs. Each log gets the game's exit
        // status appended and is then moved away, so the next waitfor cannot match a line left by
        // the run before. The window is looked up again where it must be closed, since each
        // process opens a new one; the stop signal needs only the process id.
        var script = $$"""
            {{Prelude(log)}}
            # The window's close button during a match.
            {{game}} --auto-match > "{{log}}" 2>&1 &
            app=$!
            waitfor "Scene entered: GAME"
            window
            sleep 1
            shot 1-match
            {{WindowCloser.Command}} "$wid" || exit 5
            wait $app; echo "exit $?" >> "{{log}}"; mv "{{log}}" "{{_dir}}/1-close.log"
            # A stop signal during a match.
            {{game}} --auto-match > "{{log}}" 2>&1 &
            app=$!
            waitfor "Scene entered: GAME"
            sleep 1
            kill -TERM $app
            wait $app; echo "exit $?" >> "{{log}}"; mv "{{log}}" "{{_dir}}/2-term.log"
            # The close button on the title screen.
            {{game}} > "{{log}}" 2>&1 &
            app=$!
            waitfor "Scene entered: INTRO"
            window
            sleep 1
            {{WindowCloser.Command}} "$wid" || exit 5
            wait $app; echo "exit $?" >> "{{log}}"; mv "{{log}}" "{{_dir}}/3-title.log"
            exit 0
            """;
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], new Dictionary<string, string?>(), timeoutSeconds: 240);
        // A missing log reads as empty, so the assertion below can still build its message. A run
        // that stalled has not been renamed yet, which is why app.log is added there.
        string Log(string name) => File.Exists(Path.Combine(_dir, name)) ? File.ReadAllText(Path.Combine(_dir, name)) : "";
        var (close, term, title) = (Log("1-close.log"), Log("2-term.log"), Log("3-title.log"));
        Assert.True(r.ExitCode == 0, r.All + close + term + title + Log("app.log"));
        foreach (var text in new[] { close, term, title })
        {
            Assert.DoesNotContain("[error]", text);
            // The status comes from the game itself. A process that SIGTERM simply killed would
            // show 143 (128 + 15), so 0 means it handled the signal and shut down in order.
            Assert.EndsWith("exit 0\n", text);
        }
        Assert.Contains("[info] Tournament - match 1 aborted", close);
        Assert.Contains("[info] Stopped by SIGTERM", term);
        // This is match 2 because the run before it already stored match 1 in the same database.
        Assert.Contains("[info] Tournament - match 2 aborted", term);
        Assert.DoesNotContain("aborted", title);
        Assert.True(PngImage.Load(Path.Combine(_dir, "1-match.png")).Width == 1280);

        using var store = Velmor.Tournament.ResultsStore.Open(Path.Combine(_dir, "config", "Velmor", "tournament.db"));
        var stored = store.Recent(8);
        // One result each from the closed and the signalled match; a third would mean that closing
        // the title screen stored something.
        Assert.Equal(2, stored.Count);
        Assert.All(stored, m => Assert.True(m.Aborted));
    }

    [WindowFact]
    public void F11_and_alt_enter_switch_the_window_mode_through_the_settings_and_the_enter_of_alt_enter_presses_no_button()
    {
        var log = Path.Combine(_dir, "app.log");
        // Return is pressed while Alt is held down, so the game sees the combination. The second
        // wait for "borderless" asks for the line's second occurrence, as the first F11 already
        // logged one. The grep comes before the plain Enter, which opens the tournament on
        // purpose.
        var script = $$"""
            {{Prelude(log)}}
            {{GameCommand}} > "{{log}}" 2>&1 &
            app=$!
            waitfor "Scene entered: INTRO"
            window
            sleep 1
            key F11
            waitfor "Display - window mode borderless"
            shot 1-borderless
            xdotool keydown alt; sleep 0.1; key Return; xdotool keyup alt; sleep 0.15
            waitfor "Display - window mode windowed"
            key F11
            waitfor "Display - window mode borderless" 2
            sleep 0.5
            grep -q "Tournament - Launch" "{{log}}" && { echo "the Enter of Alt+Enter pressed the title's button"; kill $app; exit 6; }
            # A plain Enter presses the focused button (the tournament opens).
            key Return
            waitfor "Tournament - Launch"
            {{WindowCloser.Command}} "$wid" || exit 5
            wait $app
            exit $?
            """;
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], new Dictionary<string, string?>(), timeoutSeconds: 150);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        // Here the script passes on the game's own exit status, so this also checks that closing
        // the window ended it normally.
        Assert.True(r.ExitCode == 0, r.All + text);
        Assert.DoesNotContain("[error]", text);
        Assert.DoesNotContain("Fullscreen toggled", text);
        Assert.Equal(1280, PngImage.Load(Path.Combine(_dir, "1-borderless.png")).Width);
        // The mode went borderless, windowed, borderless, so the last switch is the one that must
        // be stored.
        var prefs = File.ReadAllText(Path.Combine(_dir, "config", "Velmor", "prefs.json"));
        Assert.Contains("\"WindowMode\": \"borderless\"", prefs);
    }

    [WindowFact]
    public void The_stored_frame_cap_holds_in_the_window_and_a_size_the_monitor_refuses_falls_back_to_1280x720()
    {
        var config = Path.Combine(_dir, "config", "Velmor");
        // The game has not run yet, so its config folder must be created before the preferences
        // can be placed in it.
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "prefs.json"),
            "{ \"ints\": { \"FrameCap\": 30, \"ShowFps\": 1 }, \"strings\": { \"WindowSize\": \"2560x1440\" } }");
        // No script exports these variables here, so they are passed to the process directly.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"), ["HOME"] = _dir };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var r = DesktopProcess.RunUnderXvfb(["dotnet", DesktopProcess.Executable, "--content", DesktopProcess.ContentRoot, "--frames", "120", "--frame-report"], env, timeoutSeconds: 120);
        watch.Stop();
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("The monitor refused the display mode windowed 2560x1440; using a 1280x720 window", r.All);
        Assert.Contains("Frame report - 120 frames - engine CPU time per frame", r.All);
        // 120 frames at 30 fps take 4 s at least; the default cap of 60 would take 2.
        Assert.True(watch.Elapsed.TotalSeconds >= 4, $"120 frames took {watch.Elapsed.TotalSeconds:0.0} s");
        // The fallback size replaces the refused one in the stored preferences too, not just for
        // this run.
        var prefs = File.ReadAllText(Path.Combine(config, "prefs.json"));
        Assert.Contains("\"WindowSize\": \"1280x720\"", prefs);
    }
}
