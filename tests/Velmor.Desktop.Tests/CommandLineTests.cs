using Xunit;

namespace Velmor.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--frames abc", "abc")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--seed x1", "--seed must be a whole number")]
    [InlineData("--fixed-step -1", "--fixed-step must be more than 0")]
    [InlineData("--log-level loud", "loud")]
    [InlineData("--demo nothing", "nothing")]
    [InlineData("--headless --frames 5 --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--frames 5 --screenshot a.jpg", "must end in .png")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--content /no/such/folder", "'/no/such/folder' does not exist")]
    [InlineData("--touch maybe", "maybe")]
    [InlineData("--target-dummy 1,2", "--target-dummy must be X,Y,Z in metres (e.g. 2,0,12), not '1,2'")]
    [InlineData("--target-dummy 1,x,2", "not '1,x,2'")]
    public void Bad_flags_print_what_is_wrong_and_the_usage_and_exit_2(string args, string expected)
    {
        var r = DesktopProcess.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(expected, r.Error);
        Assert.Contains("--headless", r.Error); // the usage follows
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var r = DesktopProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--headless", "--frames", "--fixed-step", "--seed", "--screenshot", "--fullscreen", "--content", "--log-level", "--demo", "--touch" })
            Assert.Contains(flag, r.Output);
        // Both ways of playing, with the keyboard-and-mouse bindings.
        foreach (var binding in new[] { "keyboard and mouse", "right button (held)", "A / D", "Esc", "With --touch" })
            Assert.Contains(binding, r.Output);
    }

    [Theory]
    [InlineData("", "InputMgr - keyboard and mouse input")]
    [InlineData("--touch", "InputMgr - touch input")]
    public void A_match_is_played_with_keyboard_and_mouse_unless_touch_is_asked_for(string flag, string expected)
    {
        var args = new List<string> { "--headless", "--auto-match", "--frames", "600", "--content", DesktopProcess.ContentRoot };
        if (flag.Length > 0) args.Add(flag);
        var r = DesktopProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Scene entered: GAME", r.Output);
        Assert.Contains(expected, r.Output);
    }

    [Fact]
    public void Target_dummies_stand_where_the_flags_say_when_the_stage_starts()
    {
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
        Assert.Contains("Headless run finished after 30 frames", r.Output);
    }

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
}
