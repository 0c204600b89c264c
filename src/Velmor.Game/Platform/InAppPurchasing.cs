using Velmor.Engine;
using Velmor.Engine.Diagnostics;

/// <summary>
/// The game's in-app purchasing bridge. At start it sets the store up with an empty product list
/// (the game sells nothing), asks it to restore earlier transactions and logs the outcome; nothing
/// restored is granted. The store is the host's <see cref="IPurchaseStore"/> service, else the local one.
/// </summary>
public sealed class InAppPurchasing : Behaviour
{
    private static readonly string[] NoProducts = Array.Empty<string>();

    private IPurchaseStore? _store;

    /// <summary>True once the store answered the set-up (successfully or not).</summary>
    public bool InitializeAnswered { get; private set; }
    /// <summary>True once the store answered the restore request.</summary>
    public bool RestoreAnswered { get; private set; }
    /// <summary>Products the store reported as bought earlier; kept for the log, never granted.</summary>
    public IReadOnlyList<string> RestoredProducts { get; private set; } = Array.Empty<string>();

    protected override void OnStart()
    {
        _store = Engine.Require.GetService<IPurchaseStore>() ?? new LocalPurchaseStore();
        _store.Initialize(NoProducts, OnInitialized);
    }

    private void OnInitialized(bool ok, string? error)
    {
        InitializeAnswered = true;
        if (!ok)
        {
            Log.Warning($"InAppPurchasing - Initialize - store '{_store!.Name}' fail - {error ?? "no reason given"}");
            return;
        }
        Log.Info($"InAppPurchasing - Initialize - store '{_store!.Name}' ready, 0 products");
        _store.RestoreTransactions(OnRestored);
    }

    private void OnRestored(bool ok, IReadOnlyList<string> products, string? error)
    {
        RestoreAnswered = true;
        if (!ok)
        {
            Log.Warning($"InAppPurchasing - RestoreTransactions - fail - {error ?? "no reason given"}");
            return;
        }
        RestoredProducts = products ?? Array.Empty<string>();
        if (RestoredProducts.Count == 0)
            Log.Info("InAppPurchasing - RestoreTransactions - done, nothing to restore");
        else
            Log.Info($"InAppPurchasing - RestoreTransactions - done, {RestoredProducts.Count} restored, none granted: {string.Join(", ", RestoredProducts)}");
    }
}
