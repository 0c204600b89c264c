/*
 * Feeds known frame times to the statistics and checks the totals, the percentiles and the live
 * figures, then that a host records one entry per frame. Recording must not allocate, since it
 * happens in every frame.
 */
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Hosting;

public class FrameTimeStatsTests
{
    [Fact]
    public void The_report_gives_mean_median_p99_and_worst_of_every_frame_and_the_live_figures_follow_the_last_frames()
    {
        var stats = new FrameTimeStats();
        // 98 frames of 1 ms, one of 5 ms, one of 300 ms (beyond the histogram: the worst stays exact).
        for (int i = 0; i < 98; i++) stats.Record(1.0, 1 / 60.0);
        stats.Record(5.0, 1 / 60.0);
        stats.Record(300.0, 1 / 60.0);
        Assert.Equal(100, stats.Frames);
        Assert.Equal((98 + 5 + 300) / 100.0, stats.MeanMs, 6);
        // Percentiles may lie up to 0.01 ms above the true value, while mean and worst are exact.
        // Of 100 sorted times the 99th is the 5 ms one, so the 300 ms outlier does not reach P99.
        Assert.InRange(stats.P50Ms, 1.0, 1.01);
        Assert.InRange(stats.P99Ms, 5.0, 5.01);
        Assert.Equal(300.0, stats.WorstMs);
        Assert.Contains("100 frames", stats.Report());
        Assert.Contains("worst 300.000 ms", stats.Report());

        // The live counter: 60 frames per second of real time, the last frames' figures.
        Assert.InRange(stats.LiveFps, 59.0, 61.0);
        Span<char> text = stackalloc char[96];
        // Writes into the caller's buffer and returns the length used, so only that part is
        // compared.
        int n = stats.FormatLive(text);
        Assert.StartsWith("60 fps", text[..n].ToString());
    }

    [Fact]
    public void A_host_records_each_engine_frame()
    {
        using var host = new HeadlessHost();
        host.Step(10);
        Assert.Equal(10, host.Engine.FrameTimes.Frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) host.Engine.FrameTimes.Record(0.5, 1 / 60.0);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
