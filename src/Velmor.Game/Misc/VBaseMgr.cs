using Velmor.Engine;

namespace Velmor;

/// <summary>Persistent manager base with a designer-set list of source assets.</summary>
public abstract class VBaseMgr<T> : VMonoPersistSingleton<T> where T : VBaseMgr<T>, new()
{
    /// <summary>Assets configured by the scene data that places the manager.</summary>
    public object[] assetObjects = Array.Empty<object>();
}
