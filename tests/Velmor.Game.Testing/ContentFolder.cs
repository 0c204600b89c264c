using System.Text.Json.Nodes;
using Velmor.Engine.Content.Bundles;

namespace Velmor.Game.Testing;

/// <summary>
/// A scratch content folder a test may change: a whole copy of the shipped content, or an empty
/// folder the test writes (<see cref="Empty"/>). Deleted on dispose.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public const string PlatformName = Velmor.Engine.App.DesktopPlatformName;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmor-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A copy of the shipped content: the whole of it, or only the folders named (paths under the
    /// content root, such as "boot" and "resources/Data", for a test of the tables and descriptions
    /// that need not copy every model and level).
    /// </summary>
    public ContentFolder(params string[] only)
    {
        Directory.CreateDirectory(Root);
        if (only.Length == 0) CopyTree(ShippedContent.Root, Root);
        foreach (var part in only) CopyTree(Path.Combine(ShippedContent.Root, part), PathOf(part));
    }

    private ContentFolder(bool empty) => Directory.CreateDirectory(Root);

    /// <summary>An empty content folder (no tables): the test writes what it needs.</summary>
    public static ContentFolder Empty() => new(empty: true);

    /// <summary>The desktop platform's bundle folder ("streaming/Desktop").</summary>
    public string Platform => Path.Combine(Root, "streaming", PlatformName);

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string BundleFolder(string bundle) => Path.Combine(Platform, bundle);

    public ContentFolder Write(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Replaces a text in a file; the text must be there, or the test's change would silently do nothing.</summary>
    public void Replace(string relative, string oldText, string newText)
    {
        var path = PathOf(relative);
        var text = File.ReadAllText(path);
        if (!text.Contains(oldText, StringComparison.Ordinal))
            throw new InvalidOperationException($"'{oldText}' is not in {relative}");
        File.WriteAllText(path, text.Replace(oldText, newText, StringComparison.Ordinal));
    }

    /// <summary>Deletes a file or a whole folder.</summary>
    public void Delete(string relative)
    {
        var path = PathOf(relative);
        if (Directory.Exists(path)) Directory.Delete(path, true);
        else File.Delete(path);
    }

    /// <summary>Builds the bundle manifest of the bundle folders as the content tool does (after bundle edits).</summary>
    public ContentFolder BuildManifest()
    {
        var errors = new List<string>();
        if (!ManifestBuilder.Write(Platform, PlatformName, errors, out _))
            throw new InvalidOperationException("the manifest of " + Platform + " was not built:\n" + string.Join("\n", errors));
        return this;
    }

    /// <summary>Changes the root node of a world's scene file and rebuilds the manifest.</summary>
    public void EditWorld(string world, Action<JsonObject> edit)
    {
        var relative = $"streaming/{PlatformName}/{world}/{world}.scene.json";
        var doc = JsonNode.Parse(File.ReadAllText(PathOf(relative)))!.AsObject();
        edit(doc["roots"]![0]!.AsObject());
        Write(relative, doc.ToJsonString());
        BuildManifest();
    }

    /// <summary>
    /// Moves every spawn of every stage description far past any test's run, so a stage neither
    /// brings enemies nor clears: the player's side alone (benches, window tests of shooting).
    /// </summary>
    public ContentFolder HoldEnemiesBack()
    {
        foreach (var file in Directory.GetFiles(PathOf(Path.Combine("resources", "Data")), "Stage_*.json"))
            File.WriteAllText(file, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(file),
                "\"mobspawntime\"\\s*:\\s*[0-9.]+", "\"mobspawntime\": 100000.0"));
        return this;
    }

    /// <summary>The child of <paramref name="node"/> named <paramref name="name"/>.</summary>
    public static JsonObject Child(JsonObject node, string name) =>
        node["children"]!.AsArray().Select(c => c!.AsObject()).First(c => (string?)c["name"] == name);

    public void Dispose()
    {
        // A leftover temp folder does no harm.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
