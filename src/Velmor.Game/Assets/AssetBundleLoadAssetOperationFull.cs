using Velmor.Engine.Content.Bundles;

namespace Velmor.Assets;

/// <summary>
/// Waits until its bundle (and what it depends on) is loaded or has failed, then loads the named
/// asset asynchronously from it. Done when the asset load is done or the bundle failed.
/// </summary>
public class AssetBundleLoadAssetOperationFull<T> : AssetBundleLoadAssetOperation where T : class
{
    protected readonly string m_AssetBundleName;
    protected readonly string m_AssetName;
    protected readonly Type m_Type = typeof(T);
    protected string? m_DownloadingError;
    protected AssetOp<T>? m_Request;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
    }

    public string AssetBundleName => m_AssetBundleName;
    public string AssetName => m_AssetName;

    public override string? Error => m_DownloadingError ?? m_Request?.Error;

    public override TAsset? GetAsset<TAsset>() where TAsset : class => m_Request?.Asset as TAsset;

    /// <summary>The asset once loaded, or none.</summary>
    public T? Asset => m_Request?.Asset;

    public override bool Update()
    {
        if (m_Request != null) return !m_Request.IsDone;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle != null)
        {
            m_Request = bundle.m_AssetBundle.LoadAsync<T>(m_AssetName);
            return true;
        }
        if (m_DownloadingError != null) return false;
        // Nothing is on its way (a request made before the manifest, say): finish instead of waiting forever.
        m_DownloadingError = AssetBundleManager.WhyNotPending(m_AssetBundleName);
        return m_DownloadingError == null;
    }

    public override bool IsDone => m_DownloadingError != null || (m_Request != null && m_Request.IsDone);
}
