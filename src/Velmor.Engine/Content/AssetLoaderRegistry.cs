namespace Velmor.Engine.Content;

/// <summary>The asset loaders of one engine, by asset type.</summary>
public sealed class AssetLoaderRegistry
{
    private readonly Dictionary<Type, IAssetLoader> _byType = new();

    /// <summary>Adds a loader; a later registration for the same type replaces the earlier one.</summary>
    public void Register(IAssetLoader loader) => _byType[loader.AssetType] = loader;

    /// <summary>The loader of exactly <paramref name="type"/>, else one whose asset type derives from it.</summary>
    public IAssetLoader? Find(Type type)
    {
        if (_byType.TryGetValue(type, out var l)) return l;
        foreach (var kv in _byType) if (type.IsAssignableFrom(kv.Key)) return kv.Value;
        return null;
    }

    public IEnumerable<IAssetLoader> All => _byType.Values;

    /// <summary>True when some loader reads files ending in <paramref name="fileName"/>'s extension.</summary>
    public bool ReadsFile(IAssetLoader loader, string fileName)
    {
        foreach (var ext in loader.Extensions)
            if (fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
