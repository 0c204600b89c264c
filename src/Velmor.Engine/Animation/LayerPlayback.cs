namespace Velmor.Engine.Animation;

/// <summary>
/// Playback of one controller layer inside one animator: the playing state and its unwrapped
/// normalised time, and during a cross-fade the destination state too.
/// </summary>
internal sealed class LayerPlayback
{
    public int Current;
    public double Time;
    /// <summary>Normalised time before the last advance (exit times look for crossings in (PrevTime, Time]).</summary>
    public double PrevTime;
    /// <summary>The state was (re)entered since the last advance: events at its start time fire too.</summary>
    public bool Entered = true;
    public float Length = 1f;
    public readonly float[] Weights;

    public int Next = -1;
    public double NextTime, NextPrevTime;
    public bool NextEntered;
    public float NextLength = 1f;
    public readonly float[] NextWeights;

    /// <summary>Seconds of animator time into the cross-fade, and its length.</summary>
    public float Elapsed, Duration;
    public float Weight;

    public LayerPlayback(int defaultState, float weight, int maxMotions)
    {
        Current = defaultState;
        Weight = weight;
        Weights = new float[maxMotions];
        NextWeights = new float[maxMotions];
    }

    public bool InTransition => Next >= 0;

    /// <summary>Ends a cross-fade at once: the destination becomes the playing state.</summary>
    public void CompleteTransition()
    {
        if (Next < 0) return;
        Current = Next;
        Time = NextTime;
        PrevTime = NextPrevTime;
        Entered = NextEntered;
        Length = NextLength;
        System.Array.Copy(NextWeights, Weights, Weights.Length);
        Next = -1;
        Elapsed = Duration = 0f;
    }

    public void Jump(int state, double normalizedTime)
    {
        Next = -1;
        Elapsed = Duration = 0f;
        Current = state;
        Time = PrevTime = normalizedTime;
        Entered = true;
    }
}
