using Velmor.Common;
using Velmor.Engine;

namespace Velmor.World;

/// <summary>
/// The destroyable-object manager of a world, as the world manager drives it: started with the
/// world root, handed every drum and barricade with its kind and hit points, stopped between
/// worlds. The destroyable objects' own code provides it through a <see cref="DestroyObjMgrFactory"/>
/// engine service.
/// </summary>
public interface IDestroyObjMgr
{
    bool Initialize(SceneObject worldRoot);
    /// <summary>Removes the registered objects (the manager stays usable).</summary>
    void Stop();
    /// <summary>Stops and releases the manager for good.</summary>
    void Terminate();
    void RegisterDestroyObject(SceneObject obj, eDestroyObjType kind, int hp);
    /// <summary>The destroyable object that owns <paramref name="obj"/>, or none.</summary>
    BaseEntity? FindDestroyObj(SceneObject obj);
}

/// <summary>Makes the destroyable-object manager of a world; registered as an engine service.</summary>
public delegate IDestroyObjMgr DestroyObjMgrFactory();
