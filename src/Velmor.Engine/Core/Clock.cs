namespace Velmor.Engine;

/// <summary>
/// The engine's clocks. The scaled clock (<see cref="Now"/>, <see cref="Delta"/>) stops when
/// <see cref="Scale"/> is 0; the real clock keeps running. Both are read at the start of a frame.
/// </summary>
public sealed class Clock
{
    /// <summary>Largest real frame time taken in one frame; longer hitches are clamped.</summary>
    public float MaxDelta { get; set; } = 1f / 3f;
    /// <summary>Seconds per fixed (physics) step at scale 1.</summary>
    public float FixedStep { get; set; } = 0.02f;
    public float Scale { get; set; } = 1f;

    public float Delta { get; private set; }
    public float RealDelta { get; private set; }
    public double Now { get; private set; }
    public double RealNow { get; private set; }
    public double FixedNow { get; private set; }
    public long Frame { get; private set; }
    /// <summary>True while the fixed-step phase runs (reading <see cref="Delta"/> there gives the fixed step).</summary>
    public bool InFixedStep { get; internal set; }

    private double _fixedAccumulator;

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0) realDt = 0;
        if (realDt > MaxDelta) realDt = MaxDelta;
        Frame++;
        RealDelta = realDt;
        RealNow += realDt;
        Delta = realDt * Scale;
        Now += Delta;
        _fixedAccumulator += Delta;
    }

    /// <summary>The running clocks (not the frame count), to start another run from the same instant.</summary>
    public ClockState Capture() => new(Now, RealNow, FixedNow, _fixedAccumulator, Scale);

    /// <summary>Sets the running clocks to a captured instant: a replayed match continues from the clock its recording began at.</summary>
    public void Restore(in ClockState state)
    {
        Now = state.Now;
        RealNow = state.RealNow;
        FixedNow = state.FixedNow;
        _fixedAccumulator = state.FixedAccumulator;
        Scale = state.Scale;
    }

    /// <summary>Takes one fixed step from the accumulator when one is due.</summary>
    internal bool TryTakeFixedStep()
    {
        if (FixedStep <= 0 || Scale <= 0) { _fixedAccumulator = 0; return false; }
        if (_fixedAccumulator + 1e-9 < FixedStep) return false;
        _fixedAccumulator -= FixedStep;
        FixedNow += FixedStep;
        return true;
    }
}

/// <summary>The clocks at one instant (see <see cref="Clock.Capture"/>).</summary>
public readonly record struct ClockState(double Now, double RealNow, double FixedNow, double FixedAccumulator, float Scale);
