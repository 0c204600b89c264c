using System.Runtime.CompilerServices;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Content.Bundles;

/// <summary>
/// A loaded asset bundle: a folder of asset files. Assets are found by file name without extension
/// ("m_zombie001_meca"), by relative path without extension, or by relative path; the asked type
/// decides which files qualify. Engine scenes are the "*.scene.json" files; a loaded bundle is a
/// scene source for <see cref="SceneRegistry.LoadAsync"/>.
/// </summary>
public sealed class Bundle : ISceneSource, IAssetResolver
{
    /// <summary>File ending of engine scenes inside a bundle.</summary>
    public const string SceneExtension = ".scene.json";

    private readonly ContentServices _content;
    private readonly Engine _engine;
    private readonly string[] _files;
    private readonly string[] _sceneNames;
    private readonly Dictionary<(Type, string), object> _cache = new();
    private readonly ConditionalWeakTable<object, string> _names = new();

    public string Name { get; }
    public string FolderPath { get; }
    public bool IsLoaded { get; private set; } = true;
    /// <summary>Relative paths of the bundle's files ('/' separated, sorted), the description file left out.</summary>
    public IReadOnlyList<string> AllAssetNames => _files;
    /// <summary>Names of the engine scenes in the bundle.</summary>
    public IReadOnlyList<string> SceneNames => _sceneNames;

