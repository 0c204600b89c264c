using Velmor.Engine;
using Velmor.Engine.Content.Bundles;
using Velmor.Engine.Routines;
using EngineLog = Velmor.Engine.Diagnostics.Log;

namespace Velmor.Assets;

/// <summary>
/// Loads bundles from the platform's streaming folder: first the manifest (the bundle named after
/// the platform), then bundles with their dependencies on request, counting references and
/// recording failures, and steps its pending load operations every frame. On top of that the game
/// has preloaders for its character, enemy, weapon, bullet and HUD sprite bundles, an
/// unload-everything used at scene changes, the bundle a template's name points at, and a
/// synchronous fetch from a loaded bundle.
/// </summary>
public sealed class AssetBundleManager : VMonoPersistSingleton<AssetBundleManager>
{
    public enum LogMode { All = 0, JustErrors = 1 }
    public enum LogType { Info = 0, Warning = 1, Error = 2 }

    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    private static AssetBundleManagerState S => AssetBundleManagerState.Current;

    public override int ExecutionOrder => ExecutionOrders.BundleOps;

    // ----- set-up -----

    public static LogMode logMode { get => S.m_LogMode; set => S.m_LogMode = value; }
    public static string BaseDownloadingURL { get => S.m_BaseDownloadingURL; set => S.m_BaseDownloadingURL = value; }
    public static string[] ActiveVariants { get => S.m_ActiveVariants; set => S.m_ActiveVariants = value ?? []; }
    public static Manifest? AssetBundleManifestObject { get => S.m_AssetBundleManifest; set => S.m_AssetBundleManifest = value; }
    /// <summary>Per-bundle location overrides: the first non-none answer wins over <see cref="BaseDownloadingURL"/>.</summary>
    public static List<Func<string, string?>> overrideBaseDownloadingURL => S.overrideBaseDownloadingURL;
    /// <summary>Operations still pending, in start order.</summary>
    public static int InProgressCount => S.m_InProgressOperations.Count;
    /// <summary>The recorded loading failures, by bundle name.</summary>
    public static IReadOnlyDictionary<string, string> DownloadingErrors => S.m_DownloadingErrors;

    public static bool IsAssetBundleDownloaded(string assetBundleName) => S.m_LoadedAssetBundles.ContainsKey(assetBundleName);

    /// <summary>The loaded bundle's reference count, or 0 when it is not loaded.</summary>
    public static int ReferenceCount(string assetBundleName) =>
        S.m_LoadedAssetBundles.TryGetValue(assetBundleName, out var b) ? b.m_ReferencedCount : 0;

    /// <summary>The names of the loaded bundles.</summary>
    public static IReadOnlyCollection<string> LoadedBundleNames => S.m_LoadedAssetBundles.Keys;

    /// <summary>
    /// The platform's name, which is also the manifest bundle's name. The desktop build uses the
    /// platform name its host reports ("Desktop"), so that it has a manifest bundle of its own.
    /// </summary>
    public static string GetPlatformName() => App.PlatformName;

    /// <summary>"file://" followed by the streaming folder (desktop platforms).</summary>
    public static string GetStreamingAssetsPath() => "file://" + (App.StreamingAssetsPath ?? "").Replace('\\', '/');

    public static void SetSourceAssetBundleURL(string absolutePath)
    {
        if (!absolutePath.EndsWith('/')) absolutePath += "/";
        S.m_BaseDownloadingURL = absolutePath + GetPlatformName() + "/";
        EngineLog.Info("SetSourceAssetBundleURL - BaseDownloadingURL - " + S.m_BaseDownloadingURL);
    }

    public static void SetSourceAssetBundleDirectory(string relativePath) =>
        S.m_BaseDownloadingURL = GetStreamingAssetsPath() + relativePath;

    public static void SetDevelopmentAssetBundleServer() =>
        SetSourceAssetBundleURL("file://" + Directory.GetCurrentDirectory().Replace('\\', '/') + "/AssetBundles/");

    /// <summary>Starts loading the manifest of the platform's bundles.</summary>
    public static AssetBundleLoadManifestOperation? Initialize() => Initialize(GetPlatformName());

