/*
 * Writes a few tiny bundle folders into a uniquely named temp folder and builds their manifest.
 * The constructor calls Rebuild last because the manifest describes the folders as they are at
 * that moment. A template added later without another Rebuild no longer matches its recorded hash.
 */
using Velmor.Engine.Content.Bundles;
using Xunit;

namespace Velmor.Game.Tests.Assets;

/// <summary>A content folder of small bundles: "a" needs "b", "c" alone, "player", a level, and the variants of "hud".</summary>
internal sealed class BundleFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmor-bundles-" + Guid.NewGuid().ToString("N"));
    public string Platform => Path.Combine(Root, "streaming", "Desktop");

    public BundleFixture()
    {
        Template("a", "thing_a");
        File.WriteAllText(Path.Combine(Platform, "a", "bundle.json"), "{ \"dependencies\": [\"b\"] }");
        Template("b", "thing_b");
        Template("c", "thing_c");
        Template("player", "f_player001_meca");
        Template("hud.hd", "panel");
        Template("hud.sd", "panel");
        Directory.CreateDirectory(Path.Combine(Platform, "level"));
        File.WriteAllText(Path.Combine(Platform, "level", "lvl.scene.json"), "{ \"roots\": [ { \"name\": \"lvl_root\" } ] }");
        // Must be there before Rebuild: the manifest is loaded as the bundle named after the
        // platform.
        Directory.CreateDirectory(Path.Combine(Platform, "Desktop"));
        Rebuild();
    }

    /// <summary>
    /// Works for a new bundle and for an existing one, since creating a folder that exists does
    /// nothing.
    /// </summary>
    public void Template(string bundle, string name)
    {
        Directory.CreateDirectory(Path.Combine(Platform, bundle));
        File.WriteAllText(Path.Combine(Platform, bundle, name + ".json"), $"{{ \"name\": \"{name}\" }}");
    }

    public void Rebuild()
    {
        var errors = new List<string>();
        Assert.True(ManifestBuilder.Write(Platform, "Desktop", errors, out _), string.Join("\n", errors));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
