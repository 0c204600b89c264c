/*
 * Maps each id to one live entity object; entities must have their type and id set before they are
 * registered, because the id is read once as the key.
 */
using Velmor.Engine;

namespace Velmor;

/// <summary>Registry of entities by id, so telegrams can find their receivers.</summary>
public sealed class EntityMgr : VMonoSingleton<EntityMgr>, ICommonMgr
{
    private readonly Dictionary<int, BaseEntity> _EntityDic = new();

    public int Count => _EntityDic.Count;

    public bool Initialize(Transform refParent)
    {
        AttachToParent(refParent);
        return true;
    }

    public void Terminate() => Reset();

    public void Reset() => _EntityDic.Clear();

    public void RegisterEntity(BaseEntity newEntity)
    {
        if (newEntity == null) throw new ArgumentNullException(nameof(newEntity));
        if (newEntity.EntityType == eEntity_Type.eUnDefined) throw new InvalidOperationException("Entity Type is UNDEFINED");
        // A second entity with a taken id throws instead of replacing the first, so remove the old
        // one before reusing its id.
        if (_EntityDic.ContainsKey(newEntity.ID)) throw new InvalidOperationException("Entity instance already created");
        _EntityDic.Add(newEntity.ID, newEntity);
    }

    public BaseEntity? GetEntityFromID(int id) => _EntityDic.TryGetValue(id, out var e) ? e : null;

    public void RemoveEntity(BaseEntity entity)
    {
        // Matching by reference keeps an unregistered entity from evicting another that holds the
        // same id.
        foreach (var v in _EntityDic.Values)
            if (ReferenceEquals(v, entity)) { _EntityDic.Remove(entity.ID); return; }
    }
}
