namespace Velmor.Assets;

/// <summary>The loading of one bundle: done with the loaded bundle or with an error text.</summary>
public abstract class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    public string assetBundleName { get; }
    public LoadedAssetBundle? assetBundle { get; protected set; }
    public string? error { get; protected set; }

    protected AssetBundleDownloadOperation(string assetBundleName) => this.assetBundleName = assetBundleName;

    /// <summary>Where the bundle is read from (for error texts).</summary>
    public abstract string GetSourceURL();
}
