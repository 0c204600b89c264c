namespace Velmor.Engine.Audio.Synthesis;

/// <summary>Mono samples in [-1, 1] rendered from a recipe, with their rate and whether they loop.</summary>
public sealed class RenderedSound
{
    public RenderedSound(float[] samples, int sampleRate, bool loop)
    {
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>True when the last sample runs on seamlessly into the first.</summary>
    public bool Loop { get; }

    public double Duration => (double)Samples.Length / SampleRate;
}
