using System.Numerics;
using System.Runtime.CompilerServices;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Content;

/// <summary>
/// Assets by path under the resource folders ("resources" under the content root, plus any folder
/// a host adds): templates, text, textures and whatever other subsystems registered loaders for.
/// Paths are relative, without extension ("UI/UIFade", "Data/SoundInfo"); the loader of the asked
/// type decides which file extensions to try. Loaded assets are cached until <see cref="UnloadUnused"/>.
/// </summary>
public sealed class ResourceFolders : IAssetResolver
{
    /// <summary>Name of the resource folder under the content root.</summary>
    public const string FolderName = "resources";

    private readonly Engine _engine;
    private readonly ContentServices _content;
    private readonly List<string> _extraFolders = new();
    private readonly Dictionary<(Type, string), object> _cache = new();
    private readonly ConditionalWeakTable<object, string> _names = new();
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    internal ResourceFolders(Engine engine, ContentServices content) { _engine = engine; _content = content; }

    /// <summary>The folders searched, in order.</summary>
    public IReadOnlyList<string> Folders
    {
        get
        {
            var list = new List<string>();
            var root = _engine.App.ContentRoot;
            if (root != null) list.Add(Path.Combine(root, FolderName));
            list.AddRange(_extraFolders);
            return list;
        }
    }

    /// <summary>Adds a folder searched after the content root's resource folder.</summary>
    public void AddFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!_extraFolders.Contains(full)) _extraFolders.Add(full);
    }

    /// <summary>The asset at <paramref name="path"/>, or null after an error line naming what is wrong.</summary>
    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    public object? Load(Type type, string path) => LoadCore(type, path, logMissing: true, out _);

    /// <summary>Like <see cref="Load{T}"/>, but a path with no file behind it is silently false (for fallbacks to bundles).</summary>
    public bool TryLoad<T>(string path, out T? asset) where T : class
    {
        asset = LoadCore(typeof(T), path, logMissing: false, out _) as T;
        return asset != null;
    }

    object? IAssetResolver.ResolveAsset(Type type, string name, out string? error) => LoadCore(type, name, logMissing: false, out error);

    /// <summary>The resource path an asset was loaded from (without extension), or null.</summary>
    public string? NameOf(object asset) => _names.TryGetValue(asset, out var n) ? n : null;

    /// <summary>Forgets cached assets so they can be collected once nothing else holds them.</summary>
    public void UnloadUnused() => _cache.Clear();

    /// <summary>
    /// A copy of a template at the world (or parent's) origin with no rotation, activated, named like
    /// the template. Null after an error line when there is no live template.
    /// </summary>
    public SceneObject? Instantiate(SceneObject? template, Transform? parent = null)
    {
        if (template == null) { Log.Error("Resources: cannot instantiate a null template"); return null; }
        if (!template.IsAlive) { Log.Error($"Resources: cannot instantiate '{template.Name}': the template was destroyed"); return null; }
        var wasActive = template.ActiveSelf;
        var copy = CloneContext.Clone(template, parent);
        copy.Name = template.Name;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        if (!wasActive || !copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    internal object? LoadCore(Type type, string path, bool logMissing, out string? error)
    {
        error = null;
        if (!ContentPath.TryNormalize(path, out var norm, out var pathError))
        {
            error = $"Resources: {pathError}";
            Log.Error(error);
            return null;
        }
        var loader = _content.Loaders.Find(type);
        if (loader == null)
        {
            error = $"Resources: no loader is registered for {type.Name} assets (asked for '{norm}')";
            Log.Error(error);
            return null;
        }
        if (_cache.TryGetValue((type, norm), out var cached)) return cached;

        var folders = Folders;
        if (folders.Count == 0)
        {
            error = $"Resources: cannot load '{norm}': no content root is set";
            Log.Error(error);
            return null;
        }
        string? file = null;
        foreach (var folder in folders)
        {
            file = FindFile(folder, norm, loader);
            if (file != null) break;
        }
        if (file == null)
        {
            error = $"Resources: no {type.Name} at '{norm}' (looked for {norm}{string.Join("|", loader.Extensions)} in the resource folders)";
            if (logMissing) Log.Error(error);
            return null;
        }

        // The same file asked for under another spelling ("Data/X" and "Data/X.json") is the same asset.
        if (_cache.TryGetValue((type, file), out var byFile)) { _cache[(type, norm)] = byFile; return byFile; }
        var display = Display(file);
        if (!_loading.Add(file))
        {
            error = $"{display}: refers back to itself through its asset references";
            Log.Error(error);
            return null;
        }
        object? asset;
        var ctx = new AssetLoadContext(file, display, AssetName(norm, loader), _content, _content);
        try { asset = loader.Load(ctx); }
        catch (Exception e)
        {
            ctx.Error($"loading failed: {e.Message}");
            asset = null;
        }
        finally { _loading.Remove(file); }
        if (asset == null)
        {
            error = $"{display}: could not be loaded";
            if (!ctx.Failed) Log.Error(error);
            return null;
        }
        _cache[(type, norm)] = asset;
        _cache[(type, file)] = asset;
        _names.AddOrUpdate(asset, StripExtension(norm, loader));
        return asset;
    }

    private static string? FindFile(string folder, string norm, IAssetLoader loader)
    {
        foreach (var ext in loader.Extensions)
        {
            if (ContentPath.TryCombine(folder, norm + ext, out var full, out _) && File.Exists(full)) return full;
        }
        // A path that already carries its extension ("Data/SoundInfo.json").
        foreach (var ext in loader.Extensions)
            if (norm.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && ContentPath.TryCombine(folder, norm, out var full, out _) && File.Exists(full))
                return full;
        return null;
    }

    private static string StripExtension(string norm, IAssetLoader loader)
    {
        foreach (var ext in loader.Extensions)
            if (norm.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return norm[..^ext.Length];
        return norm;
    }

    private static string AssetName(string norm, IAssetLoader loader)
    {
        var s = StripExtension(norm, loader);
        int slash = s.LastIndexOf('/');
        return slash < 0 ? s : s[(slash + 1)..];
    }

    /// <summary>A file path as error lines show it: relative to the content root when inside it.</summary>
    internal string Display(string file)
    {
        var root = _engine.App.ContentRoot;
        if (root != null && ContentPath.IsInside(root, file)) return Path.GetRelativePath(root, file).Replace('\\', '/');
        return file;
    }
}
