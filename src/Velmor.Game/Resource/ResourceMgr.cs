using Velmor.Assets;
using Velmor.Engine;
using Velmor.Engine.Content;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.UI;

namespace Velmor.Resource;

/// <summary>
/// Every object the game makes from a template comes from here: the template is found in the
/// resource folders or a loaded bundle and remembered by name, copies are made at the origin, and
/// returned copies wait in per-name pools for reuse. Sprites and text files load the same two ways.
/// </summary>
public sealed class ResourceMgr : VMonoSingleton<ResourceMgr>, ICommonMgr
{
    private readonly Dictionary<string, GameObjPool> _dicObjectPool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _dicTemplates = new(StringComparer.Ordinal);
    private readonly List<string> m_asyncLoadTemplates = new();

    public int PoolCount => _dicObjectPool.Count;
    public int TemplateCount => _dicTemplates.Count;
    /// <summary>Copies waiting in every pool together (a leak check's count).</summary>
    public int PooledObjectCount
    {
        get
        {
            int n = 0;
            foreach (var pool in _dicObjectPool.Values) n += pool.Count;
            return n;
        }
    }

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        SetHideFlags(HideFlags.None);
        _dicObjectPool.Clear();
        _dicTemplates.Clear();
        return true;
    }

    public void Terminate() => Clear();

    /// <summary>Destroys every pooled copy and forgets pools and templates (the templates themselves stay).</summary>
    public void Clear()
    {
        foreach (var pool in _dicObjectPool.Values) pool.Terminate();
        _dicObjectPool.Clear();
        _dicTemplates.Clear();
        m_asyncLoadTemplates.Clear();
    }

    /// <summary>The pool of copies named <paramref name="name"/>, or none.</summary>
    public GameObjPool? GetPool(string name) => _dicObjectPool.TryGetValue(name, out var p) ? p : null;

    /// <summary>A pooled copy when the pool of that name has one, else a new copy.</summary>
    public SceneObject? SpawnObject(string templateName, string? bundleName) => SpawnObject(templateName, bundleName, null);

    /// <summary>
    /// As <see cref="SpawnObject(string, string?)"/>; a pooled copy is put under <paramref name="parent"/>
    /// at its origin before it is switched on (a new copy is left at the world origin for the caller to place).
    /// </summary>
    public SceneObject? SpawnObject(string templateName, string? bundleName, Transform? parent)
    {
        if (_dicObjectPool.TryGetValue(templateName, out var pool))
        {
            var pooled = pool.GetObject(parent);
            if (pooled != null) return pooled;
        }
        return InstantiateTemplate(templateName, bundleName);
    }

    /// <summary>A new copy of the template at the world origin, active, named like the template; none when it is found nowhere.</summary>
    public SceneObject? InstantiateTemplate(string templateName, string? bundleName)
    {
        var template = Template(templateName, bundleName);
        return template == null ? null : Resources.Instantiate(template);
    }

    /// <summary>The template copies of <paramref name="templateName"/> are made from (looked at, never changed); none when it is found nowhere.</summary>
    public SceneObject? Template(string templateName, string? bundleName)
    {
        if (!_dicTemplates.TryGetValue(templateName, out var template) || !template.IsAlive)
        {
            // A template destroyed with its bundle is found again rather than copied dead.
            _dicTemplates.Remove(templateName);
            template = FindTemplate(templateName, bundleName);
            if (template == null) return null;
            _dicTemplates[templateName] = template;
        }
        return template;
    }

    private static SceneObject? FindTemplate(string templateName, string? bundleName)
    {
        if (Resources.TryLoad<SceneObject>(templateName, out var fromFolders)) return fromFolders;
        var bundle = !string.IsNullOrEmpty(bundleName) ? bundleName : AssetBundleManager.FindAssetBundleName(templateName);
        if (bundle == null)
        {
            Log.Error("ResourceMgr - InstantiateTemplate - no template '" + templateName + "' in the resource folders, and its name names no bundle");
            return null;
        }
        int slash = templateName.LastIndexOf('/');
        var assetName = slash < 0 ? templateName : templateName[(slash + 1)..];
        return AssetBundleManager.GetAssetBundleObject<SceneObject>(bundle, assetName);
    }

    /// <summary>Keeps <paramref name="obj"/> in the pool of its name (recording it as that name's template when there is none).</summary>
    public bool SaveObject(SceneObject? obj)
    {
        if (obj == null)
        {
            Log.Error("ResourceMgr - SaveObject - obj is null");
            return false;
        }
        _dicTemplates.TryAdd(obj.Name, obj);
        PoolOf(obj.Name).ReturnPool(obj);
        return true;
    }

    /// <summary>Returns a copy to the pool of its name.</summary>
    public void RecycleObject(SceneObject obj)
    {
        obj.Transform.SetParent(Transform, keepWorld: true);
        PoolOf(obj.Name).ReturnPool(obj);
    }

    private GameObjPool PoolOf(string name)
    {
        if (!_dicObjectPool.TryGetValue(name, out var pool))
        {
            pool = new GameObjPool();
            pool.Initialize();
            _dicObjectPool[name] = pool;
        }
        return pool;
    }

    /// <summary>The sprite at <paramref name="path"/> in the resource folders, else in the loaded bundle <paramref name="assetBundleName"/>.</summary>
    public Sprite? SpriteLoader(string path, string? assetBundleName)
    {
        if (Resources.TryLoad<Sprite>(path, out var sprite)) return sprite;
        if (string.IsNullOrEmpty(assetBundleName)) return null;
        return AssetBundleManager.GetAssetBundleObject<Sprite>(assetBundleName, path);
    }

    /// <summary>
    /// The text at <paramref name="path"/> in the resource folders, else the text asset of that name
    /// in a loaded bundle named <paramref name="path"/>; the empty text when neither has it.
    /// </summary>
    public static string TextFileLoader(string path, string? assetBundleName)
    {
        if (Resources.TryLoad<TextAsset>(path, out var text)) return text!.Text;
        if (AssetBundleManager.IsAssetBundleDownloaded(path))
        {
            var fromBundle = AssetBundleManager.GetAssetBundleObject<TextAsset>(path, path);
            if (fromBundle != null) return fromBundle.Text;
        }
        return "";
    }

    /// <summary>The resource path of an enemy template by the words in its name.</summary>
    public static void SetTemplatePath(string templatename, out string templatepath)
    {
        string folder = templatename.Contains("hostage", StringComparison.Ordinal) ? "hostage/"
            : templatename.Contains("zombie", StringComparison.Ordinal) ? "zombie/"
            : templatename.Contains("target", StringComparison.Ordinal) ? "BonusMob/"
            : "mob/";
        templatepath = string.Format("{0}{1}{2}", "Prefabs/", folder, templatename);
    }
}
