using Velmor.Engine;

namespace Velmor.ContentTool.Validation;

/// <summary>What the file pass loaded, kept for the checks that look inside: templates by bundle and name, scene roots by bundle and scene.</summary>
public sealed class LoadedContent
{
    /// <summary>(bundle, template name) → template; bundle "" is the resource folders (name = path without extension).</summary>
    public Dictionary<(string Bundle, string Name), (SceneObject Tree, string File)> Templates { get; } = new();
    /// <summary>(bundle, scene name) → its roots.</summary>
    public Dictionary<(string Bundle, string Scene), (List<SceneObject> Roots, string File)> Scenes { get; } = new();
    /// <summary>(bundle, file name without extension) for every file of every bundle folder.</summary>
    public HashSet<(string Bundle, string Name)> BundleFiles { get; } = new();
    /// <summary>Bundle folder names.</summary>
    public SortedSet<string> Bundles { get; } = new(StringComparer.Ordinal);

    public bool HasFile(string bundle, string name) => BundleFiles.Contains((bundle, name));
}
