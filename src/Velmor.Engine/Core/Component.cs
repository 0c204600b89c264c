namespace Velmor.Engine;

/// <summary>
/// A piece of data or behaviour attached to a <see cref="SceneObject"/>. Components are created
/// through <see cref="SceneObject.Add{T}"/> (or by content, for registered types) and never with new
/// by hand outside that call.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    // Kept here as well as on the object: engine loops over thousands of components (bone
    // colliders, bodies, agents) read it every frame, and going through the object costs a miss.
    private Transform? _transform;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _object ?? throw new InvalidOperationException("Component is not attached to an object");
    public Transform Transform => _transform ?? throw new InvalidOperationException("Component is not attached to an object");
    public string Name => SceneObject.Name;
    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive => _alive && _object != null && _object.IsAlive;

    internal bool _alive = true;
    internal bool _created;
    internal long _creationIndex;

    internal void Attach(SceneObject obj)
    {
        _object = obj;
        _transform = obj.Transform;
    }

    /// <summary>Runs once, when the component is created on an active object (or when its object first becomes active).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Runs once when the component or its object is torn down.</summary>
    protected internal virtual void OnDestroy() { }

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    /// <summary>Copies this component's state into a fresh instance of the same type (used when cloning trees).</summary>
    protected internal virtual void CopyTo(Component target, CloneContext context) => context.CopyFields(this, target);

    public static bool Alive(Component? c) => c != null && c.IsAlive;
    public override string ToString() => $"{GetType().Name} on {_object?.Name ?? "(detached)"}";
}
