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
        if (!pending) Publish();
        return pending;
    }

    public override bool IsDone
    {
        get
        {
            // A routine waiting on this operation may see it done before the next per-frame step;
            // the manifest must be in use by then, or its first bundle request would find none.
            bool done = base.IsDone;
            if (done) Publish();
            return done;
        }
    }

    private void Publish()
    {
        var manifest = Asset;
        if (manifest != null && !ReferenceEquals(AssetBundleManager.AssetBundleManifestObject, manifest))
            AssetBundleManager.AssetBundleManifestObject = manifest;
    }
}