    internal Bundle(string name, string folder, ContentServices content, Engine engine)
    {
        Name = name; FolderPath = folder; _content = content; _engine = engine;
        var files = BundleFiles.List(folder);
        files.Remove(ManifestBuilder.DescriptionFile);
        _files = files.ToArray();
        var scenes = new List<string>();
        foreach (var f in _files)
            if (f.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase))
            {
                var n = f[..^SceneExtension.Length];
                int slash = n.LastIndexOf('/');
                scenes.Add(slash < 0 ? n : n[(slash + 1)..]);
            }
        _sceneNames = scenes.ToArray();
    }

    private string Display(string rel) => $"bundle '{Name}': {rel}";

    /// <summary>The asset named <paramref name="name"/>, or null after an error line.</summary>
    public T? Load<T>(string name) where T : class => Load(typeof(T), name, logMissing: true, out _) as T;

    /// <summary>Like <see cref="Load{T}"/>, silent when the bundle has no such asset.</summary>
    public bool TryLoad<T>(string name, out T? asset) where T : class
    {
        asset = Load(typeof(T), name, logMissing: false, out _) as T;
        return asset != null;
    }

    /// <summary>True when the bundle holds an asset of T by that name.</summary>
    public bool Contains<T>(string name) where T : class
    {
        var loader = _content.Loaders.Find(typeof(T));
        return loader != null && Find(name, loader, out _) != null;
    }

    /// <summary>Starts loading an asset; the operation completes on a later frame.</summary>
    public AssetOp<T> LoadAsync<T>(string name) where T : class
    {
        var op = new AssetOp<T>(this, name, _engine.Clock.Frame);
        _content.Bundles.Queue(op);
        return op;
    }

    internal object? Load(Type type, string name, bool logMissing, out string? error)
    {
        error = null;
        if (!IsLoaded)
        {
            error = $"Bundle '{Name}' is unloaded; cannot load '{name}'";
            Log.Error(error);
            return null;
        }
        var loader = _content.Loaders.Find(type);
        if (loader == null)
        {
            error = $"Bundle '{Name}': no loader is registered for {type.Name} assets (asked for '{name}')";
            Log.Error(error);
            return null;
        }
        var rel = Find(name, loader, out var ambiguity);
        if (rel == null)
        {
            error = ambiguity ?? $"Bundle '{Name}' has no {type.Name} named '{name}'";
            if (logMissing || ambiguity != null) Log.Error(error);
            return null;
        }
        // Cached by file, so "rpg7" and "models/rpg7" give the same template.
        if (_cache.TryGetValue((type, rel), out var cached)) return cached;
        var ctx = new AssetLoadContext(Path.Combine(FolderPath, rel), Display(rel), AssetNameOf(rel, loader), _content, this);
        object? asset;
        try { asset = loader.Load(ctx); }
        catch (Exception e) { ctx.Error($"loading failed: {e.Message}"); asset = null; }
        if (asset == null)
        {
            error = $"{Display(rel)}: could not be loaded";
            if (!ctx.Failed) Log.Error(error);
            return null;
        }
        _cache[(type, rel)] = asset;
        _names.AddOrUpdate(asset, name);
        return asset;
    }

    private string? Find(string name, IAssetLoader loader, out string? ambiguity)
    {
        ambiguity = null;
        var want = name.Replace('\\', '/');
        string? exact = null, found = null;
        int matches = 0;
        foreach (var f in _files)
        {
            if (f.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase)) continue;
            string? ext = null;
            foreach (var e in loader.Extensions) if (f.EndsWith(e, StringComparison.OrdinalIgnoreCase)) { ext = e; break; }
            if (ext == null) continue;
            var noExt = f[..^ext.Length];
            int slash = noExt.LastIndexOf('/');
            var shortName = slash < 0 ? noExt : noExt[(slash + 1)..];
            if (string.Equals(f, want, StringComparison.OrdinalIgnoreCase) || string.Equals(noExt, want, StringComparison.OrdinalIgnoreCase))
            {
                exact ??= f;
            }
            else if (string.Equals(shortName, want, StringComparison.OrdinalIgnoreCase))
            {
                found ??= f;
                matches++;
            }
        }
        if (exact != null) return exact;
        if (matches > 1) { ambiguity = $"Bundle '{Name}': several files are named '{name}'; use the path inside the bundle"; return null; }
        return found;
    }

    private static string AssetNameOf(string rel, IAssetLoader loader)
    {
        var s = rel;
        foreach (var e in loader.Extensions) if (s.EndsWith(e, StringComparison.OrdinalIgnoreCase)) { s = s[..^e.Length]; break; }
        int slash = s.LastIndexOf('/');
        return slash < 0 ? s : s[(slash + 1)..];
    }

    /// <summary>The name an asset of this bundle was loaded under, or null.</summary>
    internal string? NameOf(object asset) => _names.TryGetValue(asset, out var n) ? n : null;

    /// <summary>
    /// Unloads the bundle. With <paramref name="withAssets"/> every asset loaded from it goes too:
    /// templates are destroyed, disposable assets disposed. Copies made from templates stay.
    /// </summary>
    public void Unload(bool withAssets)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        _content.Bundles.Remove(this);
        _engine.Scenes.RemoveSource(this);
        if (withAssets)
        {
            foreach (var a in _cache.Values)
            {
                if (a is SceneObject so) SceneObject.DestroyNow(so);
                else if (a is IDisposable d)
                {
                    try { d.Dispose(); }
                    catch (Exception e) { Log.Error($"Bundle '{Name}': disposing an asset failed: {e.Message}"); }
                }
            }
        }
        _cache.Clear();
    }

    // ----- scene source -----

    public bool HasScene(string name) => IsLoaded && Array.IndexOf(_sceneNames, name) >= 0;

    public string? Build(string name)
    {
        string? rel = null;
        foreach (var f in _files)
        {
            if (!f.EndsWith(SceneExtension, StringComparison.OrdinalIgnoreCase)) continue;
            var n = f[..^SceneExtension.Length];
            int slash = n.LastIndexOf('/');
            if ((slash < 0 ? n : n[(slash + 1)..]) == name) { rel = f; break; }
        }
        if (rel == null) return $"Bundle '{Name}' has no scene '{name}'";
        string text;
        try { text = File.ReadAllText(Path.Combine(FolderPath, rel)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{Display(rel)}: cannot read the file: {e.Message}"; }
        var roots = ObjectTree.BuildScene(text, Display(rel), this, _content.Components);
        return roots == null ? $"Scene '{name}' in bundle '{Name}' could not be built" : null;
    }

    // ----- asset references inside the bundle's own files -----

    object? IAssetResolver.ResolveAsset(Type type, string name, out string? error)
    {
        var own = Load(type, name, logMissing: false, out error);
        if (own != null) return own;
        // A name that is ambiguous here is an error in this bundle, not a reason to look elsewhere.
        var loader = _content.Loaders.Find(type);
        if (loader != null && IsLoaded && Find(name, loader, out var ambiguity) == null && ambiguity != null) { error = ambiguity; return null; }
        var other = _content.Bundles.Resolve(type, name, skip: this);
        if (other != null) { error = null; return other; }
        var res = _content.Resources.LoadCore(type, name, logMissing: false, out _);
        if (res != null) { error = null; return res; }
        error = $"no {type.Name} named '{name}' in bundle '{Name}', the other loaded bundles or the resource folders";
        return null;
    }

    public override string ToString() => Name;
}
