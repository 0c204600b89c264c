using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Content.Bundles;

/// <summary>
/// Loading of one bundle from a "file://" location, optionally checked against the manifest's hash.
/// It completes on a later frame with the <see cref="Bundle"/> or an error text naming the bundle.
/// Locations must lie under the content root.
/// </summary>
public sealed class BundleRequest : IAsyncOp, IContentOp
{
    private readonly Engine _engine;
    private readonly ContentServices _content;
    private readonly List<(string Name, BundleRequest Request)>? _dependencies;
    private readonly BundleRequest? _main;
    private bool _acceptLoaded;
    private bool _reused;

    public string Url { get; }
    public string? Hash { get; }
    /// <summary>Name of the bundle: the last segment of the location.</summary>
    public string BundleName { get; }
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public Bundle? Bundle { get; private set; }
    public long StartFrame { get; }

    private BundleRequest(Engine engine, string url, string? hash, string name)
    {
        _engine = engine; _content = engine.Content; Url = url; Hash = hash; BundleName = name; StartFrame = engine.Clock.Frame;
    }

    private BundleRequest(Engine engine, string name, BundleRequest? main, List<(string, BundleRequest)> deps, string? error)
        : this(engine, main?.Url ?? "", main?.Hash, name)
    {
        _main = main; _dependencies = deps; Error = error;
    }

    /// <summary>Starts loading the bundle at <paramref name="url"/>; <paramref name="hash"/> (when given) must match its files.</summary>
    public static BundleRequest Start(string url, string? hash = null)
    {
        var engine = Engine.Require;
        var r = new BundleRequest(engine, url ?? "", hash, NameFromUrl(url ?? ""));
        engine.Content.Bundles.Queue(r);
        return r;
    }

    /// <summary>The location of a bundle in the platform's streaming folder, "file://&lt;streaming&gt;/&lt;Platform&gt;/&lt;name&gt;".</summary>
    public static string UrlFor(string bundleName)
    {
        var app = Engine.Require.App;
        var streaming = app.StreamingAssetsPath ?? "";
        return "file://" + Path.Combine(streaming, app.PlatformName, bundleName).Replace('\\', '/');
    }

    /// <summary>
    /// Loads a bundle and, first, every bundle it depends on according to <paramref name="manifest"/>
    /// (bundles already loaded are reused), each checked against its manifest hash. The request fails
    /// when the bundle or any dependency fails; the bundle is then not left loaded.
    /// </summary>
    public static BundleRequest StartWithDependencies(Manifest manifest, string bundleName, string? baseUrl = null)
    {
        var engine = Engine.Require;
        string Loc(string n) => baseUrl != null ? baseUrl.TrimEnd('/') + "/" + n : UrlFor(n);
        var deps = new List<(string, BundleRequest)>();
        string? error = null;
        if (!ContentPath.IsValidBundleName(bundleName, out var nameErr)) error = $"Bundle request: {nameErr}";
        else if (manifest.ProblemOf(bundleName) is { } problem) error = $"Bundle '{bundleName}': {problem}";
        BundleRequest? main = null;
        if (error == null)
        {
            foreach (var d in manifest.DependenciesOf(bundleName))
            {
                if (engine.Content.Bundles.Get(d) != null) continue;
                var r = Start(Loc(d), manifest.HashOf(d));
                r._acceptLoaded = true;
                deps.Add((d, r));
            }
            main = Start(Loc(bundleName), manifest.HashOf(bundleName));
            main._acceptLoaded = true;
        }
        var composite = new BundleRequest(engine, bundleName, main, deps, error);
        if (error != null) Log.Error(error);
        engine.Content.Bundles.Queue(composite);
        return composite;
    }

    private static string NameFromUrl(string url)
    {
        var s = url.TrimEnd('/', '\\');
        int cut = System.Math.Max(s.LastIndexOf('/'), s.LastIndexOf('\\'));
        return cut < 0 ? s : s[(cut + 1)..];
    }

    bool IContentOp.Step()
    {
        if (IsDone) return true;
        if (_dependencies != null) return StepComposite();
        var error = Load();
        if (error != null) { Error = error; Log.Error(error); }
        IsDone = true;
        return true;
    }

    private bool StepComposite()
    {
        if (Error != null) { IsDone = true; return true; }
        foreach (var (_, r) in _dependencies!) if (!r.IsDone) return false;
        if (_main != null && !_main.IsDone) return false;
        foreach (var (name, r) in _dependencies)
            if (r.Error != null) { Error = $"Bundle '{BundleName}': dependency '{name}' failed: {r.Error}"; break; }
        if (Error == null && _main != null && _main.Error != null) Error = _main.Error;
        if (Error == null) Bundle = _main!.Bundle;
        else
        {
            if (_main?.Bundle != null && _main.Error == null && !_main._reused) _main.Bundle.Unload(withAssets: true);
            // The main bundle's own failure was logged by its request; a failed dependency is news.
            if (_main == null || Error != _main.Error) Log.Error(Error);
        }
        IsDone = true;
        return true;
    }

    /// <summary>Opens the bundle; returns an error text or null.</summary>
    private string? Load()
    {
        const string scheme = "file://";
        if (!Url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return $"Bundle '{BundleName}': location '{Url}' is not supported (only file:// locations are)";
        var raw = Url[scheme.Length..];
        foreach (var seg in raw.Split('/', '\\'))
            if (seg == "..") return $"Bundle '{BundleName}': location '{Url}' may not contain '..'";
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !uri.IsFile)
            return $"Bundle '{BundleName}': location '{Url}' is not a valid file location";
        var path = Path.GetFullPath(uri.LocalPath);
        if (!ContentPath.IsValidBundleName(BundleName, out var nameErr)) return $"Bundle request '{Url}': {nameErr}";
        var root = _engine.App.ContentRoot;
        if (root == null) return $"Bundle '{BundleName}': cannot load from '{Url}': no content root is set";
        if (!ContentPath.IsInside(root, path)) return $"Bundle '{BundleName}': location '{Url}' is outside the content root";
        var shown = _content.Resources.Display(path);
        if (!Directory.Exists(path)) return $"Bundle '{BundleName}': not found at '{shown}'";

        var existing = _content.Bundles.Get(BundleName);
        if (existing != null)
        {
            if (_acceptLoaded && string.Equals(Path.GetFullPath(existing.FolderPath), path, StringComparison.Ordinal)) { Bundle = existing; _reused = true; return null; }
            return $"Bundle '{BundleName}' is already loaded";
        }
        if (!string.IsNullOrEmpty(Hash))
        {
            string actual;
            try { actual = BundleHash.Compute(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"Bundle '{BundleName}': cannot read '{shown}': {e.Message}"; }
            if (!string.Equals(actual, Hash, StringComparison.OrdinalIgnoreCase))
                return $"Bundle '{BundleName}': hash mismatch at '{shown}' (manifest {Hash}, files {actual})";
        }
        Bundle b;
        try { b = new Bundle(BundleName, path, _content, _engine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"Bundle '{BundleName}': cannot read '{shown}': {e.Message}"; }
        _content.Bundles.Add(b);
        Bundle = b;
        return null;
    }
}
