/*
 * Writes and reads WAV data through AudioClip and WavFile, covering round trips, extra chunks and
 * damaged files. Files go into a temporary folder that belongs to one test instance; xUnit creates
 * an instance per test case and disposes it afterwards, which deletes the folder. Broken builds
 * the damaged files by patching a good one at fixed header offsets, and its kinds must match the
 * keys in BrokenFiles.
 */
using System.Buffers.Binary;
using System.Text;
using Velmor.Engine.Audio;
using Xunit;

namespace Velmor.Engine.Tests.Audio;

public sealed class WavTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-wav-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(16, 1, 22050)]
    [InlineData(16, 2, 44100)]
    [InlineData(8, 1, 8000)]
    [InlineData(8, 2, 11025)]
    public void Clip_survives_a_wav_round_trip(int bits, int channels, int rate)
    {
        // An odd frame count makes the 8-bit mono data 301 bytes long, an odd-sized chunk.
        var samples = new float[channels * 301];
        // In stereo the second channel is four times quieter, so swapped or mixed channels would
        // be noticed.
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * (i % channels == 0 ? 1f : 0.25f);
        // Both ends of the range are included, where converting to whole numbers could overflow.
        samples[0] = 1f;
        samples[1] = -1f;
        var clip = AudioClip.FromSamples("tone", samples, rate, channels);
        string path = Path.Combine(_dir, "Hit_Metal1.wav");
        clip.SaveWav(path, bits);

        var back = AudioClip.LoadWav(path);
        Assert.Equal("Hit_Metal1", back.Name);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(301, back.FrameCount);
        // One 8-bit step is 1/128, just under the allowed 1/100. For 16 bits the limit is about
        // two steps of 1/32768.
        float tolerance = bits == 8 ? 1f / 100f : 1f / 16000f;
        var read = back.Samples;
        for (int i = 0; i < samples.Length; i++) Assert.InRange(read[i] - samples[i], -tolerance, tolerance);
    }

    [Fact]
    public void Unknown_and_odd_sized_chunks_are_skipped()
    {
        var wav = WavFile.Encode(new[] { 0.5f, -0.5f, 0.25f }, 1, 8000);
        // Put a 3-byte "LIST" chunk (padded to 4) between "fmt " and "data".
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        // Byte 36 is where "data" begins: 12 bytes of RIFF header plus 24 of "fmt ". A reader that
        // moved on by the declared 3 bytes and ignored the padding would miss the next chunk.
        var patched = wav[..36].Concat(list).Concat(wav[36..]).ToArray();
        var data = WavFile.Read(patched, "x.wav");
        Assert.Equal(3, data.FrameCount);
        Assert.Equal(0.5f, data.Samples[0], 3);
    }

    public static TheoryData<string, string> BrokenFiles() => new()
    {
        { "empty", "too short to be a WAV file (0 bytes)" },
        { "not-riff", "not a RIFF/WAVE file" },
        { "truncated", "chunk 'data' at byte 36 declares 200 bytes but only 20 remain (file truncated)" },
        { "24-bit", "unsupported sample size of 24 bits" },
        { "5.1", "unsupported channel count 6" },
        { "adpcm", "unsupported sample format 2" },
        { "no-data", "no 'data' chunk" },
        { "no-fmt", "no 'fmt ' chunk" },
        { "half-frame", "'data' chunk of 3 bytes is not a whole number of 4-byte frames" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_wav_is_refused_with_an_error_naming_the_file(string kind, string problem)
    {
        string path = Path.Combine(_dir, kind + ".wav");
        File.WriteAllBytes(path, Broken(kind));
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
        // The message is cut to the expected length, so the reader may add detail after the
        // problem. Min keeps a shorter message from throwing here, and the comparison then fails
        // normally.
        Assert.Equal($"{path}: {problem}", e.Message[..System.Math.Min(e.Message.Length, path.Length + 2 + problem.Length)]);
        Assert.False(AudioClip.TryLoadWav(path, out var clip, out var error));
        Assert.Null(clip);
        Assert.StartsWith(path, error);
    }

    [Fact]
    public void Missing_wav_names_the_path()
    {
        string path = Path.Combine(_dir, "nowhere.wav");
        var e = Assert.Throws<FileNotFoundException>(() => AudioClip.LoadWav(path));
        Assert.Contains(path, e.Message);
    }

    private static byte[] Broken(string kind)
    {
        // Offsets patched below: format at 20, channel count at 22, bits per sample at 34, size of
        // the data chunk at 40.
        var good = WavFile.Encode(new float[10], 1, 8000); // 20 bytes of 16-bit mono data
        var b = (byte[])good.Clone();
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            case "not-riff": return Encoding.ASCII.GetBytes("ID3\u0003 this is an mp3, honest");
            case "truncated": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), 200); return b;
            case "24-bit": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 24); return b;
            case "5.1": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 6); return b;
            case "adpcm": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 2); return b;
            case "no-data": return b[..36];
            // Joins the 12-byte RIFF header directly to the "data" chunk, leaving out bytes 12 to
            // 35, which hold "fmt ".
            case "no-fmt": { var r = good[..12].Concat(good[36..]).ToArray(); return r; }
            case "half-frame":
            {
                var s = WavFile.Encode(new float[4], 2, 8000); // stereo 16-bit: 4-byte frames
                // Declares 3 of the 16 bytes present. The chunk is therefore not truncated, and
                // only the check for whole frames can refuse it.
                BinaryPrimitives.WriteUInt32LittleEndian(s.AsSpan(40), 3);
                return s;
            }
            default: throw new ArgumentException(kind);
        }
    }
}
