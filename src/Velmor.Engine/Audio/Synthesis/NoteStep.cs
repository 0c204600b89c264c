namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// One step of a pattern. A step that starts notes holds their frequencies (none for an
/// unpitched hit) and how many steps they last; a hold or a rest step has no notes.
/// </summary>
public readonly record struct NoteStep(double[]? Frequencies, bool Hit, double Velocity, int Length)
{
    public bool StartsNote => Hit || Frequencies is not null;
}
