using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Audio;

/// <summary>
/// A sound asset: interleaved float PCM in [-1, 1] at its own sample rate, mono or stereo. A clip
/// is made from samples in memory, from a WAV file, or from a sample provider (for example a
/// synthesis recipe) that renders the samples the first time they are needed — when the clip is
/// first played or its length is asked for. Clips are matched by <see cref="Name"/>.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _provider;
    // Frames a lazy clip will have, when its provider knows it up front: the length can then be
    // read (e.g. for "is playing" without an audio device) without rendering anything.
    private readonly int _declaredFrames = -1;

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>True once the samples exist (always for clips made from samples or files).</summary>
    public bool IsRendered => _samples != null;
    /// <summary>Set when the sample provider failed; the clip then plays as silence of length 0.</summary>
    public string? RenderError { get; private set; }

    /// <summary>Interleaved samples; renders a lazy clip first.</summary>
    public ReadOnlySpan<float> Samples => EnsureRendered();
    /// <summary>Samples per channel.</summary>
    public int FrameCount => _samples == null && _provider != null && _declaredFrames >= 0 ? _declaredFrames : EnsureRendered().Length / Channels;
    /// <summary>Duration in seconds at normal pitch.</summary>
    public float Length => (float)LengthSeconds;
    public double LengthSeconds => FrameCount / (double)SampleRate;

    private AudioClip(string name, int channels, int sampleRate, float[]? samples, Func<float[]>? provider, int declaredFrames = -1)
    {
        _declaredFrames = declaredFrames;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An audio clip needs a name", nameof(name));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Audio clip '{name}': mono or stereo only");
        if (sampleRate is <= 0 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Audio clip '{name}': invalid sample rate");
        if (samples != null && samples.Length % channels != 0)
            throw new ArgumentException($"Audio clip '{name}': {samples.Length} samples are not a whole number of {channels}-channel frames", nameof(samples));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        _samples = samples;
        _provider = provider;
    }

    /// <summary>A clip over interleaved samples. The array is kept, not copied: do not change it afterwards.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new AudioClip(name, channels, sampleRate, samples, null);
    }

    /// <summary>
    /// A clip whose interleaved samples come from <paramref name="provider"/> on first use. A provider
    /// that throws or returns unusable data is logged once and leaves a silent clip of length 0.
    /// </summary>
    public static AudioClip FromProvider(string name, int sampleRate, int channels, Func<float[]> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return new AudioClip(name, channels, sampleRate, null, provider);
    }

    /// <summary>
    /// A lazy clip whose length is known before rendering (<paramref name="frames"/> per channel):
    /// reading its length renders nothing; the samples are made when something needs them.
    /// </summary>
    public static AudioClip FromProvider(string name, int sampleRate, int channels, int frames, Func<float[]> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return new AudioClip(name, channels, sampleRate, null, provider, frames);
    }

    /// <summary>Loads a WAV file; the clip is named after the file without its extension.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="InvalidDataException">The file is not a readable PCM WAV; the message names the file and the fault.</exception>
    public static AudioClip LoadWav(string path, string? name = null)
    {
        var wav = WavFile.Read(path);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), wav.Channels, wav.SampleRate, wav.Samples, null);
    }

    /// <summary>Like <see cref="LoadWav"/>, but reports a missing or broken file as an error text instead of throwing.</summary>
    public static bool TryLoadWav(string path, out AudioClip? clip, out string? error, string? name = null)
    {
        try
        {
            clip = LoadWav(path, name);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException or ArgumentException)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Decodes a WAV image held in memory; <paramref name="source"/> names it in error messages.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav, string source)
    {
        var data = WavFile.Read(wav, source);
        return new AudioClip(name, data.Channels, data.SampleRate, data.Samples, null);
    }

    /// <summary>Encodes the clip as a PCM WAV image.</summary>
    public byte[] ToWav(int bitsPerSample = 16) => WavFile.Encode(Samples, Channels, SampleRate, bitsPerSample);

    public void SaveWav(string path, int bitsPerSample = 16) => File.WriteAllBytes(path, ToWav(bitsPerSample));

    /// <summary>Renders a lazy clip now (e.g. during loading) so the first play does no work.</summary>
    public void Preload() => EnsureRendered();

    private float[] EnsureRendered()
    {
        if (_samples != null) return _samples;
        var provider = _provider!;
        _provider = null;
        float[]? rendered = null;
        try
        {
            rendered = provider();
            if (rendered == null) RenderError = "the sample provider returned nothing";
            else if (rendered.Length % Channels != 0) RenderError = $"{rendered.Length} samples are not a whole number of {Channels}-channel frames";
        }
        catch (Exception e)
        {
            RenderError = e.Message;
        }
        if (RenderError != null)
        {
            Log.Error($"AudioClip - Render - '{Name}' failed: {RenderError}");
            rendered = Array.Empty<float>();
        }
        _samples = rendered!;
        return _samples;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Channels} ch, {SampleRate} Hz)";
}
