using System.Numerics;
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor.Battle;

/// <summary>
/// Keeps the target dummies of the running game: stands the planned ones at every stage start
/// facing the avatar, updates them, and answers the enemy lookups for them. It serves the engine's
/// <see cref="IMobLookup"/> while dummies stand and passes lookups it cannot answer on to the
/// provider it found then (the mob manager), so dummies and real enemies are found through the one
/// seam; without dummies the mob manager serves the lookup alone.
/// </summary>
public sealed class TargetDummyMgr : VMonoSingleton<TargetDummyMgr>, ICommonMgr, IMobLookup
{
    private readonly List<TargetDummy> _dummies = new();
    private IMobLookup? _next;
    private bool _isProvider;
    // Dummies take ids from the top of the enemy range down, so the spawners' ids (counted up
    // from the bottom) never meet them.
    private int _nextID = (int)eGameObjIDs.MobMax;

    public override int ExecutionOrder => ExecutionOrders.MobMgr;

    public IReadOnlyList<TargetDummy> Dummies => _dummies;

    public bool Initialize(Transform? refParent)
    {
        AttachToParent(refParent);
        SceneObject.Name = "TargetDummyMgr";
        return true;
    }

    public void Terminate() => ClearDummies();

    /// <summary>Serves the enemy lookup in front of its current provider, once the first dummy stands.</summary>
    private void TakeLookup()
    {
        if (_isProvider) return;
        var current = GameRegistry.Service<IMobLookup>();
        _next = ReferenceEquals(current, this) ? null : current;
        GameRegistry.Provide<IMobLookup>(this);
        _isProvider = true;
    }

    /// <summary>Hands the enemy lookup back to the provider it was taken from.</summary>
    private void ReleaseLookup()
    {
        if (!_isProvider) return;
        _isProvider = false;
        if (Engine.Engine.Current != null)
        {
            GameRegistry.Withdraw<IMobLookup>(this);
            if (_next != null) GameRegistry.Provide(_next);
        }
        _next = null;
    }

    /// <summary>Stands a fresh dummy at every planned position, facing <paramref name="avatar"/> (the stage start).</summary>
    public void StandPlanned(Actor? avatar)
    {
        var plan = GameRegistry.Service<TargetDummyPlan>();
        if (plan == null || plan.Positions.Count == 0) return;
        ClearDummies();
        foreach (var p in plan.Positions)
        {
            var dummy = CreateDummy(plan.PublicID, p);
            if (dummy == null) continue;
            if (avatar != null) dummy.Face(avatar.GetPosition());
            Log.Info("TargetDummyMgr - a target dummy stands at " + p.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " (id " + dummy.ID + ")");
        }
    }

    /// <summary>A new dummy of enemy row <paramref name="publicID"/> at <paramref name="pos"/>; none (logged) when it cannot be made.</summary>
    public TargetDummy? CreateDummy(int publicID, Vector3 pos)
    {
        var entities = EntityMgr.Instance;
        while (entities.GetEntityFromID(_nextID) != null && _nextID > (int)eGameObjIDs.Mob) _nextID--;
        int id = _nextID--;
        var dummy = new TargetDummy();
        dummy.SetEntityType(eEntity_Type.eMob, id);
        if (!dummy.Initialize(publicID, RootTransform, null, null))
        {
            Log.Error("TargetDummyMgr - CreateDummy - dummy of MobPublic row " + publicID + " cannot be made");
            dummy.Terminate();
            return null;
        }
        dummy.SetPosition(ref pos);
        entities.RegisterEntity(dummy);
        _dummies.Add(dummy);
        TakeLookup();
        return dummy;
    }

    public void ClearDummies()
    {
        foreach (var d in _dummies)
        {
            if (EntityMgr.HasInstance) EntityMgr.Instance.RemoveEntity(d);
            d.Terminate();
        }
        _dummies.Clear();
        ReleaseLookup();
    }

    protected override void Update()
    {
        for (int i = 0; i < _dummies.Count; i++) _dummies[i].OnUpdate();
    }

    // ----- lookups -----

    public HumanActor? FindMobByBodyPart(Transform? part)
    {
        if (part == null) return null;
        for (int i = 0; i < _dummies.Count; i++) if (_dummies[i].IsBodyPart(part)) return _dummies[i];
        return _next?.FindMobByBodyPart(part);
    }

    public HumanActor? FindMobByObj(SceneObject? obj)
    {
        if (obj == null) return null;
        for (int i = 0; i < _dummies.Count; i++) if (ReferenceEquals(_dummies[i].Root, obj)) return _dummies[i];
        return _next?.FindMobByObj(obj);
    }

    public HumanActor? FindMob(int id)
    {
        for (int i = 0; i < _dummies.Count; i++) if (_dummies[i].ID == id) return _dummies[i];
        return _next?.FindMob(id);
    }
}
