namespace Velmor.Assets;

/// <summary>Base of asset loads: gives the loaded asset once done.</summary>
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    /// <summary>The loaded asset as <typeparamref name="T"/>, or none.</summary>
    public abstract T? GetAsset<T>() where T : class;

    /// <summary>The error that ended the load, or none.</summary>
    public virtual string? Error => null;
}
