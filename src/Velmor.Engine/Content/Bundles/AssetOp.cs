namespace Velmor.Engine.Content.Bundles;

/// <summary>Something the bundle registry steps once per frame until it is done.</summary>
internal interface IContentOp
{
    /// <summary>Frame the operation started in; it is first stepped on a later frame.</summary>
    long StartFrame { get; }
    /// <summary>Advances the operation; true once it is done.</summary>
    bool Step();
}

/// <summary>An asynchronous asset load from a bundle; done on a later frame, with the asset or an error.</summary>
public sealed class AssetOp<T> : IAsyncOp, IContentOp where T : class
{
    private readonly Bundle _bundle;
    public string AssetName { get; }
    public bool IsDone { get; private set; }
    public T? Asset { get; private set; }
    public string? Error { get; private set; }
    public long StartFrame { get; }

    internal AssetOp(Bundle bundle, string name, long frame) { _bundle = bundle; AssetName = name; StartFrame = frame; }

    bool IContentOp.Step()
    {
        Asset = _bundle.Load(typeof(T), AssetName, logMissing: true, out var error) as T;
        Error = Asset == null ? error ?? $"Bundle '{_bundle.Name}': '{AssetName}' could not be loaded" : null;
        IsDone = true;
        return true;
    }
}
