namespace Velmor.Engine.Audio.Synthesis;

/// <summary>Tempo, metre and length of a music recipe, its instruments and its tracks.</summary>
public sealed record MusicSpec(
    double Bpm,
    int BeatsPerBar,
    int Bars,
    IReadOnlyDictionary<string, IReadOnlyList<VoiceSpec>> Instruments,
    IReadOnlyList<TrackSpec> Tracks)
{
    public double SecondsPerBeat => 60.0 / Bpm;

    public double LengthSeconds => Bars * BeatsPerBar * SecondsPerBeat;
}
