/*
 * Turns pattern text into a list of NoteStep, and note names into frequencies. Parse walks the
 * tokens once, remembering where the last note began so that a hold can lengthen it, and asks
 * TryNoteFrequency about anything that is not a special token. Errors are raised through the
 * RecipeReader passed in, so they carry its source and the pattern's field path.
 */
using System.Globalization;

namespace Velmor.Engine.Audio.Synthesis;

/// <summary>
/// Parses a track pattern: steps separated by spaces, each a note ("C4", "F#3", "Bb2"), a chord
/// ("C4+E4+G4"), a hit for unpitched instruments ("x" normal, "X" accented), "-" to hold the
/// previous note one step longer, or "." for a rest. "|" marks bars for the reader and is ignored.
/// </summary>
internal static class NotePattern
{
    public const double HitVelocity = 0.7;

    /// <summary>
    /// The list has one entry per step, holds and rests included, so its count gives the pattern's
    /// length in steps. "C4 - . x" yields C4 with Length 2, two empty steps and a hit with Length
    /// 1.
    /// </summary>
    public static IReadOnlyList<NoteStep> Parse(string pattern, RecipeReader reader, string field)
    {
        string[] tokens = pattern.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var steps = new List<NoteStep>(tokens.Length);
        // Index of the note or hit that a '-' would lengthen, or -1 at the start and after a rest.
        int lastStart = -1;
        foreach (string token in tokens)
        {
            if (token == "|")
                continue;
            switch (token)
            {
                case ".":
                    steps.Add(default);
                    lastStart = -1;
                    break;
                case "-":
                    if (lastStart < 0)
                        throw reader.Error(field, $"step {steps.Count + 1}: '-' holds a note, but no note comes before it");
                    // NoteStep is a value type, so the changed copy must be written back into the
                    // list.
                    var held = steps[lastStart];
                    steps[lastStart] = held with { Length = held.Length + 1 };
                    // The empty entry keeps later steps at their right position in time.
                    steps.Add(default);
                    break;
                case "x":
                case "X":
                    lastStart = steps.Count;
                    steps.Add(new NoteStep(null, true, token == "X" ? 1.0 : HitVelocity, 1));
                    break;
                default:
                    // A plain note is a chord of one name. A stray '+' gives an empty name, which
                    // is rejected below.
                    string[] names = token.Split('+');
                    var freqs = new double[names.Length];
                    for (int i = 0; i < names.Length; i++)
                    {
                        if (!TryNoteFrequency(names[i], out freqs[i]))
                            throw reader.Error(field, $"step {steps.Count + 1}: '{token}' is not a note (like C4, F#3, Bb2), a chord (C4+E4+G4), x, X, - or .");
                    }
                    lastStart = steps.Count;
                    steps.Add(new NoteStep(freqs, false, 1.0, 1));
                    break;
            }
        }
        // Reached by text that is blank or holds only bars. ReadMusic divides by the pattern's
        // length, so it relies on at least one step.
        if (steps.Count == 0)
            throw reader.Error(field, "the pattern has no steps");
        return steps;
    }

    /// <summary>Equal-tempered frequency of a note name, A4 = 440 Hz.</summary>
    public static bool TryNoteFrequency(string name, out double frequency)
    {
        frequency = 0;
        if (name.Length < 2)
            return false;
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semitone < 0)
            return false;
        int pos = 1;
        // The length check above guarantees a character here. Only a lowercase 'b' is a flat,
        // while the note letter may have either case.
        if (name[pos] == '#')
        {
            semitone++;
            pos++;
        }
        else if (name[pos] == 'b')
        {
            semitone--;
            pos++;
        }
        // The sign is allowed for octave -1, as in "C-1". A name such as "F#" leaves no digits and
        // fails here.
        if (!int.TryParse(name.AsSpan(pos), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            return false;
        // C4 gives 12 * 5 + 0 = 60 and A4 gives 69, the 440 Hz reference. Cb4 has semitone -1 and
        // gives 59, the same as B3.
        int midi = 12 * (octave + 1) + semitone;
        frequency = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }
}
