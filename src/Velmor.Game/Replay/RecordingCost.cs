using System.Diagnostics;

namespace Velmor.Replay;

/// <summary>Time and bytes spent recording (commands, frames, journal), summed while a benchmark asks for it.</summary>
public sealed class RecordingCost
{
    private long _ticks, _bytes, _t0, _b0;
    private int _depth;

    public long Frames { get; internal set; }

    internal void Enter()
    {
        if (_depth++ > 0) return;
        _b0 = GC.GetAllocatedBytesForCurrentThread();
        _t0 = Stopwatch.GetTimestamp();
    }

    internal void Leave()
    {
        if (--_depth > 0) return;
        _ticks += Stopwatch.GetTimestamp() - _t0;
        _bytes += GC.GetAllocatedBytesForCurrentThread() - _b0;
    }

    public void Reset() { _ticks = _bytes = 0; Frames = 0; }

    /// <summary>Mean milliseconds and bytes per frame recorded.</summary>
    public (double Ms, double Bytes) PerFrame => Frames == 0 ? (0, 0) : (_ticks * 1000.0 / Stopwatch.Frequency / Frames, (double)_bytes / Frames);
}
