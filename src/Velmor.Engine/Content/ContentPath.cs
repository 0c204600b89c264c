namespace Velmor.Engine.Content;

/// <summary>
/// Checks paths that come from content or game code before they touch the disk: they must stay
/// inside their root. Absolute paths, drive letters, ".." segments, backslash tricks and control
/// characters are refused.
/// </summary>
public static class ContentPath
{
    /// <summary>
    /// Normalises a relative content path to forward slashes. Returns false with a reason when the
    /// path is empty or could leave its root.
    /// </summary>
    public static bool TryNormalize(string? path, out string normalized, out string? error)
    {
        normalized = "";
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "the path is empty"; return false; }
        foreach (char ch in path)
            if (char.IsControl(ch)) { error = $"path '{Printable(path)}' contains a control character"; return false; }
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(path)) { error = $"path '{path}' is absolute; content paths are relative to the content root"; return false; }
        if (p.Length >= 2 && p[1] == ':') { error = $"path '{path}' names a drive; content paths are relative to the content root"; return false; }
        if (p.Contains(':')) { error = $"path '{path}' contains ':'"; return false; }
        var parts = p.Split('/');
        var kept = new List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == "..") { error = $"path '{path}' leaves the content root ('..')"; return false; }
            if (part.Length == 0 || part == ".") continue;
            kept.Add(part);
        }
        if (kept.Count == 0) { error = $"path '{path}' names no file"; return false; }
        normalized = string.Join('/', kept);
        return true;
    }

    /// <summary>
    /// Joins a relative path to a root folder after <see cref="TryNormalize"/>; also checks the
    /// final full path really lies under the root.
    /// </summary>
    public static bool TryCombine(string root, string relative, out string fullPath, out string? error)
    {
        fullPath = "";
        if (!TryNormalize(relative, out var norm, out error)) return false;
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, norm));
        if (!IsInside(rootFull, full)) { error = $"path '{relative}' leaves the content root"; return false; }
        fullPath = full;
        return true;
    }

    /// <summary>True when <paramref name="fullPath"/> is <paramref name="rootFull"/> or lies below it.</summary>
    public static bool IsInside(string rootFull, string fullPath)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFull));
        var full = Path.GetFullPath(fullPath);
        if (full.Length == root.Length) return string.Equals(full, root, StringComparison.Ordinal);
        return full.StartsWith(root, StringComparison.Ordinal) &&
               (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>A bundle name is one plain path segment (letters, digits, '_', '-', '.'), not "." or "..".</summary>
    public static bool IsValidBundleName(string? name, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(name)) { error = "the bundle name is empty"; return false; }
        if (name == "." || name == ".." || name.StartsWith('.')) { error = $"bundle name '{name}' is not allowed"; return false; }
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.'))
            { error = $"bundle name '{Printable(name)}' may only contain letters, digits, '_', '-' and '.'"; return false; }
        return true;
    }

    private static string Printable(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
