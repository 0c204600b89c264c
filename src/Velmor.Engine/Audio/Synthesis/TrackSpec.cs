namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// One line of a music recipe: an instrument, the step length in beats and the note pattern,
/// which repeats until the end of the piece.
/// </summary>
public sealed record TrackSpec(string Instrument, double Step, double Gate, double Gain, IReadOnlyList<NoteStep> Steps);
