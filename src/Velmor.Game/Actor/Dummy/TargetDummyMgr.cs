using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor;

/// <summary>
/// The target dummies of a game: stands them up, finds them behind a hit (the enemy lookup the
/// battle resolution uses while no mob manager runs), and removes them when the game scene ends.
/// Their ids lie at the top of the mob range, clear of the ids the mob manager hands out.
/// </summary>
public sealed class TargetDummyMgr : IMobLookup
{
    public const int FirstDummyID = 990000000;

    private readonly List<TargetDummy> _dummies = new();
    private int _nextID = FirstDummyID;

    public IReadOnlyList<TargetDummy> Dummies => _dummies;

    /// <summary>The dummies of this engine's game, made (and offered as the enemy lookup) on first use.</summary>
    public static TargetDummyMgr Current
    {
        get
        {
            var mgr = GameRegistry.Service<TargetDummyMgr>();
            if (mgr != null) return mgr;
            mgr = new TargetDummyMgr();
            GameRegistry.Provide(mgr);
            if (GameRegistry.Service<IMobLookup>() == null) GameRegistry.Provide<IMobLookup>(mgr);
            return mgr;
        }
    }

    /// <summary>Removes the dummies of this engine's game, if any were made.</summary>
    public static void ClearCurrent()
    {
        var mgr = GameRegistry.Service<TargetDummyMgr>();
        if (mgr == null) return;
        mgr.Clear();
        GameRegistry.Withdraw<IMobLookup>(mgr);
        GameRegistry.Withdraw(mgr);
    }

    /// <summary>
    /// Stands the dummies the options ask for (none without them), each facing <paramref name="facing"/>'s
    /// actor; the dummies of an earlier stage go first.
    /// </summary>
    public static void StandConfigured(Actor? facing)
    {
        var options = GameRegistry.Service<TargetDummyOptions>();
        if (options == null || options.Positions.Count == 0) return;
        var mgr = Current;
        mgr.Clear();
        var toward = facing?.GetPosition();
        foreach (var pos in options.Positions)
        {
            var dummy = mgr.Spawn(options.MobPublicID, pos, toward.HasValue ? toward.Value - pos : -Vector3.UnitZ);
            if (dummy != null) Log.Info("TargetDummyMgr - a target dummy stands at " + pos.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A dummy of the <c>MobPublic</c> row <paramref name="mobPublicID"/> at <paramref name="pos"/> facing <paramref name="facing"/>; none after an error line.</summary>
    public TargetDummy? Spawn(int mobPublicID, Vector3 pos, Vector3 facing, Transform? parent = null)
    {
        var entities = EntityMgr.Instance;
        while (entities.GetEntityFromID(_nextID) != null) _nextID++;
        var dummy = new TargetDummy();
        dummy.SetEntityType(eEntity_Type.eMob, _nextID);
        var start = new SceneObject("TargetDummyStart");
        start.Transform.Position = pos;
        facing.Y = 0;
        start.Transform.Rotation = MathX.LookRotation(facing.LengthSquared() > 1e-8f ? facing : Vector3.UnitZ, Vector3.UnitY);
        bool ok = dummy.Initialize(mobPublicID, parent, start.Transform, null);
        SceneObject.Destroy(start);
        if (!ok)
        {
            Log.Error("TargetDummyMgr - Spawn - the dummy of MobPublic row " + mobPublicID + " could not be made");
            dummy.Terminate();
            return null;
        }
        entities.RegisterEntity(dummy);
        _nextID++;
        _dummies.Add(dummy);
        return dummy;
    }

    public void Clear()
    {
        foreach (var d in _dummies)
        {
            if (EntityMgr.HasInstance) EntityMgr.Instance.RemoveEntity(d);
            d.Terminate();
        }
        _dummies.Clear();
    }

    public HumanActor? FindMobByBodyPart(Transform? part)
    {
        if (part == null) return null;
        foreach (var d in _dummies) if (d.IsBodyPart(part)) return d;
        return null;
    }

    public HumanActor? FindMobByObj(SceneObject? obj)
    {
        if (obj == null) return null;
        foreach (var d in _dummies) if (ReferenceEquals(d.Root, obj)) return d;
        return null;
    }

    public HumanActor? FindMob(int id)
    {
        foreach (var d in _dummies) if (d.ID == id) return d;
        return null;
    }
}

/// <summary>Where target dummies stand when a stage starts (the development flag <c>--target-dummy X,Y,Z</c>).</summary>
public sealed class TargetDummyOptions
{
    /// <summary>The <c>MobPublic</c> row the dummies are made of: the shipped rifle soldier.</summary>
    public int MobPublicID { get; init; } = 400000004;
    public List<Vector3> Positions { get; } = new();
}
