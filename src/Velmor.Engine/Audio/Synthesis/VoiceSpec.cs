namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// One sounding voice of a recipe: an oscillator or noise source with pitch sweep, vibrato,
/// FM, unison, an ADSR envelope, an optional filter and drive. As a layer it plays once at
/// <see cref="Start"/> for <see cref="Duration"/>; as part of an instrument each note of a
/// track plays it with the note's pitch and length.
/// </summary>
public sealed record VoiceSpec
{
    public Waveform Wave { get; init; }
    public double Freq { get; init; } = 440;
    public double? FreqEnd { get; init; }
    /// <summary>Seconds the pitch sweep takes; none: the whole voice.</summary>
    public double? Sweep { get; init; }
    /// <summary>Multiplier of a note's frequency when an instrument plays this voice.</summary>
    public double Ratio { get; init; } = 1;
    public double Duty { get; init; } = 0.5;
    public double Detune { get; init; }
    public int Unison { get; init; } = 1;
    public double Spread { get; init; }
    public double VibratoRate { get; init; }
    public double VibratoDepth { get; init; }
    public double FmRatio { get; init; } = 1;
    public double FmIndex { get; init; }
    public double? FmIndexEnd { get; init; }
    public double Attack { get; init; } = 0.002;
    public double Decay { get; init; } = 0.1;
    public double Sustain { get; init; } = 1;
    public double Release { get; init; } = 0.05;
    /// <summary>Gate time in seconds of a layer (notes take theirs from the track).</summary>
    public double Duration { get; init; }
    public double Start { get; init; }
    public double Gain { get; init; } = 1;
    public FilterSpec? Filter { get; init; }
    public double Drive { get; init; }
    public int? Seed { get; init; }
}
