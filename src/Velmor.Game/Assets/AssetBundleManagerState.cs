using Velmor.Engine.Content.Bundles;

namespace Velmor.Assets;

/// <summary>
/// The bundle manager's state. There is one set per engine (kept as an engine service), so that
/// engines in tests and tools never share loaded bundles or recorded errors.
/// </summary>
internal sealed class AssetBundleManagerState
{
    public AssetBundleManager.LogMode m_LogMode = AssetBundleManager.LogMode.All;
    public string m_BaseDownloadingURL = "";
    public string[] m_ActiveVariants = [];
    public Manifest? m_AssetBundleManifest;
    public string m_ManifestBundleName = "";
    public readonly List<string> _listRemoveBundleKey = new();
    public readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    public readonly List<string> m_DownloadingBundles = new();
    public readonly List<AssetBundleLoadOperation> m_InProgressOperations = new();
    public readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    public readonly List<Func<string, string?>> overrideBaseDownloadingURL = new();

    public static AssetBundleManagerState Current
    {
        get
        {
            var engine = Engine.Engine.Require;
            var s = engine.GetService<AssetBundleManagerState>();
            if (s == null)
            {
                s = new AssetBundleManagerState();
                engine.SetService(s);
            }
            return s;
        }
    }
}
