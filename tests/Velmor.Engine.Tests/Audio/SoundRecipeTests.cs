/*
 * Checks the path from recipe JSON through SoundRecipe.Parse and Render to samples, and from there
 * through WavWriter to bytes. Shot and Loop are the shared sample recipes: a short effect made of
 * layers, and a piece of music made of instruments and tracks. The tests compare renders with
 * lengths and positions worked out from the recipe's own numbers. Bad input must surface as a
 * SoundRecipeException that carries the recipe name, the path of the field and the problem.
 */
using Velmor.Engine.Audio.Synthesis;
using Xunit;

namespace Velmor.Engine.Tests.Audio;

public class SoundRecipeTests
{
    /// <summary>
    /// Sets neither "loop" nor "peak", so tests that use it also depend on the defaults for both.
    /// </summary>
    private const string Shot = """
        {
          "sampleRate": 22050, "length": 0.5, "seed": 3,
          "echo": {"delay": 0.08, "feedback": 0.3, "mix": 0.3},
          "layers": [
            {"wave": "noise", "duration": 0.02, "decay": 0.12, "sustain": 0, "release": 0.15,
             "filter": {"type": "lowpass", "cutoff": 4000, "cutoffEnd": 300, "q": 0.9}, "drive": 3},
            {"wave": "sine", "freq": 140, "freqEnd": 45, "duration": 0.02, "decay": 0.1, "sustain": 0, "release": 0.1}
          ]
        }
        """;

    // Two bars at 120 bpm = 4 s. The last note is held across the loop's end.
    private const string Loop = """
        {
          "sampleRate": 16000, "loop": true,
          "music": {
            "bpm": 120, "beatsPerBar": 4, "bars": 2,
            "instruments": {
              "pad": {"wave": "saw", "unison": 2, "spread": 10, "attack": 0.05, "release": 0.6, "filter": {"type": "lowpass", "cutoff": 1200, "q": 0.8}},
              "kick": [{"wave": "sine", "freq": 150, "freqEnd": 45, "decay": 0.2, "sustain": 0, "release": 0.1}]
            },
            "tracks": [
              {"instrument": "pad", "step": 1, "pattern": "C3+E3+G3 - - - | A2+C3+E3 - - -"},
              {"instrument": "kick", "step": 0.5, "pattern": "X . x . x . x ."}
            ]
          }
        }
        """;

    [Fact]
    public void RenderIsDeterministicAndHasTheRecipesLength()
    {
        // Two separate parses share no state, so equal samples show that the noise layer repeats
        // for the same recipe. The expected count is 0.5 * 22050 = 11025 samples.
        var a = SoundRecipe.Parse(Shot, "shot").Render();
        var b = SoundRecipe.Parse(Shot, "shot").Render();

        Assert.Equal(22050, a.SampleRate);
        Assert.Equal((int)Math.Round(0.5 * 22050), a.Samples.Length);
        Assert.Equal(a.Samples, b.Samples);
        Assert.False(a.Loop);
    }

    [Fact]
    public void OutputIsScaledToThePeakAndOneShotsEndAtZero()
    {
        var sound = SoundRecipe.Parse(Shot, "shot").Render();

        float max = sound.Samples.Max(Math.Abs);
        // The recipe names no peak, so 0.9 is the default that the loudest sample is scaled to.
        Assert.Equal(0.9f, max, 3);
        // The last sample is compared with exactly 0: a one-shot that stopped at any other level
        // would end with a jump.
        Assert.Equal(0f, sound.Samples[^1]);
        Assert.DoesNotContain(sound.Samples, float.IsNaN);
    }

