/// <summary>
/// The store of a desktop build, where there is no platform store: it sets up with any product
/// list and has no earlier transactions. Both answers come at once.
/// </summary>
public sealed class LocalPurchaseStore : IPurchaseStore
{
    private bool _initialized;

    public string Name => "local";

    public void Initialize(IReadOnlyList<string> productIds, Action<bool, string?> done)
    {
        _initialized = true;
        done(true, null);
    }

    public void RestoreTransactions(Action<bool, IReadOnlyList<string>, string?> done)
    {
        if (!_initialized) { done(false, Array.Empty<string>(), "the store is not initialised"); return; }
        done(true, Array.Empty<string>(), null);
    }
}
