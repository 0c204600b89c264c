using System.Globalization;

namespace Velmor.Engine.Hosting;

/// <summary>
/// The engine's own CPU time per frame, as the host measures it around the engine frame (buffer
/// swap and frame-rate wait left out): over the whole run in a fixed histogram of 10 µs buckets
/// (mean, median, 99th percentile, worst), and over the last frames for a live counter. Recording
/// allocates nothing.
/// </summary>
public sealed class FrameTimeStats
{
    private const double BucketMs = 0.01;
    private const int Buckets = 20_000; // up to 200 ms; longer frames count in the last bucket (the worst stays exact)
    private const int RecentCount = 120;
    private const double LiveRefreshSeconds = 0.5;

    private readonly int[] _histogram = new int[Buckets];
    private readonly double[] _recent = new double[RecentCount];
    private readonly double[] _sorted = new double[RecentCount];
    private int _recentNext, _recentFilled;
    private double _sumMs, _worstMs;
    private double _liveClock;
    private int _liveFrames;

    /// <summary>Frames recorded.</summary>
    public long Frames { get; private set; }
    public double MeanMs => Frames == 0 ? 0 : _sumMs / Frames;
    public double WorstMs => _worstMs;
    public double P50Ms => Percentile(0.50);
    public double P99Ms => Percentile(0.99);

    /// <summary>Frames per second of real time over the last half second.</summary>
    public double LiveFps { get; private set; }
    /// <summary>Mean and 99th percentile of the last frames (refreshed twice a second).</summary>
    public double LiveMeanMs { get; private set; }
    public double LiveP99Ms { get; private set; }

    /// <summary>Counts one frame of <paramref name="cpuMs"/> engine time after <paramref name="realSeconds"/> of real time since the last.</summary>
    public void Record(double cpuMs, double realSeconds)
    {
        if (!double.IsFinite(cpuMs) || cpuMs < 0) cpuMs = 0;
        Frames++;
        _sumMs += cpuMs;
        if (cpuMs > _worstMs) _worstMs = cpuMs;
        int bucket = (int)(cpuMs / BucketMs);
        _histogram[bucket < Buckets ? bucket : Buckets - 1]++;
        _recent[_recentNext] = cpuMs;
        _recentNext = (_recentNext + 1) % RecentCount;
        if (_recentFilled < RecentCount) _recentFilled++;

        _liveFrames++;
        _liveClock += realSeconds > 0 && double.IsFinite(realSeconds) ? realSeconds : 0;
        if (_liveClock >= LiveRefreshSeconds) RefreshLive();
    }

    private void RefreshLive()
    {
        LiveFps = _liveFrames / _liveClock;
        _liveFrames = 0;
        _liveClock = 0;
        double sum = 0;
        for (int i = 0; i < _recentFilled; i++) { _sorted[i] = _recent[i]; sum += _recent[i]; }
        // An insertion sort of at most 120 values twice a second: Array.Sort's first use in a
        // process makes the default comparer, an allocation a measured frame could meet.
        for (int i = 1; i < _recentFilled; i++)
        {
            double v = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j] > v) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = v;
        }
        LiveMeanMs = _recentFilled == 0 ? 0 : sum / _recentFilled;
        LiveP99Ms = _recentFilled == 0 ? 0 : _sorted[Math.Min(_recentFilled - 1, (int)Math.Ceiling(0.99 * _recentFilled) - 1)];
    }

    /// <summary>The upper edge of the bucket holding the given share of frames (the worst frame when that is less).</summary>
    private double Percentile(double share)
    {
        if (Frames == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(share * Frames));
        long seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += _histogram[i];
            if (seen >= rank) return Math.Min((i + 1) * BucketMs, _worstMs);
        }
        return _worstMs;
    }

    /// <summary>The line printed at exit by --frame-report.</summary>
    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"Frame report - {Frames} frames - engine CPU time per frame (buffer swap and frame wait excluded): mean {MeanMs:0.000} ms, p50 {P50Ms:0.000} ms, p99 {P99Ms:0.000} ms, worst {WorstMs:0.000} ms");

    /// <summary>The live counter's text into <paramref name="into"/> (no allocation); returns the characters written.</summary>
    public int FormatLive(Span<char> into)
    {
        into.TryWrite(CultureInfo.InvariantCulture, $"{LiveFps:0} fps  cpu {LiveMeanMs:0.00} ms  p99 {LiveP99Ms:0.00} ms", out int written);
        return written;
    }
}
