namespace Velmor.Engine.Audio.Synthesis;

/// <summary>Oscillator shapes of a recipe voice.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Pulse,
    Noise,
}
