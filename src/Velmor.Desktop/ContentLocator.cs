namespace Velmor.Desktop;

/// <summary>Finds the content folder when the command line does not name one.</summary>
public static class ContentLocator
{
    /// <summary>Folders of which a content folder has at least one: the boot scene and tables, the resource folders, the bundles with their manifest, the window's fonts and shaders.</summary>
    public static readonly string[] Markers = ["boot", "resources", "streaming", "fonts", "shaders"];

    /// <summary>True when <paramref name="dir"/> looks like a content folder (see <see cref="Markers"/>).</summary>
    public static bool IsContentFolder(string dir)
    {
        foreach (var marker in Markers)
            if (Directory.Exists(Path.Combine(dir, marker))) return true;
        return false;
    }

    /// <summary>The nearest folder named "content" above the program, then above the working directory; null when none.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
