namespace Velmor.Engine.Routines;

/// <summary>
/// Things a routine can yield. Yielding null resumes on the next frame; yielding another routine
/// (or an enumerator, run as a nested routine) resumes when it ends; yielding an <see cref="IAsyncOp"/>
/// resumes once it is done.
/// </summary>
public static class Wait
{
    /// <summary>Resume after this many seconds of scaled game time (stops while the time scale is 0).</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);
    /// <summary>Resume after this many seconds of real time.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);
    public static WaitUntil Until(Func<bool> condition) => new(condition, true);
    public static WaitUntil While(Func<bool> condition) => new(condition, false);
    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
    /// <summary>Resume right after the next fixed step.</summary>
    public static readonly WaitFixedStep FixedStep = new();
}

public sealed class WaitSeconds
{
    public float Duration { get; }
    public bool Real { get; }
    public WaitSeconds(float duration, bool real) { Duration = duration; Real = real; }
}

public sealed class WaitUntil
{
    private readonly Func<bool> _condition;
    private readonly bool _until;
    public WaitUntil(Func<bool> condition, bool until) { _condition = condition; _until = until; }
    public bool Satisfied => _condition() == _until;
}

public sealed class WaitEndOfFrame { }
public sealed class WaitFixedStep { }