    /// <summary>
    /// Creates the persistent "AssetBundleManager" object that steps the operations, requests the
    /// manifest bundle and returns the operation that loads its manifest (none without a name).
    /// </summary>
    public static AssetBundleLoadManifestOperation? Initialize(string manifestAssetBundleName)
    {
        if (string.IsNullOrEmpty(manifestAssetBundleName)) return null;
        if (!HasInstance)
        {
            var go = new SceneObject("AssetBundleManager", null, active: false);
            Engine.Engine.Require.Scenes.MarkPersistent(go);
            // Registered at once, so a second initialisation finds this one instead of making another.
            GameRegistry.Register(go.Add<AssetBundleManager>());
            go.SetActive(true);
        }
        S.m_ManifestBundleName = manifestAssetBundleName;
        LoadAssetBundle(manifestAssetBundleName, true);
        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, ManifestAssetName);
        S.m_InProgressOperations.Add(operation);
        return operation;
    }

    private static void Log(LogType logType, string text)
    {
        if (logType == LogType.Error) EngineLog.Error("[AssetBundleManager] " + text);
        else if (S.m_LogMode == LogMode.All)
        {
            if (logType == LogType.Warning) EngineLog.Warning("[AssetBundleManager] " + text);
            else EngineLog.Info("[AssetBundleManager] " + text);
        }
    }

    // ----- loading -----

    /// <summary>
    /// The loaded bundle when it and everything it depends on are loaded; none (with the error)
    /// when it or a dependency failed, none (without error) while something is still loading.
    /// </summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        var s = S;
        if (s.m_DownloadingErrors.TryGetValue(assetBundleName, out error)) return null;
        if (!s.m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return null;
        if (!s.m_Dependencies.TryGetValue(assetBundleName, out var dependencies)) return bundle;
        foreach (var dependency in dependencies)
        {
            if (s.m_DownloadingErrors.TryGetValue(dependency, out error)) return null;
            if (!s.m_LoadedAssetBundles.ContainsKey(dependency)) return null;
        }
        return bundle;
    }

    /// <summary>None while the bundle (or a dependency) is on its way; otherwise why it will never arrive.</summary>
    internal static string? WhyNotPending(string assetBundleName)
    {
        var s = S;
        if (s.m_DownloadingBundles.Contains(assetBundleName)) return null;
        if (!s.m_LoadedAssetBundles.ContainsKey(assetBundleName))
            return $"bundle '{assetBundleName}' is neither loaded nor being loaded";
        if (s.m_Dependencies.TryGetValue(assetBundleName, out var dependencies))
            foreach (var d in dependencies)
                if (!s.m_LoadedAssetBundles.ContainsKey(d) && !s.m_DownloadingBundles.Contains(d))
                    return $"bundle '{assetBundleName}' needs '{d}', which is neither loaded nor being loaded";
        return null;
    }

    public static AssetBundleLoadAssetOperationFull<T> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class
    {
        Log(LogType.Info, "Loading " + assetName + " from " + assetBundleName + " bundle");
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName, false);
        var operation = new AssetBundleLoadAssetOperationFull<T>(assetBundleName, assetName);
        S.m_InProgressOperations.Add(operation);
        return operation;
    }

    public static AssetBundleLoadLevelOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        Log(LogType.Info, "Loading " + levelName + " from " + assetBundleName + " bundle");
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName, false);
        var operation = new AssetBundleLoadLevelOperation(assetBundleName, levelName, isAdditive);
        S.m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>Requests a bundle (and, unless it is the manifest, the bundles it depends on).</summary>
    public static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest = false)
    {
        Log(LogType.Info, "Loading Asset Bundle " + (isLoadingAssetBundleManifest ? "Manifest: " : ": ") + assetBundleName);
        if (!isLoadingAssetBundleManifest && S.m_AssetBundleManifest == null)
        {
            Log(LogType.Error, "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        bool isAlreadyProcessed = LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest);
        if (!isAlreadyProcessed && !isLoadingAssetBundleManifest) LoadDependencies(assetBundleName);
    }

    /// <summary>Requests one bundle; true when it was already loaded, being loaded, or failed before.</summary>
    private static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        var s = S;
        if (s.m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            bundle.m_ReferencedCount++;
            return true;
        }
        if (s.m_DownloadingBundles.Contains(assetBundleName)) return true;
        // A bundle that failed once is not asked for again; its error answers every later load.
        if (s.m_DownloadingErrors.ContainsKey(assetBundleName)) return true;

        string? bundleBaseDownloadingURL = null;
        foreach (var method in s.overrideBaseDownloadingURL)
        {
            bundleBaseDownloadingURL = method(assetBundleName);
            if (bundleBaseDownloadingURL != null) break;
        }
        bundleBaseDownloadingURL ??= s.m_BaseDownloadingURL;
        if (bundleBaseDownloadingURL.StartsWith("odr://", StringComparison.OrdinalIgnoreCase) ||
            bundleBaseDownloadingURL.StartsWith("res://", StringComparison.OrdinalIgnoreCase))
        {
            var unsupported = $"Bundle '{assetBundleName}': location '{bundleBaseDownloadingURL}' is not supported";
            Log(LogType.Error, unsupported);
            s.m_DownloadingErrors[assetBundleName] = unsupported;
            return true;
        }
        if (!bundleBaseDownloadingURL.EndsWith('/')) bundleBaseDownloadingURL += "/";
        var url = bundleBaseDownloadingURL + assetBundleName;
        var hash = isLoadingAssetBundleManifest ? null : s.m_AssetBundleManifest?.HashOf(assetBundleName);
        var request = BundleRequest.Start(url, hash);
        s.m_InProgressOperations.Add(new AssetBundleDownloadFromWebOperation(assetBundleName, request, url));
        s.m_DownloadingBundles.Add(assetBundleName);
        return false;
    }

    private static void LoadDependencies(string assetBundleName)
    {
        var s = S;
        if (s.m_AssetBundleManifest == null)
        {
            Log(LogType.Error, "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        var dependencies = s.m_AssetBundleManifest.DependenciesOf(assetBundleName);
        if (dependencies.Length == 0) return;
        for (int i = 0; i < dependencies.Length; i++) dependencies[i] = RemapVariantName(dependencies[i]);
        s.m_Dependencies.TryAdd(assetBundleName, dependencies);
        foreach (var dependency in dependencies) LoadAssetBundleInternal(dependency, false);
    }

    /// <summary>
    /// The bundle to load for <paramref name="assetBundleName"/>: among the manifest's bundles with
    /// variants and the same base name, the one whose variant comes first in <see cref="ActiveVariants"/>.
    /// </summary>
    public static string RemapVariantName(string assetBundleName)
    {
        var manifest = S.m_AssetBundleManifest;
        if (manifest == null) return assetBundleName;
        var bundlesWithVariant = manifest.BundlesWithVariant;
        var baseName = assetBundleName.Split('.')[0];
        int bestFit = int.MaxValue;
        int bestFitIndex = -1;
        for (int i = 0; i < bundlesWithVariant.Count; i++)
        {
            var curSplit = bundlesWithVariant[i].Split('.');
            if (curSplit[0] != baseName) continue;
            var variant = curSplit.Length > 1 ? curSplit[^1] : "";
            int found = Array.IndexOf(S.m_ActiveVariants, variant);
            if (found == -1) found = int.MaxValue - 1;
            if (found < bestFit)
            {
                bestFit = found;
                bestFitIndex = i;
            }
        }
        if (bestFitIndex == -1) return assetBundleName;
        if (bestFit == int.MaxValue - 1)
            Log(LogType.Warning, "Ambigious asset bundle variant chosen because there was no matching active variant: " + bundlesWithVariant[bestFitIndex]);
        return bundlesWithVariant[bestFitIndex];
    }

    // ----- unloading -----

    public static void UnloadAssetBundle(string assetBundleName)
    {
        assetBundleName = RemapVariantName(assetBundleName);
        UnloadAssetBundleInternal(assetBundleName);
        UnloadDependencies(assetBundleName);
    }

    private static void UnloadDependencies(string assetBundleName)
    {
        var s = S;
        if (!s.m_Dependencies.TryGetValue(assetBundleName, out var dependencies)) return;
        foreach (var dependency in dependencies) UnloadAssetBundleInternal(dependency);
        s.m_Dependencies.Remove(assetBundleName);
    }

    private static void UnloadAssetBundleInternal(string assetBundleName)
    {
        var s = S;
        if (!s.m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return;
        if (--bundle.m_ReferencedCount == 0)
        {
            bundle.OnUnload();
            s.m_LoadedAssetBundles.Remove(assetBundleName);
            Log(LogType.Info, assetBundleName + " has been unloaded successfully");
        }
    }

    /// <summary>
    /// Unloads every loaded bundle, with the assets loaded from it, except the manifest bundle and
    /// <paramref name="exception"/>. Counts, dependency records, errors and pending operations stay.
    /// </summary>
    public static void UnLoadAllAssetBundle(string? exception)
    {
        var s = S;
        var keys = s._listRemoveBundleKey;
        keys.Clear();
        foreach (var name in s.m_LoadedAssetBundles.Keys)
        {
            if (name == s.m_ManifestBundleName || name == GetPlatformName()) continue;
            if (!string.IsNullOrEmpty(exception) && name == exception) continue;
            keys.Add(name);
        }
        foreach (var name in keys)
        {
            s.m_LoadedAssetBundles[name].m_AssetBundle.Unload(withAssets: true);
            s.m_LoadedAssetBundles.Remove(name);
        }
        keys.Clear();
    }

    /// <summary>Unloads every bundle (the manifest bundle's files too) at shutdown.</summary>
    public static void Terminate()
    {
        var engine = Engine.Engine.Current;
        if (engine == null || engine.GetService<AssetBundleManagerState>() == null) return;
        UnLoadAllAssetBundle(null);
        var s = S;
        foreach (var remaining in s.m_LoadedAssetBundles.Values) remaining.m_AssetBundle.Unload(withAssets: true);
        s.m_LoadedAssetBundles.Clear();
        s._listRemoveBundleKey.Clear();
    }

    // ----- the game's own lookups -----

    /// <summary>The bundle that holds a template, by the words in its name: weapon, player, mob (or zombie), bullet.</summary>
    public static string? FindAssetBundleName(string resName)
    {
        if (resName.Contains("weapon", StringComparison.Ordinal)) return "weapon";
        if (resName.Contains("player", StringComparison.Ordinal)) return "player";
        if (resName.Contains("mob", StringComparison.Ordinal) || resName.Contains("zombie", StringComparison.Ordinal)) return "mob";
        if (resName.Contains("bullet", StringComparison.Ordinal)) return "bullet";
        return null;
    }

    /// <summary>The asset <paramref name="assetName"/> of a loaded bundle, loaded at once; none when the bundle is not loaded or has no such asset.</summary>
    public static T? GetAssetBundleObject<T>(string assetBundleName, string assetName) where T : class
    {
        var bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle == null)
        {
            EngineLog.Error("AssetBundleMgr - GetAssetBundleObject - LoadedAssetBundle is null - " + assetBundleName);
            return null;
        }
        return bundle.m_AssetBundle.Load<T>(assetName);
    }

    // ----- preloaders run by the loading sequence -----

    public static IEnumerator<object?> PlayerAssetLoad() => Preload<SceneObject>("player", "f_player001_meca");
    public static IEnumerator<object?> MobAssetLoad() => Preload<SceneObject>("mob", "m_zombie001_meca");
    public static IEnumerator<object?> WeaponAssetLoad() => Preload<SceneObject>("weapon", "rpg7");
    public static IEnumerator<object?> BulletAssetLoad() => Preload<SceneObject>("bullet", "k200");
    public static IEnumerator<object?> GameSpriteLoad() => Preload<Engine.UI.Sprite>("gamesprite", "ui_number_combo_0");

    private static IEnumerator<object?> Preload<T>(string bundle, string asset) where T : class
    {
        if (IsAssetBundleDownloaded(bundle)) yield break;
        yield return LoadAssetAsync<T>(bundle, asset);
    }

    // ----- every frame -----

    protected override void Update() => StepOperations();

    /// <summary>Runs one step of every pending operation and finishes the bundle loads that are done.</summary>
    public static void StepOperations()
    {
        var s = S;
        var ops = s.m_InProgressOperations;
        for (int i = 0; i < ops.Count;)
        {
            var operation = ops[i];
            if (operation.Update())
            {
                i++;
                continue;
            }
            ops.RemoveAt(i);
            if (operation is AssetBundleDownloadOperation download) FinishDownload(s, download);
        }
    }

    private static void FinishDownload(AssetBundleManagerState s, AssetBundleDownloadOperation download)
    {
        if (download.error == null && download.assetBundle != null)
            s.m_LoadedAssetBundles[download.assetBundleName] = download.assetBundle;
        else
            s.m_DownloadingErrors[download.assetBundleName] = string.Format("Failed downloading bundle {0} from {1}: {2}",
                download.assetBundleName, download.GetSourceURL(), download.error);
        s.m_DownloadingBundles.Remove(download.assetBundleName);
    }
}
