namespace Velmor.Engine.Content;

/// <summary>
/// Reads one kind of asset from a file. Subsystems register a loader per asset type (templates,
/// text and texture files here; clips, mixers, materials elsewhere) in <see cref="ContentServices.Loaders"/>;
/// resource folders and bundles then load that type by name.
/// </summary>
public interface IAssetLoader
{
    Type AssetType { get; }
    /// <summary>File extensions this loader reads, with the dot, in order of preference (".json").</summary>
    IReadOnlyList<string> Extensions { get; }
    /// <summary>Reads the asset; on failure reports through <see cref="AssetLoadContext.Error"/> and returns null. Never throws.</summary>
    object? Load(AssetLoadContext context);
}

/// <summary>Convenience base for typed loaders.</summary>
public abstract class AssetLoader<T> : IAssetLoader where T : class
{
    private readonly string[] _extensions;
    protected AssetLoader(params string[] extensions) => _extensions = extensions;
    public Type AssetType => typeof(T);
    public IReadOnlyList<string> Extensions => _extensions;
    object? IAssetLoader.Load(AssetLoadContext context) => Load(context);
    public abstract T? Load(AssetLoadContext context);
}

/// <summary>
/// Base for loaders of JSON content files: reads and parses the file (a syntax error is reported
/// with its position) and hands the root to <see cref="Read"/>, whose field errors, reported through
/// the reader, make the load fail.
/// </summary>
public abstract class JsonAssetLoader<T> : AssetLoader<T> where T : class
{
    protected JsonAssetLoader(params string[] extensions) : base(extensions) { }

    public sealed override T? Load(AssetLoadContext context)
    {
        var text = context.ReadText();
        if (text == null) return null;
        System.Text.Json.JsonDocument doc;
        try { doc = System.Text.Json.JsonDocument.Parse(text, ContentJson.DocumentOptions); }
        catch (System.Text.Json.JsonException e) { context.Error(Json.Describe(e)); return null; }
        using (doc)
        {
            var r = new ContentJson(context);
            var asset = Read(doc.RootElement, r, context);
            return r.Failed ? null : asset;
        }
    }

    /// <summary>The asset read from the file's root element; errors go through <paramref name="r"/>.</summary>
    private protected abstract T? Read(System.Text.Json.JsonElement root, ContentJson r, AssetLoadContext context);
}
