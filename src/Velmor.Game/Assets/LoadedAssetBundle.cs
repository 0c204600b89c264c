using Velmor.Engine.Content.Bundles;

namespace Velmor.Assets;

/// <summary>A loaded bundle with the number of requests that hold it.</summary>
public sealed class LoadedAssetBundle
{
    public Bundle m_AssetBundle;
    public int m_ReferencedCount;
    /// <summary>Runs when the bundle is released.</summary>
    public event Action? unload;

    public LoadedAssetBundle(Bundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
    }

    /// <summary>Releases the bundle (assets already taken from it stay) and runs the unload callbacks.</summary>
    public void OnUnload()
    {
        m_AssetBundle.Unload(withAssets: false);
        unload?.Invoke();
    }
}
