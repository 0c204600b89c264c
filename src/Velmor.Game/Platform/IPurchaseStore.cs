/// <summary>
/// The platform's in-app purchasing store as the game sees it. Results come back through the
/// callbacks, possibly on a later frame.
/// </summary>
public interface IPurchaseStore
{
    /// <summary>The store's name for log lines.</summary>
    string Name { get; }

    /// <summary>Sets the store up with the products the game sells; <paramref name="done"/> gets success or the reason of the failure.</summary>
    void Initialize(IReadOnlyList<string> productIds, Action<bool, string?> done);

    /// <summary>Asks the store for the transactions made earlier; <paramref name="done"/> gets success, the restored product ids, or the reason of the failure.</summary>
    void RestoreTransactions(Action<bool, IReadOnlyList<string>, string?> done);
}
