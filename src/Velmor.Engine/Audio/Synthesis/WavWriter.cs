/*
 * Emits a 44-byte header and then the samples as little-endian 16-bit values; the path overload
 * creates or overwrites the file and passes it to the stream overload.
 */
namespace Velmor.Engine.Audio.Synthesis;

/// <summary>Writes rendered samples as a 16-bit PCM mono WAV file, so people can listen to a recipe.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, RenderedSound sound)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(sound);
        int dataBytes = sound.Samples.Length * 2;
        // Disposing the writer flushes it but leaves the stream open for the caller.
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // Counts everything after these first 8 bytes: 100 samples give 36 + 200 = 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sound.SampleRate);
        w.Write(sound.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in sound.Samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    public static void Write(string path, RenderedSound sound)
    {
        using var file = File.Create(path);
        Write(file, sound);
    }
}
