using Velmor.Engine;

namespace Velmor.Assets;

/// <summary>
/// A pending operation of the bundle manager, stepped once per frame until it is done. Routines
/// wait on it by yielding it.
/// </summary>
public abstract class AssetBundleLoadOperation : IAsyncOp
{
    /// <summary>One frame's step; true while the operation stays pending.</summary>
    public abstract bool Update();

    public abstract bool IsDone { get; }
}
