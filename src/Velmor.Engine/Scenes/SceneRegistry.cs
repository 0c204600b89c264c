using Velmor.Engine.Diagnostics;

namespace Velmor.Engine;

/// <summary>
/// Loaded scenes: the active one and the persistent one that holds objects marked to survive loads.
/// A load is non-additive: it destroys every root that is not persistent, then builds the new scene.
/// Loads requested during a frame complete in the scene-activation phase at its end.
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<ISceneSource> _sources = new();
    private readonly Dictionary<string, Action> _builders = new();
    private readonly List<(string Name, AsyncOp Op)> _pending = new();

    public Scene Active { get; private set; } = new("Untitled");
    /// <summary>Holds the roots that survive scene loads.</summary>
    public Scene Persistent { get; } = new("Persistent");

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? Loaded;
    /// <summary>Raised after the old scene's objects were destroyed, before the new one is built.</summary>
    public event Action<Scene>? Unloaded;

    public void AddSource(ISceneSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>Registers a scene whose objects are built by code.</summary>
    public void Register(string name, Action build) => _builders[name] = build;

    public bool Exists(string name)
    {
        if (_builders.ContainsKey(name)) return true;
        foreach (var s in _sources) if (s.HasScene(name)) return true;
        return false;
    }

    /// <summary>Marks a root object (and so its subtree) to survive scene loads.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root._persistent) return;
        root._persistent = true;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>Requests a non-additive load; the returned op completes at the end of this frame.</summary>
    public AsyncOp LoadAsync(string name)
    {
        var op = new AsyncOp();
        _pending.Add((name, op));
        return op;
    }

    /// <summary>Loads at once (tests and the boot scene).</summary>
    public string? LoadNow(string name) => DoLoad(name);

    internal void ProcessPendingLoads()
    {
        while (_pending.Count > 0)
        {
            var (name, op) = _pending[0];
            _pending.RemoveAt(0);
            var error = DoLoad(name);
            op.Complete(error);
        }
    }

    private string? DoLoad(string name)
    {
        Action? builder = null;
        ISceneSource? source = null;
        if (!_builders.TryGetValue(name, out builder))
        {
            foreach (var s in _sources) if (s.HasScene(name)) { source = s; break; }
            if (source == null)
            {
                var err = $"Scene '{name}' could not be loaded: no loaded bundle or registration provides it";
                Log.Error(err);
                return err;
            }
        }

        var old = Active;
        var roots = old.RootList.ToArray();
        foreach (var r in roots) if (!r._persistent) SceneObject.DestroyNow(r);
        old.IsLoaded = false;
        Unloaded?.Invoke(old);

        Active = new Scene(name);
        string? error = null;
        try
        {
            if (builder != null) builder();
            else error = source!.Build(name);
        }
        catch (Exception e)
        {
            error = $"Scene '{name}' failed to build: {e.Message}";
        }
        if (error != null) Log.Error(error);
        Loaded?.Invoke(Active);
        return error;
    }

    /// <summary>Live objects in the loaded scenes, active or not (templates are outside every scene): a count for leak checks, walked on each call.</summary>
    public int CountObjects() => CountAlive(Active.RootList) + CountAlive(Persistent.RootList);

    private static int CountAlive(List<SceneObject> roots)
    {
        int n = 0;
        foreach (var root in roots) n += CountAlive(root.Transform);
        return n;
    }

    private static int CountAlive(Transform t)
    {
        if (!t.SceneObject.IsAlive) return 0;
        int n = 1;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) n += CountAlive(children[i]);
        return n;
    }

    /// <summary>Loaded scenes in search order: active, then persistent.</summary>
    public IEnumerable<Scene> LoadedScenes() { yield return Active; yield return Persistent; }

    public SceneObject? FindByName(string name)
    {
        var r = FindByName(Active.RootList, name);
        return r ?? FindByName(Persistent.RootList, name);
    }

    private static SceneObject? FindByName(List<SceneObject> roots, string name)
    {
        foreach (var root in roots)
        {
            if (!root.IsAlive) continue;
            if (root.Name == name) return root;
            var t = FindDeepAlive(root.Transform, name);
            if (t != null) return t;
        }
        return null;
    }

    private static SceneObject? FindDeepAlive(Transform t, string name)
    {
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject;
            if (!c.IsAlive) continue;
            if (c.Name == name) return c;
            var r = FindDeepAlive(c.Transform, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>First live component of T in the loaded scenes (active first).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Active.RootList)
            if (root.IsAlive) { var c = root.FindInChildren<T>(includeInactive); if (c != null) return c; }
        foreach (var root in Persistent.RootList)
            if (root.IsAlive) { var c = root.FindInChildren<T>(includeInactive); if (c != null) return c; }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Active.RootList) if (root.IsAlive) root.FindAllInChildren(list, includeInactive);
        foreach (var root in Persistent.RootList) if (root.IsAlive) root.FindAllInChildren(list, includeInactive);
        return list;
    }

    internal void DestroyAll()
    {
        foreach (var r in Active.RootList.ToArray()) SceneObject.DestroyNow(r);
        foreach (var r in Persistent.RootList.ToArray()) SceneObject.DestroyNow(r);
    }
}
