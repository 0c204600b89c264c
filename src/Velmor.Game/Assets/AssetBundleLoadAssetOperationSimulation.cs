namespace Velmor.Assets;

/// <summary>An asset already at hand, wrapped as a finished load.</summary>
public sealed class AssetBundleLoadAssetOperationSimulation : AssetBundleLoadAssetOperation
{
    private readonly object? m_SimulatedObject;

    public AssetBundleLoadAssetOperationSimulation(object? simulatedObject) => m_SimulatedObject = simulatedObject;

    public override T? GetAsset<T>() where T : class => m_SimulatedObject as T;
    public override bool Update() => false;
    public override bool IsDone => true;
}
