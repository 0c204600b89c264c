namespace Velmor.Engine.Content.Bundles;

/// <summary>Lists the files of a bundle folder as sorted relative paths with '/' separators.</summary>
internal static class BundleFiles
{
    public static List<string> List(string folder)
    {
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            list.Add(Path.GetRelativePath(folder, f).Replace('\\', '/'));
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
