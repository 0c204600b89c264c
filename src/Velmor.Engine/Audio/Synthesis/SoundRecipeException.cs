namespace Velmor.Engine.Audio.Synthesis;

/// <summary>A sound recipe that cannot be read or rendered: names the recipe, the field and the fault.</summary>
public sealed class SoundRecipeException : Exception
{
    public SoundRecipeException(string source, string field, string problem, Exception? inner = null)
        : base(Format(source, field, problem), inner)
    {
        RecipeName = source;
        Field = field;
        Problem = problem;
    }

    /// <summary>The recipe's file name or other source name.</summary>
    public string RecipeName { get; }

    /// <summary>Path of the faulty field, such as "layers[0].filter.cutoff"; empty for the whole recipe.</summary>
    public string Field { get; }

    public string Problem { get; }

    private static string Format(string source, string field, string problem) =>
        field.Length == 0 ? $"{source}: {problem}" : $"{source}: {field}: {problem}";
}
