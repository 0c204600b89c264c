namespace Velmor.Engine.Audio.Synthesis;

/// <summary>A resonant filter on a voice, its cutoff optionally swept over the voice's length.</summary>
public sealed record FilterSpec(FilterType Type, double Cutoff, double? CutoffEnd, double Q);
