using Velmor.Engine.Content.Bundles;

namespace Velmor.Assets;

/// <summary>Loads the manifest asset of the manifest bundle and hands it to the bundle manager.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull<Manifest>
{
    public AssetBundleLoadManifestOperation(string bundleName, string assetName) : base(bundleName, assetName) { }

    /// <summary>True once the manifest is loaded and in use.</summary>
    public bool Succeeded => IsDone && Asset != null;

    public override bool Update()
    {
        bool pending = base.Update();
        if (!pending && Asset != null) AssetBundleManager.AssetBundleManifestObject = Asset;
        return pending;
    }
}
