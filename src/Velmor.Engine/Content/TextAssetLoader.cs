namespace Velmor.Engine.Content;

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
