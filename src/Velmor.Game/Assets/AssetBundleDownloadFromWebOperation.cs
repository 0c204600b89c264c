/*
 * Adapts an engine bundle request to the bundle manager's stepping: once the request is done,
 * Update turns its outcome into either assetBundle or error, which the manager records under the
 * bundle's name.
 */
using Velmor.Engine.Content.Bundles;

namespace Velmor.Assets;

/// <summary>Loads one bundle through the engine's bundle request for its location.</summary>
public sealed class AssetBundleDownloadFromWebOperation : AssetBundleDownloadOperation
{
    private readonly BundleRequest m_Request;
    private readonly string m_Url;

    public AssetBundleDownloadFromWebOperation(string assetBundleName, BundleRequest request, string url) : base(assetBundleName)
    {
        m_Request = request;
        m_Url = url;
    }

    /// <summary>
    /// Can turn true before Update has filled in assetBundle or error.
    /// </summary>
    public override bool IsDone => m_Request.IsDone;

    public override bool Update()
    {
        if (!m_Request.IsDone) return true;
        // The error is checked first, so a request that has one counts as failed even if it also
        // holds a bundle.
        if (m_Request.Error != null) error = m_Request.Error;
        else if (m_Request.Bundle != null) assetBundle = new LoadedAssetBundle(m_Request.Bundle);
        else error = "no bundle was loaded";
        return false;
    }

    public override string GetSourceURL() => m_Url;
}
