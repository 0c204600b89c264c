namespace Velmor.ContentTool.Commands;

/// <summary>
/// The few flags the content commands share: "--content DIR" and on/off switches. Anything else
/// is a usage error naming the argument.
/// </summary>
public sealed class CommandArgs
{
    public string? ContentRoot { get; private set; }
    public HashSet<string> Switches { get; } = new(StringComparer.Ordinal);
    public string? Error { get; private set; }

    public static CommandArgs Parse(string[] args, params string[] switches)
    {
        var a = new CommandArgs();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content")
            {
                if (i + 1 >= args.Length) { a.Error = "--content needs a folder"; return a; }
                a.ContentRoot = args[++i];
            }
            else if (Array.IndexOf(switches, args[i]) >= 0) a.Switches.Add(args[i]);
            else { a.Error = $"unknown argument '{args[i]}'"; return a; }
        }
        return a;
    }

    /// <summary>The content folder: the one given, else the nearest "content" folder (holding "boot") above the working directory.</summary>
    public string? ResolveContent(TextWriter error, string command)
    {
        if (ContentRoot != null)
        {
            if (Directory.Exists(ContentRoot)) return Path.GetFullPath(ContentRoot);
            error.WriteLine($"{command}: content folder '{ContentRoot}' does not exist");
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
}
