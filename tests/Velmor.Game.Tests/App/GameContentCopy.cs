/*
 * Copies three folders of the content root into a uniquely named temp folder and lets a test edit
 * that copy by relative path. The constructor does the whole copy, so edits come after it. A test
 * that alters bundle folders calls RebuildManifest before it runs a game on Root.
 */
using Velmor.Engine;
using Velmor.Engine.Content.Bundles;
using Velmor.Game.Tests.Table;
using Xunit;

namespace Velmor.Game.Tests.App;

/// <summary>
/// A scratch copy of the shipped content (boot scene, tables, sounds, resources, bundles) that a
/// test may change; the manifest is rebuilt after bundle edits. Deleted on dispose.
/// </summary>
internal sealed class GameContentCopy : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmor-game-" + Guid.NewGuid().ToString("N"));

    public GameContentCopy()
    {
        foreach (var dir in new[] { "boot", "resources", "streaming" })
            CopyDir(Path.Combine(ContentPaths.Root, dir), Path.Combine(Root, dir));
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string BundleFolder(string bundle) => PathOf(Path.Combine("streaming", App_.Platform, bundle));

    public void Write(string relative, string text)
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Replaces each occurrence. The assertion fails a test whose old text is absent, because a
    /// replacement that matched nothing would leave the content as shipped and the test would check
    /// the wrong input.
    /// </summary>
    public void Replace(string relative, string oldText, string newText)
    {
        var p = PathOf(relative);
        var text = File.ReadAllText(p);
        Assert.Contains(oldText, text);
        File.WriteAllText(p, text.Replace(oldText, newText));
    }

    public void Delete(string relative)
    {
        var p = PathOf(relative);
        if (Directory.Exists(p)) Directory.Delete(p, true);
        else File.Delete(p);
    }

    /// <summary>Rebuilds the manifest after bundle folders changed.</summary>
    public void RebuildManifest()
    {
        var errors = new List<string>();
        Assert.True(ManifestBuilder.Write(PathOf(Path.Combine("streaming", App_.Platform)), App_.Platform, errors, out _), string.Join("\n", errors));
    }

    public void Dispose()
    {
        // An IOException, such as one from a file that is still open, is swallowed so that
        // cleaning up does not fail a test that passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDir(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static class App_
    {
        public const string Platform = Velmor.Engine.App.DesktopPlatformName;
    }
}
