namespace Velmor.Engine.Audio.Synthesis;

/// <summary>A feedback echo over the whole mix: delay in seconds, feedback and wet level in [0, 1).</summary>
public sealed record EchoSpec(double Delay, double Feedback, double Mix);
