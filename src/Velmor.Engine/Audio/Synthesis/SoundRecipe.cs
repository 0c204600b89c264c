namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// A sound described as a synthesis recipe (JSON): layers of voices for effects and voices,
/// and instruments playing note patterns for music. Rendering is pure managed code and
/// deterministic: the same recipe gives the same samples every time.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>The file suffix of recipes: "Name.sound.json".</summary>
    public const string FileSuffix = ".sound.json";

    private const double EndFadeSeconds = 0.005;

    internal SoundRecipe(string name, int sampleRate, double length, bool loop, int seed, double peak, EchoSpec? echo,
        IReadOnlyList<VoiceSpec> layers, MusicSpec? music)
    {
        Name = name;
        SampleRate = sampleRate;
        Length = length;
        Loop = loop;
        Seed = seed;
        Peak = peak;
        Echo = echo;
        Layers = layers;
        Music = music;
    }

    /// <summary>The source the recipe was read from (file name or given name).</summary>
    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds; a music recipe's length is its bars at its tempo.</summary>
    public double Length { get; }

    public bool Loop { get; }

    public int Seed { get; }

    /// <summary>The rendered sound is scaled so that its loudest sample has this magnitude.</summary>
    public double Peak { get; }

    public EchoSpec? Echo { get; }

    public IReadOnlyList<VoiceSpec> Layers { get; }

    public MusicSpec? Music { get; }

    /// <summary>Number of samples <see cref="Render"/> gives.</summary>
    public int SampleCount => (int)Math.Round(Length * SampleRate);

    /// <summary>Reads a recipe file; a missing, unreadable or faulty file raises <see cref="SoundRecipeException"/>.</summary>
    public static SoundRecipe Load(string path)
    {
        string name = Path.GetFileName(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SoundRecipeException(name, string.Empty, $"cannot be read: {ex.Message}", ex);
        }
        return Parse(json, name);
    }

    /// <summary>Reads a recipe from its JSON text; <paramref name="name"/> names it in errors.</summary>
    public static SoundRecipe Parse(string json, string name) => RecipeReader.Read(json, name);

    /// <summary>Renders the recipe to mono samples in [-Peak, Peak].</summary>
    public RenderedSound Render()
    {
        int count = SampleCount;
        if (count <= 0)
            throw new SoundRecipeException(Name, "length", "renders no samples");
        var mix = new float[count];

        for (int i = 0; i < Layers.Count; i++)
        {
            VoiceSpec layer = Layers[i];
            VoiceRenderer.Render(mix, layer, layer.Start, layer.Duration, 1.0, 1.0, SampleRate, Loop,
                NoiseSource.Combine(Seed, i, 0));
        }

        if (Music is not null)
            RenderMusic(mix, Music);

        if (Echo is not null)
            ApplyEcho(mix, Echo);

        float max = 0;
        for (int i = 0; i < mix.Length; i++)
            max = Math.Max(max, Math.Abs(mix[i]));
        if (max < 1e-6f)
            throw new SoundRecipeException(Name, string.Empty, "renders silence (every voice is silent or starts after the end)");
        float scale = (float)(Peak / max);
        for (int i = 0; i < mix.Length; i++)
            mix[i] *= scale;

        if (!Loop)
        {
            // A one-shot ends at exactly zero, so cutting a voice at the end does not click.
            int fade = Math.Min((int)(EndFadeSeconds * SampleRate), mix.Length / 4);
            for (int i = 0; i < fade; i++)
                mix[mix.Length - 1 - i] *= i / (float)fade;
        }

        return new RenderedSound(mix, SampleRate, Loop);
    }

    private void RenderMusic(float[] mix, MusicSpec music)
    {
        double beat = music.SecondsPerBeat;
        double pieceBeats = music.Bars * music.BeatsPerBar;
        for (int t = 0; t < music.Tracks.Count; t++)
        {
            TrackSpec track = music.Tracks[t];
            IReadOnlyList<VoiceSpec> voices = music.Instruments[track.Instrument];
            int stepsPerPiece = (int)Math.Round(pieceBeats / track.Step);
            int noteNumber = 0;
            for (int s = 0; s < stepsPerPiece; s++)
            {
                NoteStep step = track.Steps[s % track.Steps.Count];
                if (!step.StartsNote)
                    continue;
                double start = s * track.Step * beat;
                double gate = step.Length * track.Step * beat * track.Gate;
                double gain = track.Gain * step.Velocity;
                for (int v = 0; v < voices.Count; v++)
                {
                    VoiceSpec voice = voices[v];
                    int seed = NoiseSource.Combine(Seed, 1000 + t * 64 + v, noteNumber);
                    if (step.Frequencies is null)
                    {
                        VoiceRenderer.Render(mix, voice, start, gate, 1.0, gain, SampleRate, Loop, seed);
                        continue;
                    }
                    foreach (double f in step.Frequencies)
                    {
                        double pitchScale = f * voice.Ratio / voice.Freq;
                        VoiceRenderer.Render(mix, voice, start, gate, pitchScale, gain, SampleRate, Loop, seed);
                    }
                }
                noteNumber++;
            }
        }
    }

    private void ApplyEcho(float[] mix, EchoSpec echo)
    {
        int delay = Math.Max(1, (int)Math.Round(echo.Delay * SampleRate));
        int n = mix.Length;
        var wet = new float[n];
        float fb = (float)echo.Feedback;
        if (Loop)
        {
            // The echo of the loop's end sounds at its start: run the circular delay line until
            // the feedback has died away, so the tail wraps exactly as it would when played on.
            int passes = fb <= 0 ? 1 : Math.Min(16, 1 + (int)Math.Ceiling(Math.Log(1e-4) / Math.Log(fb) * delay / n));
            for (int p = 0; p < passes + 1; p++)
            {
                for (int i = 0; i < n; i++)
                {
                    int j = ((i - delay) % n + n) % n;
                    wet[i] = mix[j] + fb * wet[j];
                }
            }
        }
        else
        {
            for (int i = delay; i < n; i++)
                wet[i] = mix[i - delay] + fb * wet[i - delay];
        }
        float m = (float)echo.Mix;
        for (int i = 0; i < n; i++)
            mix[i] += m * wet[i];
    }
}
