namespace Velmor.Engine.Audio.Synthesis;

/// <summary>Response of a voice's filter.</summary>
public enum FilterType
{
    Lowpass,
    Highpass,
    Bandpass,
}
