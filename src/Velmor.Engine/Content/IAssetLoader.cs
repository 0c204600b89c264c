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
