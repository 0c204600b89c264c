/*
 * Turns recipe JSON into a SoundRecipe, checking as it goes. Read parses the text and runs
 * ReadRoot on a new reader, which descends through the voice, filter, echo and music readers;
 * track patterns go to NotePattern. Each object is handled in the same order: its kind is
 * required, its field names are checked, then its values are read through typed helpers that apply
 * defaults and ranges. The field path grows with the descent, so an error can point to a place
 * such as "music.tracks[0].pattern". The first problem ends the read with a SoundRecipeException.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// Reads the JSON form of a recipe strictly: unknown fields, wrong types and values out of range
/// are errors that name the field, so a typo never silently falls back to a default.
/// </summary>
internal sealed class RecipeReader
{
    /// <summary>
    /// These lists decide which names CheckFields accepts, so a new field needs an entry here as
    /// well as the code that reads it. They are also printed in the unknown-field message.
    /// </summary>
    private static readonly string[] RootFields = ["sampleRate", "length", "loop", "seed", "peak", "echo", "layers", "music"];
    private static readonly string[] VoiceFields =
    [
        "wave", "freq", "freqEnd", "sweep", "ratio", "duty", "detune", "unison", "spread", "vibrato", "fm",
        "attack", "decay", "sustain", "release", "duration", "start", "gain", "filter", "drive", "seed",
    ];
    private static readonly string[] FilterFields = ["type", "cutoff", "cutoffEnd", "q"];
    private static readonly string[] EchoFields = ["delay", "feedback", "mix"];
    private static readonly string[] VibratoFields = ["rate", "depth"];
    private static readonly string[] FmFields = ["ratio", "index", "indexEnd"];
    private static readonly string[] MusicFields = ["bpm", "beatsPerBar", "bars", "instruments", "tracks"];
    private static readonly string[] TrackFields = ["instrument", "step", "gate", "gain", "pattern"];

    /// <summary>
    /// Kept for error messages and passed on to the finished recipe.
    /// </summary>
    private readonly string _source;

    private RecipeReader(string source) => _source = source;

    public static SoundRecipe Read(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            // Line and byte positions count from zero in the exception, so both are raised by one.
            // The field is empty because no element exists yet.
            throw new SoundRecipeException(source, string.Empty,
                $"not valid JSON (line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}): {ex.Message}", ex);
        }
        // The elements are views into the document and become unusable once it is disposed, so the
        // recipe must hold only copied values such as numbers, strings and lists.
        using (doc)
            return new RecipeReader(source).ReadRoot(doc.RootElement);
    }

    private SoundRecipe ReadRoot(JsonElement root)
    {
        RequireObject(root, "");
        CheckFields(root, "", RootFields);

        // The cast to int is exact because Number has already refused fractions and values outside
        // the range.
        int sampleRate = (int)Number(root, "", "sampleRate", 22050, 8000, 48000, integer: true);
        bool loop = Bool(root, "", "loop", false);
        int seed = (int)Number(root, "", "seed", 1, int.MinValue, int.MaxValue, integer: true);
        double peak = Number(root, "", "peak", 0.9, 0.05, 1.0);
        // Presence alone triggers the read: "echo": null is an error about the wrong kind, not a
        // way to switch the echo off.
        EchoSpec? echo = root.TryGetProperty("echo", out var echoEl) ? ReadEcho(echoEl, "echo") : null;

        var layers = new List<VoiceSpec>();
        if (root.TryGetProperty("layers", out var layersEl))
        {
            RequireArray(layersEl, "layers");
            int i = 0;
            foreach (var layer in layersEl.EnumerateArray())
            {
                layers.Add(ReadVoice(layer, $"layers[{i}]", isLayer: true));
                i++;
            }
        }

        MusicSpec? music = root.TryGetProperty("music", out var musicEl) ? ReadMusic(musicEl, "music") : null;

        double length;
        if (music is not null)
        {
            // The length is derived for music, so a second value could contradict it. At 120 bpm,
            // 4 beats per bar and 8 bars, 32 beats of 0.5 s give 16 s.
            if (root.TryGetProperty("length", out _))
                throw Error("length", "a music recipe takes its length from bpm, beatsPerBar and bars; remove 'length'");
            length = music.LengthSeconds;
        }
        else
        {
            // Presence is tested separately because Number would otherwise quietly return its
            // fallback of 0, which lies below the permitted minimum.
            if (!root.TryGetProperty("length", out _))
                throw Error("length", "missing: the length of the sound in seconds");
            length = Number(root, "", "length", 0, 0.01, 120);
        }

        // An empty "layers" array counts as no layers. Layers and music may also appear together.
        if (layers.Count == 0 && music is null)
            throw Error("", "the recipe has neither 'layers' nor 'music', so it would render silence");

        return new SoundRecipe(_source, sampleRate, length, loop, seed, peak, echo, layers, music);
    }

    /// <summary>
    /// Reads a voice for two uses. A layer has its own start and a required duration; an instrument
    /// voice has both refused and set to 0, as its timing comes from the notes of a track.
    /// </summary>
    private VoiceSpec ReadVoice(JsonElement el, string path, bool isLayer)
    {
        RequireObject(el, path);
        CheckFields(el, path, VoiceFields);
        if (!isLayer)
        {
            // Both names are in VoiceFields, so CheckFields lets them through and they have to be
            // refused here for instruments.
            foreach (string onlyLayer in (string[])["start", "duration"])
            {
                if (el.TryGetProperty(onlyLayer, out _))
                    throw Error(Join(path, onlyLayer), "an instrument voice takes its start and length from the track's notes; remove it");
            }
        }

        Waveform wave = Enum<Waveform>(el, path, "wave", required: true);
        double freq = Number(el, path, "freq", 440, 1, 20000);
        // Stays null when absent, so a missing end frequency remains distinguishable from a given
        // one.
        double? freqEnd = OptionalNumber(el, path, "freqEnd", 1, 20000);
        double? sweep = OptionalNumber(el, path, "sweep", 0.001, 120);
        double duration = 0;
        if (isLayer)
        {
            if (!el.TryGetProperty("duration", out _))
                throw Error(Join(path, "duration"), "missing: how long the layer sounds before its release, in seconds");
            duration = Number(el, path, "duration", 0, 0, 120);
        }

        // Without a "vibrato" object the depth is 0. An empty object does turn it on, with rate 5
        // and depth 0.2.
        double vibratoRate = 0, vibratoDepth = 0;
        if (el.TryGetProperty("vibrato", out var vib))
        {
            string vp = Join(path, "vibrato");
            RequireObject(vib, vp);
            CheckFields(vib, vp, VibratoFields);
            vibratoRate = Number(vib, vp, "rate", 5, 0, 50);
            vibratoDepth = Number(vib, vp, "depth", 0.2, 0, 12);
        }

        // The same pattern as vibrato: no "fm" object means index 0, while an empty one gives
        // ratio 1 and index 1.
        double fmRatio = 1, fmIndex = 0;
        double? fmIndexEnd = null;
        if (el.TryGetProperty("fm", out var fm))
        {
            string fp = Join(path, "fm");
            RequireObject(fm, fp);
            CheckFields(fm, fp, FmFields);
            fmRatio = Number(fm, fp, "ratio", 1, 0.01, 32);
            fmIndex = Number(fm, fp, "index", 1, 0, 50);
            fmIndexEnd = OptionalNumber(fm, fp, "indexEnd", 0, 50);
        }

        // The initializers run from top to bottom, so of several bad fields the upper one here is
        // reported. A missing seed stays null, which differs from an explicit 0.
        return new VoiceSpec
        {
            Wave = wave,
            Freq = freq,
            FreqEnd = freqEnd,
            Sweep = sweep,
            Ratio = Number(el, path, "ratio", 1, 0.01, 32),
            Duty = Number(el, path, "duty", 0.5, 0.05, 0.95),
            Detune = Number(el, path, "detune", 0, -2400, 2400),
            Unison = (int)Number(el, path, "unison", 1, 1, 8, integer: true),
            Spread = Number(el, path, "spread", 0, 0, 200),
            VibratoRate = vibratoRate,
            VibratoDepth = vibratoDepth,
            FmRatio = fmRatio,
            FmIndex = fmIndex,
            FmIndexEnd = fmIndexEnd,
            Attack = Number(el, path, "attack", 0.002, 0, 30),
            Decay = Number(el, path, "decay", 0.1, 0.001, 30),
            Sustain = Number(el, path, "sustain", 1, 0, 1),
            Release = Number(el, path, "release", 0.05, 0.001, 30),
            Duration = duration,
            Start = isLayer ? Number(el, path, "start", 0, 0, 120) : 0,
            Gain = Number(el, path, "gain", 1, 0, 4),
            Filter = el.TryGetProperty("filter", out var filterEl) ? ReadFilter(filterEl, Join(path, "filter")) : null,
            Drive = Number(el, path, "drive", 0, 0, 50),
            Seed = el.TryGetProperty("seed", out _) ? (int)Number(el, path, "seed", 0, int.MinValue, int.MaxValue, integer: true) : null,
        };
    }

    private FilterSpec ReadFilter(JsonElement el, string path)
    {
        RequireObject(el, path);
        CheckFields(el, path, FilterFields);
        // Cutoff has no default, so its absence is caught here; the 1000 passed to Number below is
        // never used.
        if (!el.TryGetProperty("cutoff", out _))
            throw Error(Join(path, "cutoff"), "missing: the cutoff frequency in Hz");
        return new FilterSpec(
            Enum<FilterType>(el, path, "type", required: true),
            Number(el, path, "cutoff", 1000, 10, 20000),
            OptionalNumber(el, path, "cutoffEnd", 10, 20000),
            Number(el, path, "q", 0.707, 0.1, 30));
    }

    /// <summary>
    /// Fields left out of an echo object take defaults, so an empty object still yields an echo:
    /// 0.25 s delay, with feedback and mix at 0.3.
    /// </summary>
    private EchoSpec ReadEcho(JsonElement el, string path)
    {
        RequireObject(el, path);
        CheckFields(el, path, EchoFields);
        return new EchoSpec(
            Number(el, path, "delay", 0.25, 0.005, 5),
            Number(el, path, "feedback", 0.3, 0, 0.95),
            Number(el, path, "mix", 0.3, 0, 1));
    }

    /// <summary>
    /// Instruments are read before tracks, whatever their order in the JSON, because each track's
    /// instrument name is checked against them.
    /// </summary>
    private MusicSpec ReadMusic(JsonElement el, string path)
    {
        RequireObject(el, path);
        CheckFields(el, path, MusicFields);
        double bpm = Number(el, path, "bpm", 120, 20, 300);
        int beatsPerBar = (int)Number(el, path, "beatsPerBar", 4, 1, 16, integer: true);
        int bars = (int)Number(el, path, "bars", 8, 1, 256, integer: true);

        string ip = Join(path, "instruments");
        if (!el.TryGetProperty("instruments", out var instrumentsEl))
            throw Error(ip, "missing: the instruments by name");
        RequireObject(instrumentsEl, ip);
        // Ordinal comparison makes instrument names case-sensitive: "Lead" and "lead" are two
        // instruments.
        var instruments = new Dictionary<string, IReadOnlyList<VoiceSpec>>(StringComparer.Ordinal);
        foreach (var instrument in instrumentsEl.EnumerateObject())
        {
            string p = Join(ip, instrument.Name);
            var voices = new List<VoiceSpec>();
            // A single voice may be written as a bare object instead of an array of one.
            if (instrument.Value.ValueKind == JsonValueKind.Object)
            {
                voices.Add(ReadVoice(instrument.Value, p, isLayer: false));
            }
            else
            {
                RequireArray(instrument.Value, p);
                int i = 0;
                foreach (var v in instrument.Value.EnumerateArray())
                {
                    voices.Add(ReadVoice(v, $"{p}[{i}]", isLayer: false));
                    i++;
                }
            }
            if (voices.Count == 0)
                throw Error(p, "an instrument needs at least one voice");
            // Assigning through the indexer means a repeated name replaces the earlier entry
            // instead of throwing.
            instruments[instrument.Name] = voices;
        }

        string tp = Join(path, "tracks");
        if (!el.TryGetProperty("tracks", out var tracksEl))
            throw Error(tp, "missing: the list of tracks");
        RequireArray(tracksEl, tp);
        var tracks = new List<TrackSpec>();
        // The piece's length in beats, which each track's pattern has to divide. Tempo plays no
        // part in that test.
        double pieceBeats = bars * (double)beatsPerBar;
        int t = 0;
        foreach (var trackEl in tracksEl.EnumerateArray())
        {
            string p = $"{tp}[{t}]";
            RequireObject(trackEl, p);
            CheckFields(trackEl, p, TrackFields);
            string instrument = String(trackEl, p, "instrument");
            // Caught here, where the track's path is known and the valid names can be listed.
            if (!instruments.ContainsKey(instrument))
                throw Error(Join(p, "instrument"), $"no instrument named '{instrument}' (known: {string.Join(", ", instruments.Keys)})");
            // The step is measured in beats: 16 steps of 0.25 last 4 beats.
            double step = Number(trackEl, p, "step", 0.25, 1.0 / 64, 64);
            // The reader passes itself along so that pattern errors get the same source and
            // exception type as the rest.
            var steps = NotePattern.Parse(String(trackEl, p, "pattern"), this, Join(p, "pattern"));
            double patternBeats = steps.Count * step;
            double repeats = pieceBeats / patternBeats;
            // A pattern must fit a whole number of times. In a piece of 32 beats, one of 4 beats
            // repeats 8 times and passes; 3 beats gives 10.67 and 64 beats gives 0.5, and both
            // fail. The tolerance absorbs rounding from steps that binary fractions cannot hold
            // exactly, and the second test refuses a ratio that rounds to zero.
            if (Math.Abs(repeats - Math.Round(repeats)) > 1e-9 || Math.Round(repeats) < 1)
            {
                throw Error(Join(p, "pattern"),
                    $"the pattern lasts {patternBeats.ToString(CultureInfo.InvariantCulture)} beats, which does not divide the piece's {pieceBeats.ToString(CultureInfo.InvariantCulture)} beats, so the loop would not close");
            }
            tracks.Add(new TrackSpec(instrument, step, Number(trackEl, p, "gate", 0.95, 0.05, 1), Number(trackEl, p, "gain", 1, 0, 4), steps));
            t++;
        }
        if (tracks.Count == 0)
            throw Error(tp, "a music recipe needs at least one track");

        return new MusicSpec(bpm, beatsPerBar, bars, instruments, tracks);
    }

    /// <summary>
    /// Builds the exception without throwing it; callers write "throw", which lets the compiler see
    /// that the path ends. NotePattern uses it too.
    /// </summary>
    internal SoundRecipeException Error(string field, string problem) => new(_source, field, problem);

    /// <summary>
    /// The root has an empty path, so its fields appear as "echo" rather than ".echo".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>
    /// Must come before CheckFields or any property lookup, since those calls throw
    /// InvalidOperationException on a JSON value that is not an object.
    /// </summary>
    private void RequireObject(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw Error(path, $"expected an object, found {Describe(el)}");
    }

    private void RequireArray(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Array)
            throw Error(path, $"expected an array, found {Describe(el)}");
    }

    /// <summary>
    /// Matching is exact, so "Loop" is refused where "loop" is allowed.
    /// </summary>
    private void CheckFields(JsonElement el, string path, string[] allowed)
    {
        foreach (var property in el.EnumerateObject())
        {
            if (Array.IndexOf(allowed, property.Name) < 0)
                throw Error(Join(path, property.Name), $"unknown field (allowed here: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// A missing field returns the fallback without a range check, so each fallback has to be valid
    /// by itself or be ruled out by the caller. A field that is present must be a number within
    /// [min, max], both ends included.
    /// </summary>
    private double Number(JsonElement el, string path, string name, double fallback, double min, double max, bool integer = false)
    {
        if (!el.TryGetProperty(name, out var value))
            return fallback;
        string field = Join(path, name);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d))
            throw Error(field, $"expected a number, found {Describe(value)}");
        // The value decides, not its spelling: 3.0 and 3e0 pass as whole numbers, 3.5 does not.
        if (integer && d != Math.Floor(d))
            throw Error(field, $"expected a whole number, found {d.ToString(CultureInfo.InvariantCulture)}");
        // This also stops a number too large for a double if it was read as infinity.
        if (d < min || d > max)
        {
            throw Error(field,
                $"{d.ToString(CultureInfo.InvariantCulture)} is out of range [{min.ToString(CultureInfo.InvariantCulture)}, {max.ToString(CultureInfo.InvariantCulture)}]");
        }
        return d;
    }

    /// <summary>
    /// Tests presence first, so the 0 given as fallback is never returned and absence is always
    /// null.
    /// </summary>
    private double? OptionalNumber(JsonElement el, string path, string name, double min, double max) =>
        el.TryGetProperty(name, out _) ? Number(el, path, name, 0, min, max) : null;

    private bool Bool(JsonElement el, string path, string name, bool fallback)
    {
        if (!el.TryGetProperty(name, out var value))
            return fallback;
        // Only the JSON literals count; the text "true" and the number 1 are errors.
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(Join(path, name), $"expected true or false, found {Describe(value)}"),
        };
    }

    /// <summary>
    /// Has no fallback: a missing field is an error. An empty text is returned as it is, and its
    /// meaning is left to the caller.
    /// </summary>
    private string String(JsonElement el, string path, string name)
    {
        string field = Join(path, name);
        if (!el.TryGetProperty(name, out var value))
            throw Error(field, "missing");
        if (value.ValueKind != JsonValueKind.String)
            throw Error(field, $"expected a text, found {Describe(value)}");
        return value.GetString()!;
    }

    private T Enum<T>(JsonElement el, string path, string name, bool required) where T : struct, System.Enum
    {
        string field = Join(path, name);
        if (!el.TryGetProperty(name, out _))
        {
            if (required)
                throw Error(field, $"missing (one of: {Names<T>()})");
            return default;
        }
        string text = String(el, path, name);
        // Comparing with the declared names, ignoring case, accepts "lowpass" for Lowpass but
        // refuses a numeric text such as "1", which Enum.Parse would take.
        foreach (T value in System.Enum.GetValues<T>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        throw Error(field, $"'{text}' is not one of: {Names<T>()}");
    }

    /// <summary>
    /// Lists the names in lower case for error messages; the lookup ignores case, so they can be
    /// typed as shown.
    /// </summary>
    private static string Names<T>() where T : struct, System.Enum =>
        string.Join(", ", Array.ConvertAll(System.Enum.GetNames<T>(), n => n.ToLowerInvariant()));

    /// <summary>
    /// Words the offending value for messages. Numbers use their raw text, so the author sees them
    /// as written, and arrays and objects are only named by kind to keep the message short.
    /// </summary>
    private static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => el.ValueKind.ToString(),
    };
}