    [Fact]
    public void MusicLengthFollowsTempoAndTheLoopClosesSeamlessly()
    {
        // The piece has 2 * 4 = 8 beats of 0.5 s each, giving 64000 samples. The kick pattern
        // covers only 8 steps * 0.5 = 4 beats and so is played twice, while the pad pattern fills
        // all 8.
        var sound = SoundRecipe.Parse(Loop, "loop").Render();
        float[] s = sound.Samples;

        Assert.True(sound.Loop);
        Assert.Equal(4 * 16000, s.Length);

        // The held chord's release wraps to the start: the first samples are not silent, and the
        // step across the seam is no larger than the steps inside the piece.
        Assert.True(Math.Abs(s[0]) > 1e-3f);
        float seam = Math.Abs(s[0] - s[^1]);
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep, $"seam {seam} > largest step {largestStep}");
    }

    [Fact]
    public void LoopedRecipeEqualsTheOneShotWithItsTailWrappedToTheStart()
    {
        // The note starts at 0.8 s, is held for 0.3 s and fades for 0.2 s, so it ends at 1.3 s. In
        // a 1 s loop the last 0.3 s, or 2400 samples at 8000 per second, land at the start, where
        // nothing else sounds.
        string oneShot = """{"sampleRate": 8000, "length": 1.0, "peak": 0.5, "layers": [{"wave": "sine", "freq": 200, "start": 0.8, "duration": 0.3, "release": 0.2}]}""";
        // Both variants come from text replacement. The spelling of the length field must match
        // the JSON above exactly, because Replace returns the text unchanged when it finds
        // nothing.
        string looped = oneShot.Replace("\"length\": 1.0", "\"length\": 1.0, \"loop\": true");
        string longer = oneShot.Replace("\"length\": 1.0", "\"length\": 2.0");

        float[] wrapped = SoundRecipe.Parse(looped, "l").Render().Samples;
        float[] reference = SoundRecipe.Parse(longer, "r").Render().Samples;

        // Both are scaled to the same peak; the loop's first 0.3 s is the reference's second 1.0 to 1.3 s.
        for (int i = 0; i < 2400; i++)
            Assert.Equal(reference[8000 + i], wrapped[i], 4);
        // From 0.3 s to 0.8 s, samples 2400 to 6399, neither the wrapped tail nor the note itself
        // sounds, so the loop must be exactly silent there.
        for (int i = 2400; i < 6400; i++)
            Assert.Equal(0f, wrapped[i]);
    }

    /// <summary>
    /// Each case gives the JSON, the expected field path and a piece of the message. The path is
    /// empty when the problem concerns the recipe as a whole, list entries count from 0 as in
    /// layers[0], but pattern steps count from 1, so 'H4' in "C4 H4 . ." is step 2. In the case
    /// with three steps of one beat, the bar has 4 beats by default, and 4 is not a multiple of 3.
    /// </summary>
    [Theory]
    [InlineData("""{"length": 1, "layers": [ {"wave": "sine", "duration": 0.1 ]}""", "", "not valid JSON (line 1")]
    [InlineData("""{"length": 1, "layer": []}""", "layer", "unknown field (allowed here: sampleRate, length")]
    [InlineData("""{"layers": [{"wave": "sine", "duration": 0.1}]}""", "length", "missing")]
    [InlineData("""{"length": 1}""", "", "neither 'layers' nor 'music'")]
    [InlineData("""{"length": 1, "layers": [{"wave": "sine"}]}""", "layers[0].duration", "missing")]
    [InlineData("""{"length": 1, "layers": [{"wave": "sin", "duration": 0.1}]}""", "layers[0].wave", "'sin' is not one of: sine, triangle")]
    [InlineData("""{"length": 1, "layers": [{"wave": "sine", "duration": 0.1, "freq": "high"}]}""", "layers[0].freq", "expected a number, found the text \"high\"")]
    [InlineData("""{"length": 1, "layers": [{"wave": "sine", "duration": 0.1, "filter": {"type": "lowpass", "cutoff": 99999}}]}""", "layers[0].filter.cutoff", "out of range [10, 20000]")]
    [InlineData("""{"length": 1, "sampleRate": 44100.5, "layers": [{"wave": "sine", "duration": 0.1}]}""", "sampleRate", "expected a whole number")]
    [InlineData("""{"length": 1, "layers": [{"wave": "sine", "duration": 0.1, "start": 2}]}""", "", "renders silence")]
    [InlineData("""{"music": {"bpm": 120, "bars": 1, "instruments": {"a": {"wave": "sine"}}, "tracks": [{"instrument": "b", "pattern": "C4"}]}}""", "music.tracks[0].instrument", "no instrument named 'b' (known: a)")]
    [InlineData("""{"music": {"bpm": 120, "bars": 1, "instruments": {"a": {"wave": "sine"}}, "tracks": [{"instrument": "a", "step": 1, "pattern": "C4 H4 . ."}]}}""", "music.tracks[0].pattern", "step 2: 'H4' is not a note")]
    [InlineData("""{"music": {"bpm": 120, "bars": 1, "instruments": {"a": {"wave": "sine"}}, "tracks": [{"instrument": "a", "step": 1, "pattern": "- C4 . ."}]}}""", "music.tracks[0].pattern", "step 1: '-' holds a note")]
    [InlineData("""{"music": {"bpm": 120, "bars": 1, "instruments": {"a": {"wave": "sine"}}, "tracks": [{"instrument": "a", "step": 1, "pattern": "C4 . ."}]}}""", "music.tracks[0].pattern", "lasts 3 beats, which does not divide the piece's 4 beats")]
    [InlineData("""{"length": 4, "music": {"bpm": 120, "bars": 1, "instruments": {"a": {"wave": "sine"}}, "tracks": [{"instrument": "a", "step": 1, "pattern": "C4 . . ."}]}}""", "length", "takes its length from bpm")]
    [InlineData("""{"music": {"bpm": 120, "bars": 1, "instruments": {"a": {"wave": "sine", "start": 1}}, "tracks": []}}""", "music.instruments.a.start", "an instrument voice takes its start")]
    public void BadRecipeGivesAClearError(string json, string field, string message)
    {
        // Parse and Render both run inside the lambda, so it does not matter which of the two
        // detects the problem.
        var ex = Assert.Throws<SoundRecipeException>(() => SoundRecipe.Parse(json, "bad.sound.json").Render());

        Assert.Equal("bad.sound.json", ex.RecipeName);
        Assert.Equal(field, ex.Field);
        Assert.Contains(message, ex.Problem);
        Assert.StartsWith("bad.sound.json: ", ex.Message);
    }

    [Fact]
    public void MissingFileIsReportedByName()
    {
        // The folder is missing as well as the file. The I/O failure has to arrive as a
        // SoundRecipeException, with RecipeName holding the file name without its folder.
        var ex = Assert.Throws<SoundRecipeException>(() => SoundRecipe.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "Gone.sound.json")));
        Assert.Equal("Gone.sound.json", ex.RecipeName);
        Assert.Contains("cannot be read", ex.Message);
    }

    [Fact]
    public void WavFileHoldsTheSamplesAsSixteenBitMono()
    {
        var sound = SoundRecipe.Parse(Shot, "shot").Render();
        using var stream = new MemoryStream();
        WavWriter.Write(stream, sound);
        byte[] bytes = stream.ToArray();

        // The header takes 44 bytes: 12 for RIFF/WAVE, 24 for the "fmt " chunk and 8 for the head
        // of "data". Samples follow at 2 bytes each. The channel count lies at byte 22 and the
        // sample rate at byte 24.
        Assert.Equal(44 + sound.Samples.Length * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        // The loudest sample tests scale, rounding and sign together. At a peak of 0.9 the stored
        // value is about 29490 or -29490, found two bytes per sample after the header.
        int peakIndex = Array.IndexOf(sound.Samples, sound.Samples.MaxBy(Math.Abs));
        Assert.Equal((short)Math.Round(sound.Samples[peakIndex] * 32767f), BitConverter.ToInt16(bytes, 44 + peakIndex * 2));
    }
}
