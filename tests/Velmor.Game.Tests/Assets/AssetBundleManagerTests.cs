/*
 * Tests the static bundle manager against the small bundles of a BundleFixture: names, loading
 * with dependencies, reference counts, variants, recorded errors and unloading. xUnit makes a new
 * instance of the class for each test, so each has its own host and content folder. A test
 * normally calls Init to load the manifest before it requests a bundle. Loads advance as the host
 * steps, so a test starts an operation, runs the host until it is done and then reads the
 * operation, the manager and the log.
 */
using Velmor.Assets;
using Velmor.Engine;
using Velmor.Engine.Content.Bundles;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Game.Tests.Assets;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly BundleFixture _bundles = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Prepares the engine over the fixture's folder without starting the game, so no manifest is
    /// loaded until a test calls Init.
    /// </summary>
    public AssetBundleManagerTests() => GameBoot.Prepare(_host.Engine, _bundles.Root);

    public void Dispose()
    {
        // The host goes first, so the engine is finished with the bundle files before their folder
        // is deleted.
        _host.Dispose();
        _bundles.Dispose();
    }

    /// <summary>
    /// The source location is set before Initialize because the manifest itself is loaded from
    /// there. Both assertions guard the calling test: the load must end within 30 frames and must
    /// succeed.
    /// </summary>
    private void Init()
    {
        AssetBundleManager.SetSourceAssetBundleURL(AssetBundleManager.GetStreamingAssetsPath());
        var op = AssetBundleManager.Initialize()!;
        Assert.True(_host.RunUntil(() => op.IsDone, 30));
        Assert.True(op.Succeeded);
    }

    /// <summary>
    /// Adds one reference to the bundle and steps until it is loaded or has an error. An error also
    /// ends the wait without failing, so a caller that needs the bundle must check for it.
    /// </summary>
    private void Load(string bundle)
    {
        AssetBundleManager.LoadAssetBundle(bundle);
        Assert.True(_host.RunUntil(() => AssetBundleManager.GetLoadedAssetBundle(bundle, out var e) != null || e != null, 30));
    }

    private bool Logged(LogLevel level, string text) => _host.Log.Contains(level, text);

    /// <summary>
    /// "mob_weapon" holds two known words and weapon wins. The two k200 names show that the word
    /// bullet decides, not the rest of the name; a name with no known word gives null.
    /// </summary>
    [Theory]
    [InlineData("mob_weapon", "weapon")]
    [InlineData("m_player001_meca", "player")]
    [InlineData("m_zombie001_meca", "mob")]
    [InlineData("m_enemy001_mob", "mob")]
    [InlineData("Prefabs/bullet_k200", "bullet")]
    [InlineData("k200", null)]
    public void The_bundle_of_a_template_goes_by_the_words_in_its_name(string name, string? bundle) =>
        Assert.Equal(bundle, AssetBundleManager.FindAssetBundleName(name));

    [Fact]
    public void The_source_location_ends_in_the_platform_folder()
    {
        // The location is given without a closing slash; the manager adds the slash, the platform
        // folder and another slash.
        AssetBundleManager.SetSourceAssetBundleURL("file:///data/streaming");
        Assert.Equal("file:///data/streaming/Desktop/", AssetBundleManager.BaseDownloadingURL);
        Assert.True(Logged(LogLevel.Info, "SetSourceAssetBundleURL - BaseDownloadingURL - file:///data/streaming/Desktop/"));
        Assert.Equal("Desktop", AssetBundleManager.GetPlatformName());
    }

    [Fact]
    public void The_manager_object_is_made_once_and_is_the_one_its_accessor_returns()
    {
        Init();
        Assert.True(AssetBundleManager.HasInstance);
        var first = AssetBundleManager.Instance;
        Assert.Equal("AssetBundleManager", first.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        // A second Initialize returns an operation again but must not make a second manager
        // object. The step lets an extra one appear before the search.
        Assert.NotNull(AssetBundleManager.Initialize());
        _host.Step();
        Assert.Same(first, Assert.Single(_host.Engine.Scenes.FindAll<AssetBundleManager>()));
    }

    [Fact]
    public void A_bundle_loads_with_what_it_depends_on_and_unloading_releases_both()
    {
        Init();
        Assert.True(Logged(LogLevel.Info, "[AssetBundleManager] Loading Asset Bundle Manifest: Desktop"));
        // Only "a" is asked for; "b" comes in because the bundle.json of "a" names it as a
        // dependency.
        var op = AssetBundleManager.LoadAssetAsync<SceneObject>("a", "thing_a");
        Assert.True(_host.RunUntil(() => op.IsDone, 30));
        Assert.Equal("thing_a", op.Asset!.Name);
        Assert.True(AssetBundleManager.IsAssetBundleDownloaded("b"));
        Assert.True(Logged(LogLevel.Info, "[AssetBundleManager] Loading thing_a from a bundle"));
        Assert.Equal("thing_b", AssetBundleManager.GetAssetBundleObject<SceneObject>("b", "thing_b")!.Name);

        // One release is enough for both, since each was loaded by one request. Reading thing_b
        // from "b" above added no reference, or "b" would stay loaded here.
        AssetBundleManager.UnloadAssetBundle("a");
        Assert.False(AssetBundleManager.IsAssetBundleDownloaded("a"));
        Assert.False(AssetBundleManager.IsAssetBundleDownloaded("b"));
        Assert.True(Logged(LogLevel.Info, "[AssetBundleManager] a has been unloaded successfully"));
        Assert.True(Logged(LogLevel.Info, "[AssetBundleManager] b has been unloaded successfully"));
    }

    [Fact]
    public void Every_request_of_a_loaded_bundle_counts_and_it_takes_as_many_releases_to_unload_it()
    {
        Init();
        // Load takes the first reference and the two calls after it make three. Two releases leave
        // one, so the bundle stays; the third brings the count to zero and unloads it.
        Load("c");
        AssetBundleManager.LoadAssetBundle("c");
        AssetBundleManager.LoadAssetBundle("c");
        Assert.Equal(3, AssetBundleManager.ReferenceCount("c"));
        AssetBundleManager.UnloadAssetBundle("c");
        AssetBundleManager.UnloadAssetBundle("c");
        Assert.True(AssetBundleManager.IsAssetBundleDownloaded("c"));
        Assert.False(Logged(LogLevel.Info, "[AssetBundleManager] c has been unloaded successfully"));
        AssetBundleManager.UnloadAssetBundle("c");
        Assert.False(AssetBundleManager.IsAssetBundleDownloaded("c"));
        Assert.True(Logged(LogLevel.Info, "[AssetBundleManager] c has been unloaded successfully"));
    }

    [Fact]
    public void Unloading_all_keeps_the_manifest_bundle_and_the_exception_and_destroys_loaded_templates()
    {
        Init();
        Load("a");
        Load("c");
        var template = AssetBundleManager.GetAssetBundleObject<SceneObject>("a", "thing_a")!;
        // At this point Desktop, "a", its dependency "b" and "c" are loaded; the call drops "a"
        // and "b", whatever their counts.
        AssetBundleManager.UnLoadAllAssetBundle("c");
        // Ordinal order puts capitals before small letters, hence "Desktop" before "c".
        Assert.Equal(["Desktop", "c"], AssetBundleManager.LoadedBundleNames.Order(StringComparer.Ordinal));
        Assert.False(template.IsAlive);
        // With null there is no exception, and only the manifest bundle stays.
        AssetBundleManager.UnLoadAllAssetBundle(null);
        Assert.Equal(["Desktop"], AssetBundleManager.LoadedBundleNames);
        // The engine let go of the folders too: loading again works.
        Load("a");
        Assert.NotNull(AssetBundleManager.GetAssetBundleObject<SceneObject>("a", "thing_a"));
    }

    [Fact]
    public void A_preloader_whose_bundle_is_loaded_finishes_at_once_and_otherwise_loads_its_asset()
    {
        Init();
        // Not loaded yet: the preloader loads its representative asset and waits for it.
        var first = _host.Engine.Routines.Start(AssetBundleManager.PlayerAssetLoad());
        Assert.False(first.IsDone);
        Assert.True(_host.RunUntil(() => first.IsDone, 30));
        Assert.True(AssetBundleManager.IsAssetBundleDownloaded("player"));
        // The count is compared with its earlier value, not with zero, so the check holds whatever
        // is still in progress.
        int pending = AssetBundleManager.InProgressCount;
        // Start runs a routine up to its first wait, so one with nothing to wait for is done
        // without a host step. The single log line checked below confirms that no second load
        // began.
        var again = _host.Engine.Routines.Start(AssetBundleManager.PlayerAssetLoad());
        Assert.True(again.IsDone);
        Assert.Equal(pending, AssetBundleManager.InProgressCount);
        Assert.Single(_host.Log.Texts(LogLevel.Info), t => t == "[AssetBundleManager] Loading f_player001_meca from player bundle");
    }

    [Fact]
    public void A_missing_bundle_records_its_failure_once_and_every_load_of_it_ends_with_that_error()
    {
        Init();
        var op = AssetBundleManager.LoadAssetAsync<SceneObject>("nothing", "x");
        Assert.True(_host.RunUntil(() => op.IsDone, 30));
        // The error is kept under the bundle's name, which is how the second load further down can
        // end with the same text.
        var error = AssetBundleManager.DownloadingErrors["nothing"];
        Assert.StartsWith("Failed downloading bundle nothing from file://", error);
        Assert.Contains("streaming/Desktop/nothing", error);
        Assert.Equal(error, op.Error);
        Assert.Null(op.Asset);

        var again = AssetBundleManager.LoadAssetAsync<SceneObject>("nothing", "x");
        // No new download: the operation ends with the recorded error on its first step.
        Assert.Equal(1, AssetBundleManager.InProgressCount);
        _host.Step();
        Assert.True(again.IsDone);
        Assert.Equal(error, again.Error);
        Assert.Null(AssetBundleManager.GetAssetBundleObject<SceneObject>("nothing", "x"));
        Assert.True(Logged(LogLevel.Error, "AssetBundleMgr - GetAssetBundleObject - LoadedAssetBundle is null - nothing"));
    }

    [Fact]
    public void A_bundle_changed_after_the_manifest_was_built_fails_its_hash_check()
    {
        Init();
        // Adds a file to "c" without calling Rebuild, so the manifest still holds the hash of the
        // old folder content.
        _bundles.Template("c", "added_later");
        var op = AssetBundleManager.LoadAssetAsync<SceneObject>("c", "thing_c");
        Assert.True(_host.RunUntil(() => op.IsDone, 30));
        Assert.Null(op.Asset);
        Assert.Contains("hash mismatch", op.Error);
    }

    [Fact]
    public void A_request_before_the_manifest_is_refused_and_its_load_ends_instead_of_waiting()
    {
        // Read only for its effect: the manager object exists from here on, but no manifest has
        // been loaded.
        _ = AssetBundleManager.Instance;
        var op = AssetBundleManager.LoadAssetAsync<SceneObject>("c", "thing_c");
        Assert.True(Logged(LogLevel.Error, "[AssetBundleManager] Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()"));
        // The refused request leaves nothing to wait for, so the operation must end by itself
        // within five frames.
        Assert.True(_host.RunUntil(() => op.IsDone, 5));
        Assert.Equal("bundle 'c' is neither loaded nor being loaded", op.Error);
    }

    /// <summary>
    /// The capitals in the second case show that the kind of location is recognised without regard
    /// to case, while the message keeps the text as given.
    /// </summary>
    [Theory]
    [InlineData("odr://store/")]
    [InlineData("RES://pack/")]
    public void Locations_of_unsupported_kinds_are_refused(string location)
    {
        Init();
        // Changed after Init, because the manifest has to come from a location that works.
        AssetBundleManager.BaseDownloadingURL = location;
        var op = AssetBundleManager.LoadAssetAsync<SceneObject>("c", "thing_c");
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal($"Bundle 'c': location '{location}' is not supported", op.Error);
        Assert.True(Logged(LogLevel.Error, $"[AssetBundleManager] Bundle 'c': location '{location}' is not supported"));
    }

    [Fact]
    public void An_override_location_wins_over_the_base()
    {
        Init();
        AssetBundleManager.overrideBaseDownloadingURL.Add(name => name == "c" ? "file:///nowhere" : null);
        var op = AssetBundleManager.LoadAssetAsync<SceneObject>("c", "thing_c");
        Assert.True(_host.RunUntil(() => op.IsDone, 30));
        Assert.Contains("file:///nowhere/c", AssetBundleManager.DownloadingErrors["c"]);
    }

    [Fact]
    public void Variants_are_chosen_by_the_active_variant_order()
    {
        Init();
        // With both variants active the earlier entry wins, so "hud" becomes "hud.sd". A variant
        // already in the name is replaced when another one is active, and "c", which has no
        // variants, comes back unchanged.
        AssetBundleManager.ActiveVariants = ["sd", "hd"];
        Assert.Equal("hud.sd", AssetBundleManager.RemapVariantName("hud"));
        AssetBundleManager.ActiveVariants = ["hd"];
        Assert.Equal("hud.hd", AssetBundleManager.RemapVariantName("hud.sd"));
        Assert.Equal("c", AssetBundleManager.RemapVariantName("c"));
        // With no active variant one is still chosen, "hud.hd" here, and a warning is logged.
        AssetBundleManager.ActiveVariants = [];
        Assert.Equal("hud.hd", AssetBundleManager.RemapVariantName("hud"));
        Assert.True(Logged(LogLevel.Warning, "[AssetBundleManager] Ambigious asset bundle variant chosen because there was no matching active variant: hud.hd"));
    }

    [Fact]
    public void Only_errors_are_logged_in_the_errors_only_mode()
    {
        // Set before Init, since loading the manifest already logs an info line in the normal
        // mode.
        AssetBundleManager.logMode = AssetBundleManager.LogMode.JustErrors;
        Init();
        Assert.DoesNotContain(_host.Log.Texts(LogLevel.Info), t => t.StartsWith("[AssetBundleManager]", StringComparison.Ordinal));
        AssetBundleManager.LoadAssetAsync<SceneObject>("nothing", "x");
        _host.Step(5);
        AssetBundleManager.ActiveVariants = [];
        // This is the call that warns about an ambiguous variant in the normal mode, so the empty
        // warning list means something.
        AssetBundleManager.RemapVariantName("hud");
        Assert.Empty(_host.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_level_loads_from_its_bundle_replacing_the_loaded_scene_and_additive_loads_are_refused()
    {
        Init();
        // Stands for the content of the loaded scene; its destruction shows that the level
        // replaced that scene.
        var old = new SceneObject("old");
        var op = AssetBundleManager.LoadLevelAsync("level", "lvl", false);
        Assert.True(_host.RunUntil(() => op.IsDone, 30));
        Assert.Null(op.Error);
        Assert.Equal("lvl", _host.Engine.Scenes.Active.Name);
        Assert.NotNull(SceneObject.FindByName("lvl_root"));
        Assert.False(old.IsAlive);

        var additive = AssetBundleManager.LoadLevelAsync("level", "lvl", true);
        Assert.True(_host.RunUntil(() => additive.IsDone, 30));
        Assert.Equal("Scene 'lvl': additive scene loads are not supported", additive.Error);
    }

    [Fact]
    public void Terminate_unloads_every_bundle()
    {
        Init();
        Load("c");
        AssetBundleManager.Terminate();
        // Unlike UnLoadAllAssetBundle, Terminate drops the manifest bundle too. The engine's own
        // list is checked as well, so no folder stays open behind the manager.
        Assert.Empty(AssetBundleManager.LoadedBundleNames);
        Assert.Empty(_host.Engine.Content.Bundles.Loaded);
    }
}
