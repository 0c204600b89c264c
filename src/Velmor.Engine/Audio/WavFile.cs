/*
 * Converts between WAV bytes and interleaved float samples. Reading loads the whole file, walks
 * its chunks once to collect the format and the position of the sample data, and decodes only
 * after both have been found and agree with each other. Encoding validates its arguments, then
 * fills one exactly sized array with a 44-byte header, the samples and a pad byte if needed. Both
 * directions use the same scale, 128 for 8-bit and 32768 for 16-bit, so the two must change
 * together.
 */
using System.Buffers.Binary;

namespace Velmor.Engine.Audio;

/// <summary>Decoded PCM of a WAV file: interleaved float samples in [-1, 1].</summary>
public readonly record struct WavData(float[] Samples, int Channels, int SampleRate, int BitsPerSample)
{
    /// <summary>
    /// A default value has zero channels, so the guard avoids dividing by zero; 6 stereo samples
    /// make 3 frames.
    /// </summary>
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;
}

/// <summary>
/// Reads and writes uncompressed PCM WAV files (RIFF/WAVE, 8-bit unsigned or 16-bit signed,
/// mono or stereo). Anything else is refused with an error that names the file and what is wrong,
/// so a broken sound asset is reported instead of played as noise.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Reads a WAV file from disk. Throws <see cref="FileNotFoundException"/> or <see cref="InvalidDataException"/> naming the file.</summary>
    public static WavData Read(string path)
    {
        byte[] bytes;
        // Both not-found exceptions derive from IOException, so they must be caught before it; a
        // missing folder is thereby reported as a missing file too.
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { throw new FileNotFoundException($"{path}: sound file not found", path); }
        catch (DirectoryNotFoundException) { throw new FileNotFoundException($"{path}: sound file not found", path); }
        catch (IOException e) { throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e); }
        return Read(bytes, path);
    }

    /// <summary>Decodes WAV bytes; <paramref name="source"/> names the data in error messages (usually the file path).</summary>
    public static WavData Read(ReadOnlySpan<byte> data, string source)
    {
        // Twelve bytes cover the RIFF tag, its size field and the WAVE tag, so the tag checks
        // below stay in range.
        if (data.Length < 12) throw Bad(source, $"too short to be a WAV file ({data.Length} bytes)");
        if (!Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) throw Bad(source, "not a RIFF/WAVE file (missing 'RIFF'/'WAVE' header)");

        int channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        // The offset of -1 means no data chunk yet, which keeps an empty data chunk valid: it
        // decodes to zero samples.
        int dataOffset = -1, dataLength = 0;
        int pos = 12;
        // A chunk header takes 8 bytes, so a shorter remainder at the end of the file is ignored.
        while (pos + 8 <= data.Length)
        {
            string id = ChunkId(data, pos);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // The loop condition keeps body within the data, so the subtraction is never negative.
            // Comparing unsigned before any cast rejects huge sizes, and a size that passes fits
            // in an int.
            if (size > (uint)(data.Length - body))
                throw Bad(source, $"chunk '{id}' at byte {pos} declares {size} bytes but only {data.Length - body} remain (file truncated)");
            var chunk = data.Slice(body, (int)size);
            if (id == "fmt ")
            {
                // The fields read below end at byte 16, after the bit depth at offset 14.
                if (size < 16) throw Bad(source, $"'fmt ' chunk is {size} bytes, expected at least 16");
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk.Slice(2));
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk.Slice(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk.Slice(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk.Slice(14));
                // The sub-format tag occupies bytes 24 and 25, hence the minimum of 26. A shorter
                // extensible chunk keeps its 0xFFFE tag and is refused by the next check.
                if (format == FormatExtensible && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk.Slice(24)); // sub-format GUID starts with the format tag
                if (format != FormatPcm) throw Bad(source, $"unsupported sample format {format} (only uncompressed PCM is read)");
                if (channels is not (1 or 2)) throw Bad(source, $"unsupported channel count {channels} (mono or stereo only)");
                if (bits is not (8 or 16)) throw Bad(source, $"unsupported sample size of {bits} bits (8 or 16 only)");
                // The upper limit also keeps the cast to int exact.
                if (rate == 0 || rate > 384_000) throw Bad(source, $"invalid sample rate {rate}");
                sampleRate = (int)rate;
                // Stereo 16-bit must give 4. Since channels and bits are already checked, a match
                // also proves the value nonzero, which the remainder by blockAlign after the loop
                // relies on.
                if (blockAlign != channels * bits / 8) throw Bad(source, $"block align {blockAlign} does not match {channels} channel(s) of {bits} bits");
                haveFormat = true;
            }
            else if (id == "data" && dataOffset < 0)
            {
                // Only the position is noted here, so the data chunk may come before the format
                // chunk; later data chunks are skipped.
                dataOffset = body;
                dataLength = (int)size;
            }
            // A 5-byte body at 20 puts the next chunk at 26. If the final pad byte is absent, pos
            // passes the end and the loop simply stops.
            pos = body + (int)size + (int)(size & 1); // chunks are padded to an even size
        }
        if (!haveFormat) throw Bad(source, "no 'fmt ' chunk");
        if (dataOffset < 0) throw Bad(source, "no 'data' chunk");
        if (dataLength % blockAlign != 0) throw Bad(source, $"'data' chunk of {dataLength} bytes is not a whole number of {blockAlign}-byte frames");

        var pcm = data.Slice(dataOffset, dataLength);
        float[] samples;
        if (bits == 8)
        {
            samples = new float[pcm.Length];
            // 8-bit samples are unsigned with silence at 128: 0 gives -1, 128 gives 0 and 255
            // gives about 0.992.
            for (int i = 0; i < pcm.Length; i++) samples[i] = (pcm[i] - 128) / 128f;
        }
        else
        {
            samples = new float[pcm.Length / 2];
            // Dividing by 32768 maps -32768 to exactly -1, while 32767 stays just below 1.
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
        }
        return new WavData(samples, channels, sampleRate, bits);
    }

    /// <summary>Encodes interleaved float samples (clamped to [-1, 1]) as a PCM WAV file.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate, int bitsPerSample = 16)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        if (bitsPerSample is not (8 or 16)) throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "8 or 16 bits only");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "must be positive");
        // Zero samples pass this check and produce a file of just the 44 header bytes.
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples are not a whole number of {channels}-channel frames", nameof(samples));

        int bytesPerSample = bitsPerSample / 8;
        int dataLength = samples.Length * bytesPerSample;
        // Only 8-bit mono with an odd sample count needs padding. Three such samples give a
        // 48-byte file whose RIFF size is 40, pad included, while the data size stays 3.
        int pad = dataLength & 1;
        var bytes = new byte[44 + dataLength + pad];
        var span = bytes.AsSpan();
        WriteTag(span, 0, "RIFF");
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(4), (uint)(36 + dataLength + pad));
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(20), FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(24), (uint)sampleRate);
        // Bytes per second: 44100 Hz stereo at 16 bits gives 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(28), (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(32), (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(34), (ushort)bitsPerSample);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(40), (uint)dataLength);
        var pcm = span.Slice(44, dataLength);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // Clamp passes NaN through, so it is turned into silence first; infinities clamp to
            // full scale. A value of 0.5 is then stored as 192 in 8 bits or 16384 in 16.
            s = float.IsNaN(s) ? 0f : System.Math.Clamp(s, -1f, 1f);
            // The same scale as the reader (128, 32768), so a read-then-write keeps every sample;
            // only +1.0 itself lands one step short.
            if (bitsPerSample == 8) pcm[i] = (byte)(System.Math.Clamp(MathF.Round(s * 128f), -128f, 127f) + 128f);
            else BinaryPrimitives.WriteInt16LittleEndian(pcm.Slice(i * 2, 2), (short)System.Math.Clamp(MathF.Round(s * 32768f), -32768f, 32767f));
        }
        return bytes;
    }

    /// <summary>Writes a PCM WAV file (see <see cref="Encode"/>).</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int sampleRate, int bitsPerSample = 16) =>
        File.WriteAllBytes(path, Encode(samples, channels, sampleRate, bitsPerSample));

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw at each call site shows the
    /// compiler that flow ends there.
    /// </summary>
    private static InvalidDataException Bad(string source, string problem) => new($"{source}: {problem}");

    /// <summary>
    /// The caller must make sure that four bytes exist from the given position.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag) =>
        d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];

    private static string ChunkId(ReadOnlySpan<byte> d, int at)
    {
        Span<char> c = stackalloc char[4];
        // Unprintable bytes become '?' to keep error messages readable; neither tag the reader
        // compares against contains '?', so this cannot cause a false match.
        for (int i = 0; i < 4; i++) c[i] = d[at + i] is >= 32 and < 127 ? (char)d[at + i] : '?';
        return new string(c);
    }

    private static void WriteTag(Span<byte> d, int at, string tag)
    {
        // The cast keeps one byte per character, so tags must be ASCII and at least four
        // characters long.
        for (int i = 0; i < 4; i++) d[at + i] = (byte)tag[i];
    }
}
