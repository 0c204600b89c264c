using Velmor.Engine;

namespace Velmor.Resource;

/// <summary>Reusable copies of one template: the last returned is the first reused.</summary>
public sealed class GameObjPool
{
    private readonly Stack<SceneObject> _stacktPool = new();

    public int Count => _stacktPool.Count;

    public bool Initialize()
    {
        _stacktPool.Clear();
        return true;
    }

    /// <summary>Destroys every pooled copy.</summary>
    public void Terminate()
    {
        foreach (var obj in _stacktPool) SceneObject.Destroy(obj);
        _stacktPool.Clear();
    }

    /// <summary>The newest pooled copy, detached and active; none when empty or when that copy was destroyed.</summary>
    public SceneObject? GetObject() => GetObject(null);

    /// <summary>
    /// As <see cref="GetObject()"/>, placed under <paramref name="parent"/> at its origin (when given)
    /// before it is switched on, so that its bodies and colliders join the world once, where they belong.
    /// </summary>
    public SceneObject? GetObject(Transform? parent)
    {
        if (_stacktPool.Count == 0) return null;
        var obj = _stacktPool.Pop();
        if (!obj.IsAlive) return null;
        if (parent != null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
            obj.Transform.SetLocal(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One);
            obj.SetActive(true);
            return obj;
        }
        obj.Transform.SetParent(null, keepWorld: true);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>The copy <see cref="GetObject"/> would give next, left in the pool; none when empty or destroyed.</summary>
    public SceneObject? Peek() => _stacktPool.Count > 0 && _stacktPool.Peek().IsAlive ? _stacktPool.Peek() : null;

    public void ReturnPool(SceneObject obj)
    {
        obj.Transform.SetParent(null, keepWorld: true);
        obj.SetActive(false);
        _stacktPool.Push(obj);
    }
}
