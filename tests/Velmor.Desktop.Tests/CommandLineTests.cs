/*
 * Starts the desktop program as a separate process with different flags and judges it by its exit
 * code and by the text it prints. Exit code 2 means the flags were refused, 1 that no display
 * could be reached, and 0 that the run or the help finished. The tests share no state and can run
 * in any order. Those that need an output folder make a temporary one and delete it in a finally
 * block, so a failed assertion leaves nothing behind.
 */
using Xunit;

namespace Velmor.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each case gives a command line and a fragment of the message expected for it. Some flags are
    /// fine alone and are refused only for what they are combined with or lack, such as
    /// --screenshot without --frames. The seed 9999999999 is a whole number but lies beyond the
    /// 32-bit range, so it checks the range and not just the digits.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames abc", "abc")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--seed x1", "--seed must be a whole number")]
    [InlineData("--seed 9999999999", "--seed must be a whole number from -2147483648 to 2147483647, not '9999999999'")]
    [InlineData("--fixed-step -1", "--fixed-step must be more than 0")]
    [InlineData("--log-level loud", "loud")]
    [InlineData("--demo nothing", "nothing")]
    [InlineData("--headless --frames 5 --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--frames 5 --screenshot a.jpg", "must end in .png")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--content /no/such/folder", "'/no/such/folder' does not exist")]
    [InlineData("--touch maybe", "maybe")]
    [InlineData("--camera fly", "--camera needs --dev (kinds: tps, observer, fly, flyover, closeup, vehicle, free)")]
    [InlineData("--dev --camera drone", "--camera must be one of tps, observer, fly, flyover, closeup, vehicle, free, not 'drone'")]
    [InlineData("--dev --camera 3", "not '3'")]
    [InlineData("--target-dummy 1,2", "--target-dummy must be X,Y,Z in metres (e.g. 2,0,12), not '1,2'")]
    [InlineData("--target-dummy 1,x,2", "not '1,x,2'")]
    [InlineData("--mode arcade", "--mode must be infinite or battle, not 'arcade'")]
    [InlineData("--auto-match --mode Battle", "--mode must be infinite or battle, not 'Battle'")]
    [InlineData("--mode battle", "--mode needs --auto-match")]
    public void Bad_flags_print_what_is_wrong_and_the_usage_and_exit_2(string args, string expected)
    {
        // The line is cut at every space, so "--frames abc" becomes two arguments and no case can
        // hold an argument with a space in it.
        var r = DesktopProcess.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(expected, r.Error);
        Assert.Contains("--headless", r.Error); // the usage follows
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var r = DesktopProcess.Run(new[] { "--help" });
        // Help that was asked for goes to standard output with exit code 0, while the usage after
        // a bad flag goes to standard error with 2.
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--headless", "--frames", "--fixed-step", "--seed", "--screenshot", "--fullscreen", "--content", "--log-level", "--demo", "--touch" })
            Assert.Contains(flag, r.Output);
        // Both ways of playing, with the keyboard-and-mouse bindings.
        foreach (var binding in new[] { "keyboard and mouse", "right button (held)", "A / D", "Esc", "With --touch" })
            Assert.Contains(binding, r.Output);
    }

    /// <summary>
    /// Each case adds its flags to the same headless match and names a log line that shows they
    /// took effect. The empty case covers the default input.
    /// </summary>
    [Theory]
    [InlineData("", "InputMgr - keyboard and mouse input")]
    [InlineData("--touch", "InputMgr - touch input")]
    [InlineData("--dev --camera vehicle", "Dev camera - vehicle")]
    [InlineData("--mode battle --seed 4", "Tournament - match 1 begins with seed 4, battle")]
    public void A_match_is_played_with_keyboard_and_mouse_unless_touch_is_asked_for(string flag, string expected)
    {
        var args = new List<string> { "--headless", "--auto-match", "--frames", "600", "--content", DesktopProcess.ContentRoot };
        // Splitting an empty string gives one empty string, not none, so without this check the
        // default case would pass an empty argument to the program.
        if (flag.Length > 0) args.AddRange(flag.Split(' '));
        var r = DesktopProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Scene entered: GAME", r.Output);
        Assert.Contains(expected, r.Output);
    }

    [Fact]
    public void Target_dummies_stand_where_the_flags_say_when_the_stage_starts()
    {
        // The flag is given twice to show that a second dummy adds to the first instead of
        // replacing it. The second position starts with a minus sign, so it also checks that such
        // a value is not read as another flag.
        var r = DesktopProcess.Run(["--headless", "--auto-match", "--frames", "600", "--content", DesktopProcess.ContentRoot,
            "--target-dummy", "2,0,12", "--target-dummy", "-2.5,0,14"]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("TargetDummyMgr - a target dummy stands at <2.0, 0.0, 12.0>", r.Output);
        Assert.Contains("TargetDummyMgr - a target dummy stands at <-2.5, 0.0, 14.0>", r.Output);
    }

    [Fact]
    public void Headless_runs_the_frames_and_exits_0()
    {
        var r = DesktopProcess.Run(new[] { "--headless", "--frames", "30", "--content", DesktopProcess.ContentRoot });
        Assert.True(r.ExitCode == 0, r.All);
        // The count in the message has to match --frames, so a run that stopped early would fail
        // here even with exit code 0.
        Assert.Contains("Headless run finished after 30 frames", r.Output);
    }

    /// <summary>
    /// WAYLAND_DISPLAY is unset in both cases, so DISPLAY alone decides the message. Display :4242
    /// stands for the socket X4242, which is expected not to exist on the test machine.
    /// </summary>
    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":4242", "no X server at /tmp/.X11-unix/X4242")]
    public void Without_a_display_the_window_refuses_clearly_and_exits_1(string? display, string expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var r = DesktopProcess.Run(new[] { "--frames", "5" }, env);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(expected, r.Error);
        Assert.Contains("--headless", r.Error);
    }

    [Theory]
    // Only the last folder level is made; a folder that cannot be written is refused before the window opens.
    [InlineData("--screenshot", "missing/deeper/shot.png", "does not exist (only the last level, 'deeper', is created)")]
    [InlineData("--scene-shots", "missing/deeper", "does not exist (only the last level, 'deeper', is created)")]
    [InlineData("--scene-shots", "/proc/velmor-shots", "cannot be written")]
    [InlineData("--scene-shots", "a-file/shots", "does not exist")]
    public void Output_folders_that_cannot_be_written_are_refused_before_start_with_exit_2(string flag, string target, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("velmor-out-").FullName;
        try
        {
            // A plain file where a parent folder is needed: in the case "a-file/shots" the parent
            // exists but is no folder, and the message is still "does not exist".
            File.WriteAllText(Path.Combine(dir, "a-file"), "");
            var path = Path.IsPathRooted(target) ? target : Path.Combine(dir, target);
            // No display: a refusal that came later would say so instead.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            var r = DesktopProcess.Run(["--frames", "5", flag, path, "--content", DesktopProcess.ContentRoot], env);
            Assert.True(r.ExitCode == 2, r.All);
            Assert.Contains(flag + ": folder '", r.Error);
            Assert.Contains(expected, r.Error);
            // A refusal must not leave half of the path behind: with "missing/deeper" neither
            // level may have been made.
            Assert.False(Directory.Exists(Path.Combine(dir, "missing")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_output_folder_one_level_short_is_made_before_start()
    {
        var dir = Directory.CreateTempSubdirectory("velmor-out-").FullName;
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
            var r = DesktopProcess.Run(["--frames", "5", "--scene-shots", Path.Combine(dir, "shots"), "--content", DesktopProcess.ContentRoot], env);
            // Exit code 1 instead of 2 shows that the folder was accepted and the run got as far
            // as looking for a display.
            Assert.Equal(1, r.ExitCode); // then it needs the display it does not have
            Assert.True(Directory.Exists(Path.Combine(dir, "shots")));
            // No frame was drawn, so any file in here would be a leftover of the start-up checks.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "shots")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_readme_flag_table_lists_every_flag_the_usage_prints()
    {
        var r = DesktopProcess.Run(["--help"]);
        var readme = File.ReadAllText(Path.Combine(DesktopProcess.RepoRoot, "README.md"));
        // Takes the long flag that begins an indented usage line, after any short forms: a line
        // starting "  -x, --example" would give "--example". Flags mentioned later in a line are
        // not collected.
        var flags = System.Text.RegularExpressions.Regex.Matches(r.Output, @"^\s+(?:-\S+, )*(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToList();
        // Guards the loop below: if the usage layout changed and the pattern matched nothing, the
        // loop would check nothing and the test would pass.
        Assert.Contains("--view", flags);
        // The text looked for has no closing backtick, so a table row may show a value after the
        // flag inside the same code span.
        foreach (var flag in flags)
            Assert.True(readme.Contains($"| `{flag}", StringComparison.Ordinal), $"README's flag table has no row for {flag}");
    }
}
