/*
 * Runs headless hosts to the end of their loop and compares the outcome with the frames actually
 * run. The tests act from the drawn hook, which is raised inside the loop, to fail, quit or stop
 * at a chosen frame. The failure panel's text helpers are checked on their own, without a host.
 */
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Hosting;

/// <summary>The run loop every host shares: the frame budget, the quit and failure checks, the drawn hook and the last frame's screenshot.</summary>
public class EngineHostTests
{
    [Fact]
    public void The_loop_runs_the_budget_raising_the_drawn_hook_once_a_frame()
    {
        using var host = new HeadlessHost { FrameBudget = 5 };
        int drawn = 0;
        // The clock's frame number already counts the frame being drawn, so it is 1 on the first
        // call.
        host.FrameDrawn += () => { drawn++; Assert.Equal(drawn, host.Engine.Clock.Frame); };
        Assert.Equal(HostOutcome.Finished, host.Run());
        Assert.Equal((5L, 5), (host.FramesRun, drawn));
        Assert.Equal(5 / 60.0, host.Engine.Clock.RealNow, 6);
    }

    [Fact]
    public void A_failure_ends_the_loop_after_its_frame_with_the_first_reason_and_the_first_error_line()
    {
        using var host = new HeadlessHost { FrameBudget = 100 };
        host.FrameDrawn += () =>
        {
            // A logged error does not end the loop: frame 3 still runs, and only Fail stops it
            // there.
            if (host.FramesRun == 2) Log.Error("Table.csv:3: the row is truncated");
            if (host.FramesRun == 3) { host.Engine.Fail("TableMgr init fail"); host.Engine.Fail("a later reason"); }
        };
        Assert.Equal(HostOutcome.Failed, host.Run());
        Assert.Equal(3, host.FramesRun);
        Assert.Equal("TableMgr init fail", host.Engine.Failure);
        // The first error line is kept apart from the failure reason, since it often names the
        // cause. Here it dates from a frame before the failure.
        Assert.Equal("Table.csv:3: the row is truncated", host.FirstError);
        Assert.True(host.Log.Contains(LogLevel.Error, "TableMgr init fail"));
        // Frames stepped by hand still run (tests look at what a failed start left).
        host.Step(2);
        Assert.Equal(5, host.FramesRun);
    }

    [Fact]
    public void Quit_and_stop_end_the_loop_and_a_screenshot_the_host_cannot_take_is_a_failed_outcome()
    {
        using (var host = new HeadlessHost { FrameBudget = 100 })
        {
            // Raised while frame 4 is being drawn; that frame is completed and counted before the
            // loop ends.
            host.FrameDrawn += () => { if (host.FramesRun == 4) host.Engine.Quit(); };
            Assert.Equal(HostOutcome.Finished, host.Run());
            Assert.Equal(4, host.FramesRun);
        }
        using (var host = new HeadlessHost { FrameBudget = 100 })
        {
            host.FrameDrawn += () => { if (host.FramesRun == 2) host.Stop(); };
            Assert.Equal(HostOutcome.Finished, host.Run());
            Assert.Equal(2, host.FramesRun);
        }
        using (var host = new HeadlessHost { FrameBudget = 3, ScreenshotPath = "last.png" })
        {
            // The three frames run as usual. Only the missing picture changes the outcome, as a
            // headless host has no window to take it from.
            Assert.Equal(HostOutcome.ScreenshotFailed, host.Run());
            Assert.True(host.Log.Contains(LogLevel.Error, "Screenshot 'last.png' cannot be taken: this host has no window"));
        }
    }

    /// <summary>
    /// A line number is kept with the file name, a quoted path wins over a quoted bundle name, and
    /// a line that names no file gives null.
    /// </summary>
    [Theory]
    [InlineData("TableMgr - Initialize - MobBase.csv:3: the row is truncated", "MobBase.csv:3")]
    [InlineData("Scene file 'streaming/Desktop/intro/intro.scene.json' is malformed at $.roots", "streaming/Desktop/intro/intro.scene.json")]
    [InlineData("Bundle 'world_yard': not found at 'streaming/Desktop/world_yard'", "streaming/Desktop/world_yard")]
    [InlineData("GameApp - OnCreate - TableMgr init fail!!!", null)]
    public void The_failure_panel_names_the_file_of_the_error_line(string line, string? file) =>
        Assert.Equal(file, FailurePanel.FileNamed(line));

    [Fact]
    public void The_failure_panel_wraps_at_words_and_cuts_words_longer_than_a_line()
    {
        // Counts each character as one unit wide, so the limits below are numbers of characters.
        Func<string, float> width = t => t.Length;
        Assert.Equal(["one two", "three"], FailurePanel.Wrap("one two three", 8, width));
        // The long word is cut into pieces of four, and its remainder "ij" still shares a line
        // with "k", which fills exactly four.
        Assert.Equal(["abcd", "efgh", "ij k"], FailurePanel.Wrap("abcdefghij k", 4, width));
    }
}
