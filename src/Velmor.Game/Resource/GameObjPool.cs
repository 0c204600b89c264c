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
    public SceneObject? GetObject()
    {
        if (_stacktPool.Count == 0) return null;
        var obj = _stacktPool.Pop();
        if (!obj.IsAlive) return null;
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
