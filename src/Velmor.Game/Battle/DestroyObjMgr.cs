using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.World;

namespace Velmor.Battle;

/// <summary>
/// The registry of a world's destroyable objects (drums, props, barricades): each is an entity of
/// type <see cref="eEntity_Type.eWorldObject"/> with an id from 800000000 upward, found again from
/// a hit collider. Which attacker type may damage which tag is a table of tag lists.
/// </summary>
public sealed class DestroyObjMgr : IDestroyObjMgr
{
    /// <summary>Tags each attacker type may damage.</summary>
    public static readonly IReadOnlyDictionary<eEntity_Type, string[]> AttackerTags = new Dictionary<eEntity_Type, string[]>
    {
        [eEntity_Type.ePlayer] = ["EnemyBarricade", "Barricade", "Drum", "DestroyObj", "DropItem"],
        [eEntity_Type.eMob] = ["Barricade"],
    };

    private int _objID = (int)eGameObjIDs.DestroyObj;
    private readonly List<DestroyObj> _destroyObjList = new();
    private readonly Dictionary<eEntity_Type, string[]> _destroyObjTags = new();
    // Bumped at every reset, so a drum's pending deactivation knows its world is gone.
    private int _generation;

    public IReadOnlyList<DestroyObj> DestroyObjects => _destroyObjList;
    /// <summary>The id the next object will get.</summary>
    public int NextID => _objID;
    internal int Generation => _generation;

    /// <summary>Fills the tag lists; false when there is no holder of destroyable objects.</summary>
    public bool Initialize(SceneObject? destroyObjs)
    {
        if (destroyObjs == null) return false;
        _destroyObjTags.Clear();
        foreach (var (type, tags) in AttackerTags) _destroyObjTags[type] = tags;
        return true;
    }

    public void Terminate() => ResetDestroyObj();

    /// <summary>Every object leaves the entity registry and its scene object is destroyed; the lists are emptied.</summary>
    public void ResetDestroyObj()
    {
        _generation++;
        var registry = EntityMgr.HasInstance ? EntityMgr.Instance : null;
        foreach (var obj in _destroyObjList)
        {
            registry?.RemoveEntity(obj);
            obj.Terminate();
        }
        _destroyObjList.Clear();
        _destroyObjTags.Clear();
    }

    void IDestroyObjMgr.Stop() => ResetDestroyObj();

    void IDestroyObjMgr.RegisterDestroyObject(SceneObject obj, eDestroyObjType kind, int hp) => AddDestroyObj(obj.Transform, kind, hp);

    BaseEntity? IDestroyObjMgr.FindDestroyObj(SceneObject obj) => FindDestroyObj(obj);

    public bool AddDestroyObj(Transform? trans, eDestroyObjType type, float hp)
    {
        if (trans == null)
        {
            Log.Error("DestroyObjMgr - AddDestroyObj - trans is null");
            return false;
        }
        var obj = RegisterDestroyObj(_objID);
        if (obj == null || !obj.Initialize(this, trans, type, _objID, hp))
        {
            Log.Error("DestroyObjMgr - AddDestroyObj - destroyObj is null");
            return false;
        }
        _destroyObjList.Add(obj);
        _objID++;
        // A blast sets off its neighbours inside its own walk: one overlap level per object at most.
        if (BulletMgr.HasInstance) BulletMgr.Instance.ReserveBlastLevels(_destroyObjList.Count + 1);
        return true;
    }

    /// <summary>A new object registered under <paramref name="id"/>; none when that id is taken.</summary>
    public DestroyObj? RegisterDestroyObj(int id)
    {
        var registry = EntityMgr.Instance;
        if (registry.GetEntityFromID(id) != null) return null;
        var obj = new DestroyObj();
        obj.SetEntityType(eEntity_Type.eWorldObject, id);
        registry.RegisterEntity(obj);
        return obj;
    }

    /// <summary>Barricades are made by <see cref="AddDestroyObj"/> with their kind; this only checks its argument.</summary>
    public bool AddBarricade(Transform? trans, eDestroyObjType type, float hp)
    {
        if (trans == null)
        {
            Log.Error("DestroyObjMgr - AddBarricade - trans is null");
            return false;
        }
        return true;
    }

    /// <summary>The first object with <paramref name="id"/> leaves the registry and is destroyed; it stays listed.</summary>
    public void UnregisterDestroyObj(int id)
    {
        foreach (var obj in _destroyObjList)
        {
            if (obj.ID != id) continue;
            if (EntityMgr.HasInstance) EntityMgr.Instance.RemoveEntity(obj);
            obj.Terminate();
            return;
        }
    }

    /// <summary>
    /// The object behind a hit collider's scene object: the object whose scene object is its
    /// parent (whatever its hit points, so a destroyed drum is still found), else an intact object
    /// that is the collider's own scene object.
    /// </summary>
    public DestroyObj? FindDestroyObj(SceneObject? obj)
    {
        if (obj == null) return null;
        var parent = obj.Transform.Parent?.SceneObject;
        if (parent != null)
            foreach (var d in _destroyObjList)
                if (ReferenceEquals(d.Root, parent)) return d;
        foreach (var d in _destroyObjList)
            if (d.HP > 0 && ReferenceEquals(d.Root, obj)) return d;
        return null;
    }

    /// <summary>The first object whose scene object is named <paramref name="nameID"/>.</summary>
    public DestroyObj? FindDestroyObj(string nameID)
    {
        foreach (var d in _destroyObjList)
            if (d.Root != null && d.Root.Name == nameID) return d;
        return null;
    }

    /// <summary>Whether attacker type <paramref name="type"/> has a tag list holding <paramref name="tag"/>.</summary>
    public bool CheckDamageObjTag(eEntity_Type type, string tag)
    {
        if (!_destroyObjTags.TryGetValue(type, out var tags)) return false;
        foreach (var t in tags)
            if (t == tag) return true;
        return false;
    }
}
