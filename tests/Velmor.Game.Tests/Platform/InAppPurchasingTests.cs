/*
 * Checks that the purchasing component sets up its store, asks for earlier purchases only if that
 * succeeds, and logs the outcome. Each test adds the component to a scene object in a headless
 * host and steps once, after which the answers are in. ScriptedStore, registered as a service,
 * replaces the 'local' store to control those answers.
 */
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Game.Tests.Platform;

public class InAppPurchasingTests
{
    /// <summary>
    /// Answers inside the call itself, so no further step is needed, and records what it was asked.
    /// </summary>
    private sealed class ScriptedStore : IPurchaseStore
    {
        /// <summary>
        /// Null means set-up succeeds; any text makes it fail with that text as the reason.
        /// </summary>
        public string? InitError;
        public string[] Restored = Array.Empty<string>();
        public IReadOnlyList<string>? Products;
        public int RestoreCalls;
        public string Name => "scripted";
        public void Initialize(IReadOnlyList<string> productIds, Action<bool, string?> done)
        {
            Products = productIds;
            done(InitError == null, InitError);
        }
        public void RestoreTransactions(Action<bool, IReadOnlyList<string>, string?> done)
        {
            RestoreCalls++;
            done(true, Restored, null);
        }
    }

    [Fact]
    public void Without_a_platform_store_it_initialises_restores_nothing_and_logs_both()
    {
        using var host = new HeadlessHost();
        var iap = new SceneObject("MainFrame").Add<InAppPurchasing>();
        host.Step();
        Assert.True(iap.InitializeAnswered);
        Assert.True(iap.RestoreAnswered);
        Assert.Empty(iap.RestoredProducts);
        Assert.True(host.Log.Contains(LogLevel.Info, "InAppPurchasing - Initialize - store 'local' ready, 0 products"));
        Assert.True(host.Log.Contains(LogLevel.Info, "InAppPurchasing - RestoreTransactions - done, nothing to restore"));
    }

    [Fact]
    public void Restored_transactions_are_logged_and_not_granted()
    {
        using var host = new HeadlessHost();
        var store = new ScriptedStore { Restored = new[] { "gold_pack", "no_ads" } };
        // Registered before the component is added, so it is in place whenever the component looks
        // for a store.
        host.Engine.SetService<IPurchaseStore>(store);
        var iap = new SceneObject("MainFrame").Add<InAppPurchasing>();
        host.Step();
        // A list that is not null proves Initialize was called; it is empty because no products
        // are set up.
        Assert.NotNull(store.Products);
        Assert.Empty(store.Products!);
        Assert.Equal(1, store.RestoreCalls);
        Assert.Equal(new[] { "gold_pack", "no_ads" }, iap.RestoredProducts);
        Assert.True(host.Log.Contains(LogLevel.Info, "InAppPurchasing - RestoreTransactions - done, 2 restored, none granted: gold_pack, no_ads"));
    }

    [Fact]
    public void A_failed_set_up_is_logged_and_no_restore_is_asked_for()
    {
        using var host = new HeadlessHost();
        var store = new ScriptedStore { InitError = "billing unavailable" };
        host.Engine.SetService<IPurchaseStore>(store);
        var iap = new SceneObject("MainFrame").Add<InAppPurchasing>();
        host.Step();
        // This flag means that the store replied, not that it succeeded: it is true here although
        // set-up failed.
        Assert.True(iap.InitializeAnswered);
        Assert.False(iap.RestoreAnswered);
        Assert.Equal(0, store.RestoreCalls);
        Assert.True(host.Log.Contains(LogLevel.Warning, "InAppPurchasing - Initialize - store 'scripted' fail - billing unavailable"));
    }
}
