namespace Velmor.Engine.Content;

/// <summary>A text file shipped as content (description files, spawn data, preload lists).</summary>
public sealed record TextAsset(string Name, string Text)
{
    public override string ToString() => Name;
}

/// <summary>Reads .txt, .json, .csv and .xml files as text.</summary>
public sealed class TextAssetLoader : AssetLoader<TextAsset>
{
    public TextAssetLoader() : base(".txt", ".json", ".csv", ".xml") { }
    public override TextAsset? Load(AssetLoadContext context)
    {
        var text = context.ReadText();
        return text == null ? null : new TextAsset(context.Name, text);
    }
}

/// <summary>Reads the same files as plain strings, for callers that want only the text.</summary>
public sealed class StringAssetLoader : AssetLoader<string>
{
    public StringAssetLoader() : base(".txt", ".json", ".csv", ".xml") { }
    public override string? Load(AssetLoadContext context) => context.ReadText();
}
