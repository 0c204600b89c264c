/*
 * Hands the context's text to Manifest.Parse together with the display path, and gives null when
 * either the read or the parse fails.
 */
namespace Velmor.Engine.Content.Bundles;

/// <summary>Reads the manifest asset (.json) of a manifest bundle.</summary>
public sealed class ManifestLoader : AssetLoader<Manifest>
{
    public ManifestLoader() : base(".json") { }

    public override Manifest? Load(AssetLoadContext context)
    {
        var text = context.ReadText();
        // Returns without adding an error here, unlike the parse failure below.
        if (text == null) return null;
        var m = Manifest.Parse(text, context.DisplayPath);
        if (m == null) context.Error("is not a valid manifest");
        return m;
    }
}
