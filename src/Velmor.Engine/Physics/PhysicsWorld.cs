using System.Numerics;
using Jitter2.LinearMath;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Physics;

/// <summary>
/// The physics of one engine: every enabled collider and rigid body, the queries (rays, all hits
/// along a ray, sphere overlaps) and the fixed-step simulation with its contact and trigger
/// callbacks. Queries always see the current placement of every collider: before answering, the
/// world re-reads the transforms that changed since it last looked (a bone moved by this frame's
/// animation is found where it is now). Layer masks select colliders by their object's layer;
/// triggers are included unless a query leaves them out.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    /// <summary>Largest number of refused queries reported in the log; the rest are only counted.</summary>
    private const int RefusalLogLimit = 8;

    internal readonly List<Collider> _colliders = new();
    internal readonly List<RigidBody> _bodies = new();
    // Fixed geometry and colliders on bodies live in separate trees: the bones that move every
    // frame are refitted in their own small tree and never disturb the (large, settled) tree of
    // the level, which is only built again when fixed geometry comes, goes or moves.
    internal readonly ColliderTree _staticTree = new();
    internal readonly ColliderTree _dynamicTree = new();
    private readonly Simulation _simulation;
    private readonly ContactTracker _contacts;
    private int _syncStamp = int.MinValue;
    private bool _configDirty = true;
    private bool _bodiesDirty = true;
    private int _nextId;
    private RayHit[] _scratchHits = new RayHit[32];
    private Collider[] _scratchColliders = new Collider[32];

    public override EnginePhase Phase => EnginePhase.FixedStep;

    /// <summary>Queries refused for bad input (not-a-number or zero directions, negative lengths or radii).</summary>
    public int RefusedQueries { get; private set; }
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    /// <summary>Simulation bodies made for rigid bodies so far; a body disabled and enabled again keeps its own.</summary>
    public int SimulationBodiesMade => _simulation.BodiesMade;
    /// <summary>Collider pairs touching after the last fixed step (those some behaviour listens to).</summary>
    public int ContactPairCount => _contacts.PairCount;
    /// <summary>Fixed steps simulated so far.</summary>
    public int StepCount { get; private set; }

    public Vector3 Gravity { get => V(_simulation.World.Gravity); set => _simulation.World.Gravity = J(value); }

    public PhysicsWorld()
    {
        _simulation = new Simulation(this);
        _contacts = new ContactTracker(this);
    }

    // ----- registration -----

    internal void Register(Collider c)
    {
        if (c._world == this) return;
        c._world = this;
        c._id = ++_nextId;
        c._index = _colliders.Count;
        c._layer = c.SceneObject.Layer;
        c._tag = c.SceneObject.Tag;
        c._seenVersion = int.MinValue;
        c._shapeDirty = true;
        c._simDirty = true;
        c._listenKey = -1;
        _colliders.Add(c);
        _configDirty = true;
        _bodiesDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c._world != this) return;
        RemoveFromTree(c);
        _simulation.RetireStatic(c);
        if (c._body != null) c._body._shapesDirty = true;
        int i = c._index, last = _colliders.Count - 1;
        if (i != last)
        {
            var moved = _colliders[last];
            _colliders[i] = moved;
            moved._index = i;
        }
        _colliders.RemoveAt(last);
        c._index = -1;
        c._world = null;
        c._body = null;
        _configDirty = true;
    }

    internal void Register(RigidBody b)
    {
        if (b._world == this) return;
        b._world = this;
        b._id = ++_nextId;
        b._shapesDirty = true;
        b._motionDirty = true;
        b._writtenVersion = int.MinValue;
        b._warnedLost = b._warnedPlacement = false;
        _bodies.Add(b);
        _bodiesDirty = true;
        _configDirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (b._world != this) return;
        _simulation.RetireBody(b);
        _bodies.Remove(b);
        b._world = null;
        _bodiesDirty = true;
        _configDirty = true;
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        _configDirty = true;
        c._simDirty = true;
        if (c._body != null) c._body._shapesDirty = true;
    }

    /// <summary>Re-resolves which body each collider belongs to after bodies or colliders came or went.</summary>
    internal void EnsureBodies()
    {
        if (!_bodiesDirty) return;
        _bodiesDirty = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b._colliders.Clear();
            int depth = 0;
            for (var p = b.Transform.Parent; p != null; p = p.Parent) depth++;
            b._depth = depth;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            RigidBody? found = null;
            for (var t = c.Transform; t != null && found == null; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is RigidBody rb && rb._world == this) { found = rb; break; }
            }
            if (found != c._body)
            {
                if (c._body != null) c._body._shapesDirty = true;
                c._simDirty = true;
                c._body = found;
            }
            if (found != null)
            {
                found._colliders.Add(c);
                found._shapesDirty |= c._simDirty;
            }
        }
        // Parents are written back before their children, so a child's world pose is final.
        _bodies.Sort(static (a, b) => a._depth != b._depth ? a._depth.CompareTo(b._depth) : a._id.CompareTo(b._id));
    }

    /// <summary>Brings every collider's world shape and broad-phase box up to date with the transforms.</summary>
    internal void EnsureSynced()
    {
        EnsureBodies();
        int stamp = Transform.ChangeStamp;
        if (stamp == _syncStamp && !_configDirty) return;
        _syncStamp = stamp;
        _configDirty = false;
        var list = _colliders;
        for (int i = 0; i < list.Count; i++) SyncCollider(list[i]);
        _staticTree.Update();
        _dynamicTree.Update();
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        var m = t.WorldMatrix;
        int version = t.Version;
        if (version == c._seenVersion && !c._shapeDirty)
        {
            // Unmoved, but a body may have come or gone above it since.
            if (c._tree != null && c._tree != TreeFor(c)) { RemoveFromTree(c); TreeFor(c).Add(c); }
            return;
        }
        c._seenVersion = version;
        if (c._shapeDirty)
        {
            c._shapeDirty = false;
            c._valid = c.Validate(out var problem);
            if (!c._valid) c.ReportInvalid(problem);
        }
        if (c._valid)
        {
            c.ComputeWorld(m, t.Rotation, Collider.ScaleOf(m));
            if (!c._bounds.IsFinite)
            {
                c._valid = false;
                c.ReportInvalid("its object's placement is not a finite number");
                c._shapeDirty = true; // look again once the transform is sane
            }
        }
        if (!c._valid) { RemoveFromTree(c); return; }
        var tree = TreeFor(c);
        if (c._tree != tree) { RemoveFromTree(c); tree.Add(c); }
        else tree.MarkMoved();
    }

    private ColliderTree TreeFor(Collider c) => c._body == null ? _staticTree : _dynamicTree;

    private static void RemoveFromTree(Collider c) => c._tree?.Remove(c);

    /// <summary>Walks both trees for candidates overlapping a box (after <see cref="EnsureSynced"/>).</summary>
    internal void QueryBoth<T>(in Aabb box, ref T visitor) where T : struct, IColliderVisitor
    {
        _staticTree.Query(box, ref visitor);
        _dynamicTree.Query(box, ref visitor);
    }

    // ----- the fixed step -----

    protected internal override void Run() => Step(Engine.Clock.FixedStep);

    /// <summary>Runs one fixed step: push transforms into the simulation, simulate, write dynamic poses back, report contacts.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        EnsureSynced();
        _simulation.Sync(dt);
        _simulation.Step(dt);
        _simulation.WriteBack();
        EnsureSynced();
        StepCount++;
        _contacts.Step(StepCount);
    }

    /// <summary>
    /// Holds the simulation's contact storage ready for at least <paramref name="movingShapes"/>
    /// colliders on moving bodies from the next step on (it follows the bodies present anyway).
    /// Called early (at boot), it moves the cost of preparing it, a few tenths of a second the
    /// first time, off the loading of a stage.
    /// </summary>
    public void PrepareContacts(int movingShapes) => _simulation.PrepareContacts(movingShapes);

    protected internal override void OnShutdown() => _simulation.Dispose();

    internal Simulation Simulation => _simulation;

    // ----- queries -----

    /// <summary>
    /// First hit along a ray. <paramref name="direction"/> need not be normalised; distances are
    /// measured along it in world units. <paramref name="maxDistance"/> may be infinite.
    /// Equal distances resolve to the collider registered first. Bad input refuses the query (false).
    /// </summary>
    public bool Ray(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RayHit hit, bool includeTriggers = true)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, "Ray", out var dir)) return false;
        EnsureSynced();
        var v = new FirstHitVisitor { Origin = origin, Dir = dir, Mask = mask, Triggers = includeTriggers };
        _staticTree.Ray(origin, dir, maxDistance, ref v);
        _dynamicTree.Ray(origin, dir, v.Best != null ? v.Distance : maxDistance, ref v);
        if (v.Best == null) return false;
        hit = MakeHit(v.Best, origin, dir, v.Distance, v.Normal);
        return true;
    }

    /// <summary>First hit with the ray as given: origin plus a direction, any length, every layer.</summary>
    public bool Ray(Vector3 origin, Vector3 direction, out RayHit hit) => Ray(origin, direction, float.PositiveInfinity, Layers.All, out hit);

    /// <summary>
    /// Every hit along a ray into <paramref name="results"/>, nearest first; equal distances keep
    /// the order in which the colliders were registered. When there are more hits than room, the
    /// nearest ones are kept. Returns the number of hits written (0 for refused input).
    /// </summary>
    public int RayAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, Span<RayHit> results, bool includeTriggers = true)
    {
        if (!CheckRay(origin, direction, maxDistance, "RayAll", out var dir)) return 0;
        if (results.Length == 0) return 0;
        EnsureSynced();
        var buffer = _scratchHits.Length >= results.Length ? _scratchHits : (_scratchHits = new RayHit[results.Length]);
        var v = new AllHitsVisitor { Origin = origin, Dir = dir, Mask = mask, Triggers = includeTriggers, Hits = buffer, Capacity = results.Length };
        _staticTree.Ray(origin, dir, maxDistance, ref v);
        _dynamicTree.Ray(origin, dir, v.Count == v.Capacity ? buffer[v.Count - 1].Distance : maxDistance, ref v);
        for (int i = 0; i < v.Count; i++)
        {
            ref var h = ref buffer[i];
            results[i] = MakeHit(h.Collider!, origin, dir, h.Distance, h.Normal);
            h = default;
        }
        return v.Count;
    }

    /// <summary>Every hit along a ray as a new array, nearest first (allocates: for code that is not per frame).</summary>
    public RayHit[] RayAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool includeTriggers = true)
    {
        var buffer = new RayHit[16];
        while (true)
        {
            int n = RayAll(origin, direction, maxDistance, mask, buffer, includeTriggers);
            if (n < buffer.Length) return buffer.AsSpan(0, n).ToArray();
            buffer = new RayHit[buffer.Length * 4];
        }
    }

    /// <summary>
    /// Colliders whose shapes share a point with the sphere, in registration order, into
    /// <paramref name="results"/>. Returns the number written (0 for refused input).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int mask, Span<Collider> results, bool includeTriggers = true)
    {
        if (!ShapeMath.IsFinite(center)) { Refuse("OverlapSphere", $"centre {center} is not a finite point"); return 0; }
        if (!float.IsFinite(radius) || radius < 0f) { Refuse("OverlapSphere", $"radius {radius} is negative or not a number"); return 0; }
        if (results.Length == 0) return 0;
        EnsureSynced();
        var buffer = _scratchColliders.Length >= results.Length ? _scratchColliders : (_scratchColliders = new Collider[results.Length]);
        var v = new OverlapVisitor { Center = center, Radius = radius, Mask = mask, Triggers = includeTriggers, Found = buffer, Capacity = results.Length };
        QueryBoth(Aabb.FromCenter(center, new Vector3(radius)), ref v);
        for (int i = 0; i < v.Count; i++) { results[i] = buffer[i]; buffer[i] = null!; }
        return v.Count;
    }

    /// <summary>Overlapping colliders as a new array (allocates).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int mask, bool includeTriggers = true)
    {
        var buffer = new Collider[16];
        while (true)
        {
            int n = OverlapSphere(center, radius, mask, buffer, includeTriggers);
            if (n < buffer.Length) return buffer.AsSpan(0, n).ToArray();
            buffer = new Collider[buffer.Length * 4];
        }
    }

    private static RayHit MakeHit(Collider c, Vector3 origin, Vector3 dir, float distance, Vector3 normal) => new()
    {
        Distance = distance,
        Point = origin + dir * distance,
        Normal = normal,
        Collider = c,
        Body = c._body,
        Layer = c._layer,
        _tag = c._tag,
    };

    private bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, string query, out Vector3 dir)
    {
        dir = default;
        if (!ShapeMath.IsFinite(origin)) { Refuse(query, $"origin {origin} is not a finite point"); return false; }
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-12f) { Refuse(query, $"direction {direction} is zero or not a finite vector"); return false; }
        if (float.IsNaN(maxDistance) || maxDistance < 0f) { Refuse(query, $"length {maxDistance} is negative or not a number"); return false; }
        if (maxDistance == 0f) return false;
        dir = direction / len;
        return true;
    }

    private void Refuse(string query, string why)
    {
        RefusedQueries++;
        if (RefusedQueries <= RefusalLogLimit)
            Log.Warning($"PhysicsWorld - {query} - {why}; the query is refused" +
                        (RefusedQueries == RefusalLogLimit ? " (further refusals are only counted)" : ""));
    }

    // ----- conversions between the engine's vectors and the simulation's -----

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
