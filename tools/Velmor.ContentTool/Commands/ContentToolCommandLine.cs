using System.CommandLine;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// The content tool's command line, on System.CommandLine like the desktop program: every command
/// and its flags are declared once here and in its own file. "--help" (on the tool or on a command)
/// prints the usage and exits 0; an unknown command or flag, or a missing value, prints what is
/// wrong and the usage of the command at fault, and exits 2.
/// </summary>
public static class ContentToolCommandLine
{
    public const int UsageError = 2;

    /// <summary>One command: how it is declared and what it does once its arguments parsed.</summary>
    private sealed record ToolCommand(Func<Command> Define, Func<ParseResult, TextWriter, TextWriter, int> Execute);

    private static readonly ToolCommand[] Commands =
    [
        new(ValidateCommand.Define, ValidateCommand.Execute),
        new(GenerateCommand.Define, GenerateCommand.Execute),
        new(BuildManifestCommand.Define, BuildManifestCommand.Execute),
        new(RenderSoundCommand.Define, RenderSoundCommand.Execute),
        new(EffectTexturesCommand.Define, EffectTexturesCommand.Execute),
        new(ScreensCommand.Define, ScreensCommand.Execute),
        new(ExportGltfCommand.Define, ExportGltfCommand.Execute),
        new(ImportGltfCommand.Define, ImportGltfCommand.Execute),
    ];

    /// <summary>Runs the tool with its whole command line (command name first); returns the exit code.</summary>
    public static int Invoke(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Velmor content tool: checks, generates and builds the content the game ships.");
        foreach (var c in Commands)
        {
            var command = c.Define();
            var execute = c.Execute;
            command.SetAction(parse => execute(parse, output, error));
            // A command's own sub-commands run through the same entry.
            foreach (var sub in command.Subcommands) sub.SetAction(parse => execute(parse, output, error));
            root.Subcommands.Add(command);
        }
        // No command at all: the usage, as for --help.
        root.SetAction(_ => PrintUsage(root, [], output));

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            string[] path = CommandPath(result.CommandResult.Command, root);
            string prefix = path.Length > 0 ? path[0] + ": " : "";
            foreach (var message in result.Errors.Select(e => e.Message).Distinct()) error.WriteLine(prefix + message);
            error.WriteLine();
            PrintUsage(root, path, error);
            return UsageError;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>The "--content DIR" flag every command takes.</summary>
    public static Option<string?> ContentOption() => new("--content")
    {
        Description = "Content folder (default: the nearest 'content' folder above the working directory)",
        HelpName = "DIR",
    };

    /// <summary>The content folder: the one given with --content, else the nearest "content" folder (holding "boot") above the working directory.</summary>
    public static string? ResolveContent(ParseResult parse, TextWriter error, string command)
    {
        string? given = parse.GetValue<string?>("--content");
        if (given != null)
        {
            if (Directory.Exists(given)) return Path.GetFullPath(given);
            error.WriteLine($"{command}: content folder '{given}' does not exist");
            return null;
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "boot"))) return candidate;
        }
        error.WriteLine($"{command}: no content folder found here or above; pass --content DIR");
        return null;
    }

    private static int PrintUsage(RootCommand root, string[] path, TextWriter to)
    {
        root.Parse([.. path, "--help"]).Invoke(new InvocationConfiguration { Output = to, Error = to });
        return 0;
    }

    /// <summary>Names of the commands from below the root down to <paramref name="command"/>.</summary>
    private static string[] CommandPath(Command command, RootCommand root)
    {
        var names = new List<string>();
        for (Command? c = command; c != null && c != root; c = c.Parents.OfType<Command>().FirstOrDefault())
            names.Insert(0, c.Name);
        return names.ToArray();
    }
}
