namespace Velmor.Engine.Content;

/// <summary>Reads the same files as plain strings, for callers that want only the text.</summary>
public sealed class StringAssetLoader : AssetLoader<string>
{
    public StringAssetLoader() : base(".txt", ".json", ".csv", ".xml") { }
    public override string? Load(AssetLoadContext context) => context.ReadText();
}
