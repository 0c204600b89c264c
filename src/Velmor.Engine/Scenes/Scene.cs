/*
 * Keeps an ordered root list and each root's link back to its scene in step, for SceneRegistry to
 * search and tear down.
 */
namespace Velmor.Engine;

/// <summary>A loaded engine scene: a name and an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    public string Name { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsLoaded { get; internal set; } = true;

    internal Scene(string name) => Name = name;

    internal void AddRoot(SceneObject obj)
    {
        obj._scene = this;
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        // An object already added to another scene keeps that newer link.
        if (obj._scene == this) obj._scene = null;
    }

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        // The index counts the roots left after removal: of three roots, index 5 clamps to 2, the
        // end.
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal List<SceneObject> RootList => _roots;
    public override string ToString() => Name;
}
