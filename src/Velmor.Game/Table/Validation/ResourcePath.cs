namespace Velmor.Table;

/// <summary>
/// Maps a resource path named by content ("Data/Stage_101000000") to its file under the
/// resource folder ("&lt;root&gt;/Data/Stage_101000000.json"). Only plain relative paths are
/// accepted, so content can never make the game read outside its resource folder.
/// </summary>
public static class ResourcePath
{
    /// <summary>File suffix of text resources.</summary>
    public const string TextSuffix = ".json";

    public static bool TryResolve(string root, string resourcePath, string suffix, out string fullPath, out string problem)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            problem = "the resource path is empty";
            return false;
        }
        if (resourcePath.Contains('\\') || resourcePath.StartsWith('/') || Path.IsPathRooted(resourcePath))
        {
            problem = $"'{resourcePath}' is not a relative resource path with '/' separators";
            return false;
        }
        foreach (string segment in resourcePath.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                problem = $"'{resourcePath}' has an empty, '.' or '..' part; resource paths stay inside the resource folder";
                return false;
            }
            foreach (char c in segment)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
                {
                    problem = $"'{resourcePath}' holds the character '{c}'; use letters, digits, '_', '-' and '.'";
                    return false;
                }
            }
        }
        string rootFull = Path.GetFullPath(root);
        string candidate = Path.GetFullPath(Path.Combine(rootFull, resourcePath + suffix));
        string rootWithSep = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            problem = $"'{resourcePath}' leaves the resource folder";
            return false;
        }
        fullPath = candidate;
        problem = string.Empty;
        return true;
    }
}
