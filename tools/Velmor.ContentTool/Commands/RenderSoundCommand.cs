using System.CommandLine;
using Velmor.Engine.Audio.Synthesis;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "render-sound NAME OUT.wav [--content DIR]": renders the recipe of one sound to a WAV file so
/// a person can listen to it. NAME is a sound name (looked up as
/// content/boot/sounds/NAME.sound.json) or the path of a recipe file.
/// </summary>
public static class RenderSoundCommand
{
    public const string Name = "render-sound";

    public static Command Define() => new(Name, "Render the recipe of one sound to a WAV file to listen to")
    {
        new Argument<string>("NAME") { Description = "A sound name (boot/sounds/NAME.sound.json) or the path of a recipe file" },
        new Argument<string>("OUT.wav") { Description = "The WAV file to write" },
        ContentToolCommandLine.ContentOption(),
    };

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        string? contentRoot = parse.GetValue<string?>("--content");
        string[] positional = [parse.GetValue<string>("NAME")!, parse.GetValue<string>("OUT.wav")!];

        string? recipePath = ResolveRecipe(positional[0], contentRoot, error);
        if (recipePath is null)
            return 1;

        try
        {
            SoundRecipe recipe = SoundRecipe.Load(recipePath);
            RenderedSound sound = recipe.Render();
            WavWriter.Write(positional[1], sound);
            output.WriteLine($"{Path.GetFileName(recipePath)} -> {positional[1]}: {sound.Samples.Length} samples at {sound.SampleRate} Hz ({sound.Duration:0.000} s){(sound.Loop ? ", loop" : string.Empty)}");
            return 0;
        }
        catch (SoundRecipeException ex)
        {
            error.WriteLine("render-sound: " + ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"render-sound: cannot write '{positional[1]}': {ex.Message}");
            return 1;
        }
    }

    private static string? ResolveRecipe(string nameOrPath, string? contentRoot, TextWriter error)
    {
        if (nameOrPath.EndsWith(SoundRecipe.FileSuffix, StringComparison.Ordinal))
        {
            if (File.Exists(nameOrPath))
                return nameOrPath;
            error.WriteLine($"render-sound: no recipe file '{nameOrPath}'");
            return null;
        }

        // A sound name is a plain identifier; anything else could point outside the sounds folder.
        foreach (char c in nameOrPath)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                error.WriteLine($"render-sound: '{nameOrPath}' is not a sound name (letters, digits and '_' only) nor a {SoundRecipe.FileSuffix} file");
                return null;
            }
        }

        string? root = contentRoot ?? FindContentRoot();
        if (root is null)
        {
            error.WriteLine("render-sound: no content folder found here or above; pass --content DIR");
            return null;
        }
        string path = Path.Combine(root, "boot", "sounds", nameOrPath + SoundRecipe.FileSuffix);
        if (!File.Exists(path))
        {
            error.WriteLine($"render-sound: no recipe for '{nameOrPath}' ({path})");
            return null;
        }
        return path;
    }

    private static string? FindContentRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "boot")))
                return candidate;
        }
        return null;
    }
}
