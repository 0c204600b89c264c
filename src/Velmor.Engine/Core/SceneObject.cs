namespace Velmor.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, transform and components.
/// New objects become roots of the active scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInTree;
    internal bool _alive = true;
    internal bool _persistent;
    internal Scene? _scene;
    internal bool _isTemplate;
    internal bool _templateActive;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer index, 0..31.</summary>
    public int Layer { get; set; }
    public HideFlags HideFlags { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInTree => _activeInTree;
    public bool IsAlive => _alive;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The same list without the interface, for engine loops that walk it for every reported contact.</summary>
    internal List<Component> ComponentList => _components;
    /// <summary>Counts every component added or removed, so caches of what an object carries know when to look again.</summary>
    internal int _componentsVersion;
    /// <summary>The scene whose root list holds this object's root.</summary>
    public Scene? Scene => Transform.Parent == null ? _scene : Transform.Root.SceneObject._scene;
    /// <summary>True when the root of this object survives scene loads.</summary>
    public bool IsPersistent => Transform.Root.SceneObject._persistent;
    /// <summary>True for a template root: a tree kept inactive outside every scene, only ever cloned.</summary>
    public bool IsTemplate => _isTemplate;
    /// <summary>Free slot for the owning engine code (e.g. the template an object was cloned from).</summary>
    public object? UserData { get; set; }

    public SceneObject(string name = "Object") : this(name, null) { }

    public SceneObject(string name, Transform? parent, bool active = true)
    {
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        var engine = Engine.Require;
        if (parent == null) engine.Scenes.Active.AddRoot(this);
        else Transform.AttachInitialParent(parent);
        _activeInTree = _activeSelf && (parent == null || parent.SceneObject.ActiveInTree);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Turns an inactive root into a template: it leaves its scene, so finds, scene loads and the
    /// frame loop never see it; <paramref name="activeInFile"/> is the active flag its file gave it.
    /// </summary>
    internal void MakeTemplate(bool activeInFile)
    {
        if (Transform.Parent != null || _activeSelf) throw new InvalidOperationException($"'{Name}' must be an inactive root to become a template");
        _scene?.RemoveRoot(this);
        _scene = null;
        _isTemplate = true;
        _templateActive = activeInFile;
    }

    // ----- components -----

    public T Add<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built elsewhere (content loading, cloning). OnCreate runs here when active.</summary>
    public Component AddComponent(Component c, bool runCreate = true)
    {
        if (!_alive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        c.Attach(this);
        var engine = Engine.Require;
        c._creationIndex = engine.NextCreationIndex();
        if (c is Behaviour behaviour) engine.Loop.Reserve(behaviour);
        _components.Add(c);
        _componentsVersion++;
        if (runCreate && _activeInTree) CreateAndEnable(c);
        return c;
    }

    private void CreateAndEnable(Component c)
    {
        if (!c._created)
        {
            c._created = true;
            c.OnCreate();
        }
        if (c is Behaviour b && c._alive && _alive && _activeInTree) RefreshBehaviour(b);
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i]._alive) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        var c = Get<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Component whose type name (short or full) is <paramref name="typeName"/>.</summary>
    public Component? Get(string typeName)
    {
        foreach (var c in _components)
            if (c._alive && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && c._alive) into.Add(t);
    }

    /// <summary>First component of T on this object or any descendant, depth first.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        // A destroyed object is gone at once for finds, though teardown waits for the frame's end.
        if (!_alive || (!includeInactive && !_activeInTree)) return null;
        var own = Get<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].SceneObject.FindInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAllInChildren(list, includeInactive);
        return list;
    }

    public void FindAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!_alive || (!includeInactive && !_activeInTree)) return;
        GetAll(into);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.FindAllInChildren(into, includeInactive);
    }

    /// <summary>Component of T on this object or the nearest ancestor.</summary>
    public T? FindInParents<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- activation -----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        var parent = Transform.Parent;
        UpdateActiveInTree(parent == null || parent.SceneObject._activeInTree);
    }

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent == null) _scene ??= Engine.Require.Scenes.Active;
        UpdateActiveInTree(parent == null || parent.SceneObject._activeInTree);
    }

    private void UpdateActiveInTree(bool parentActive)
    {
        bool now = _activeSelf && parentActive && _alive;
        if (now == _activeInTree) return;
        _activeInTree = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) CreateAndEnable(_components[i]);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Behaviour b) RefreshBehaviour(b);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.UpdateActiveInTree(now);
    }

    /// <summary>Brings a behaviour's enable notifications and loop registration in line with its state.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (!b._created) return;
        bool shouldRun = b.Enabled && b._alive && _alive && _activeInTree;
        if (shouldRun == b._enableNotified) return;
        var engine = Engine.Require;
        b._enableNotified = shouldRun;
        if (shouldRun)
        {
            engine.Loop.Register(b);
            b.OnEnable();
        }
        else
        {
            // Routines owned by a behaviour stop when it is disabled or its object goes inactive.
            b.StopAllRoutines();
            engine.Loop.Unregister(b);
            b.OnDisable();
        }
    }

    // ----- destruction -----

    /// <summary>Marks the object and its subtree dead at once; teardown runs at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || !obj._alive) return;
        obj.MarkDead();
        Engine.Require.Loop.QueueTeardown(obj);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || !c._alive) return;
        c._alive = false;
        if (c is Behaviour b) { b.StopAllRoutines(); Engine.Require.Loop.Unregister(b); }
        Engine.Require.Loop.QueueTeardown(c);
    }

    /// <summary>Destroys at once, running teardown now.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj == null) return;
        if (obj._alive) obj.MarkDead();
        obj.Teardown();
    }

    private void MarkDead()
    {
        _alive = false;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) { b.StopAllRoutines(); Engine.Require.Loop.Unregister(b); }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) if (children[i].SceneObject._alive) children[i].SceneObject.MarkDead();
    }

    private bool _tornDown;

    internal void Teardown()
    {
        if (_tornDown) return;
        _tornDown = true;
        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.Teardown();
        bool wasActive = _activeInTree;
        _activeInTree = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Behaviour b && b._enableNotified && wasActive) { b._enableNotified = false; SafeCall(b.OnDisable, b); }
            if (c is Behaviour counted) Engine.Current?.Loop.Release(counted);
            c._alive = false;
            if (c._created) SafeCall(c.OnDestroy, c);
        }
        var parent = Transform.Parent;
        if (parent != null) parent.ChildList.Remove(Transform);
        else _scene?.RemoveRoot(this);
    }

    internal static void TeardownComponent(Component c)
    {
        if (c is Behaviour b && b._enableNotified) { b._enableNotified = false; SafeCall(b.OnDisable, b); }
        if (c is Behaviour counted) Engine.Current?.Loop.Release(counted);
        if (c._created) SafeCall(c.OnDestroy, c);
        c.SceneObject._components.Remove(c);
        c.SceneObject._componentsVersion++;
    }

    internal static void SafeCall(Action a, Component c)
    {
        try { a(); }
        catch (Exception e) { Diagnostics.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' threw: {e}"); }
    }

    // ----- lookup -----

    /// <summary>First live root-level or nested object with this name in the loaded scenes.</summary>
    public static SceneObject? FindByName(string name) => Engine.Require.Scenes.FindByName(name);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Engine.Require.Scenes.FindFirst<T>(includeInactive);

    /// <summary>Deep copy of this tree (see <see cref="CloneContext"/>), placed under <paramref name="parent"/>.</summary>
    public SceneObject Clone(Transform? parent = null) => CloneContext.Clone(this, parent);

    public override string ToString() => Name;
}
