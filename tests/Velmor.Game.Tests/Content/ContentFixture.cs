using Velmor.Engine;
using Velmor.Engine.Content.Bundles;

namespace Velmor.Game.Tests.Content;

/// <summary>A small content folder written by a test (no tables): resource files and bundle folders, deleted on dispose.</summary>
internal sealed class ContentFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmor-lint-" + Guid.NewGuid().ToString("N"));

    public ContentFixture() => Directory.CreateDirectory(Root);

    public string Platform => Path.Combine(Root, "streaming", Velmor.Engine.App.DesktopPlatformName);

    public ContentFixture Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>Builds the manifest of the bundle folders as the content tool does.</summary>
    public ContentFixture BuildManifest()
    {
        var errors = new List<string>();
        ManifestBuilder.Write(Platform, Velmor.Engine.App.DesktopPlatformName, errors, out _);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { } // a leftover temp folder does no harm
    }
}
