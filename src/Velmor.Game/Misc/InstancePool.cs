namespace Velmor;

/// <summary>Last-in-first-out pool of reusable instances.</summary>
public sealed class InstancePool<T> where T : class
{
    private readonly Stack<T> _stackPool = new();

    public int Count => _stackPool.Count;

    public void Init() => _stackPool.Clear();
    public void Destory() => _stackPool.Clear();

    /// <summary>The most recently returned instance, or null when the pool is empty.</summary>
    public T? GetInstance() => _stackPool.Count > 0 ? _stackPool.Pop() : null;

    public void ReturnPool(T inst) => _stackPool.Push(inst);
}
