namespace Velmor.Desktop;

/// <summary>Finds the content folder when the command line does not name one.</summary>
public static class ContentLocator
{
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
