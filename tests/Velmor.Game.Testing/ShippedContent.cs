namespace Velmor.Game.Testing;

/// <summary>
/// The repository's shipped content folder, found above the running program. Only read: a test
/// that changes content works on a <see cref="ContentFolder"/> of its own.
/// </summary>
public static class ShippedContent
{
    public static string Root { get; } = Find();

    public static string Tables => Path.Combine(Root, "boot", "tables");

    public static string Resources => Path.Combine(Root, "resources");

    public static string Sounds => Path.Combine(Root, "boot", "sounds");

    /// <summary>The nearest "content" folder with a boot folder above the program or the working directory.</summary>
    public static string? TryFind()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "boot", "tables"))) return candidate;
            }
        return null;
    }

    private static string Find() =>
        TryFind() ?? throw new DirectoryNotFoundException("content/boot/tables not found above " + AppContext.BaseDirectory);
}
