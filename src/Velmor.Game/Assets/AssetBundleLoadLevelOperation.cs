/*
 * Waits for a bundle and its dependencies, then starts the engine's scene load and follows it
 * until done. The bundle manager calls Update each frame and drops the operation once it returns
 * false. A failure before the scene load starts is kept in m_DownloadingError; a later one comes
 * from m_Request.
 */
using Velmor.Engine;

namespace Velmor.Assets;

/// <summary>Loads an engine scene from a bundle once the bundle is loaded (replacing the loaded scene).</summary>
public sealed class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    private readonly string m_AssetBundleName;
    private readonly string m_LevelName;
    private readonly bool m_IsAdditive;
    private string? m_DownloadingError;
    private AsyncOp? m_Request;

    public AssetBundleLoadLevelOperation(string assetBundleName, string levelName, bool isAdditive)
    {
        m_AssetBundleName = assetBundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
    }

    public string LevelName => m_LevelName;
    public string? Error => m_DownloadingError ?? m_Request?.Error;

    public override bool Update()
    {
        if (m_Request != null) return !m_Request.IsDone;
        // Overwrites m_DownloadingError on each call; it stays null while the bundle or a
        // dependency is still loading.
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle != null)
        {
            if (m_IsAdditive)
            {
                // The engine loads scenes only by replacing the loaded one.
                m_DownloadingError = $"Scene '{m_LevelName}': additive scene loads are not supported";
                Engine.Diagnostics.Log.Error(m_DownloadingError);
                return false;
            }
            m_Request = Engine.Engine.Require.Scenes.LoadAsync(m_LevelName);
            return true;
        }
        if (m_DownloadingError != null) return false;
        // No bundle and no error can also mean that nothing is loading it, as when the request
        // came before the manifest; the reason returned then ends the wait.
        m_DownloadingError = AssetBundleManager.WhyNotPending(m_AssetBundleName);
        return m_DownloadingError == null;
    }

    public override bool IsDone => m_DownloadingError != null || (m_Request != null && m_Request.IsDone);
}
