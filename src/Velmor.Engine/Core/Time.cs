namespace Velmor.Engine;

/// <summary>Shortcuts to the current engine's clock.</summary>
public static class Time
{
    private static Clock C => Engine.Require.Clock;
    /// <summary>Scaled seconds since start, read at the start of the frame.</summary>
    public static double Now => C.Now;
    /// <summary>Scaled frame time (the fixed step inside fixed-step callbacks).</summary>
    public static float Delta => C.InFixedStep ? C.FixedStep : C.Delta;
    public static float RealDelta => C.RealDelta;
    public static double RealNow => C.RealNow;
    public static long Frame => C.Frame;
    public static float Scale { get => C.Scale; set => C.Scale = value; }
    public static float FixedStep { get => C.FixedStep; set => C.FixedStep = value; }
}
