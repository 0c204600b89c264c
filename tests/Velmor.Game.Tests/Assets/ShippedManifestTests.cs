/*
 * Rebuilds the desktop bundle manifest from the shipped streaming folders and compares it with the
 * JSON file stored beside them, so changing a bundle without regenerating its manifest fails here.
 */
using Velmor.Engine.Content.Bundles;
using Xunit;

namespace Velmor.Game.Tests.Assets;

public class ShippedManifestTests
{
    [Fact]
    public void The_shipped_manifest_matches_the_bundle_folders()
    {
        var folder = Path.Combine(ShippedContent.Root, "streaming", Velmor.Engine.App.DesktopPlatformName);
        var errors = new List<string>();
        var built = ManifestBuilder.Build(folder, Velmor.Engine.App.DesktopPlatformName, errors);
        Assert.True(built != null, string.Join("\n", errors));
        var file = Path.Combine(folder, Velmor.Engine.App.DesktopPlatformName, Manifest.AssetName + ".json");
        // The comparison is exact text: the file must hold the built JSON plus one closing
        // newline, so even a formatting difference counts as stale.
        Assert.True(File.ReadAllText(file) == built!.ToJson() + "\n",
            "the bundle manifest is stale: run 'dotnet run --project tools/Velmor.ContentTool -- manifest'");
        foreach (var bundle in new[] { "introscene", "lobbyscene", "loadingscene", "player", "mob", "weapon", "bullet", "gamesprite", "world_yard", "world_depot" })
            Assert.Contains(bundle, built.Bundles);
    }
}
