using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Physics;

/// <summary>
/// A solid or trigger shape for queries and contacts. The shape follows its object's current
/// world placement, scale included, so a collider on an animated bone is found where this frame's
/// pose put it. A trigger takes part in queries (unless a query leaves triggers out) and reports
/// trigger callbacks, but never pushes anything.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>True for a volume that only reports overlaps.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The rigid body on this object or the nearest ancestor; null for static geometry.</summary>
    public RigidBody? Body
    {
        get
        {
            if (_world != null) { _world.EnsureBodies(); return _body; }
            return IsAlive ? SceneObject.FindInParents<RigidBody>() : null;
        }
    }

    /// <summary>World-space bounds of the shape as placed now.</summary>
    public Aabb Bounds
    {
        get
        {
            if (_world != null) { _world.EnsureSynced(); return _bounds; }
            if (!IsAlive) return default;
            var m = Transform.WorldMatrix;
            ComputeWorld(m, Transform.Rotation, ScaleOf(m));
            return _bounds;
        }
    }

    /// <summary>True when the shape's sizes are usable (not negative, not a number, not infinite).</summary>
    public bool IsValidShape => Validate(out _);

    // ----- run-time state kept by the physics world -----
    internal PhysicsWorld? _world;
    internal RigidBody? _body;
    internal int _id;
    internal int _index = -1;
    /// <summary>The object's layer and tag, kept here by the object (queries read them for every candidate and hit).</summary>
    internal int _layer;
    internal string _tag = "Untagged";
    /// <summary>The broad-phase tree holding this collider (null while out of physics) and its place in it.</summary>
    internal ColliderTree? _tree;
    internal int _slot = -1;
    internal int _seenVersion = int.MinValue;
    internal bool _shapeDirty = true;
    internal bool _valid;
    internal Aabb _bounds;
    internal int _listenStamp = -1;
    internal bool _listens;
    internal int _listenKey = -1, _listenBodyKey = -1;
    internal SceneObject? _listenBodyObject;
    /// <summary>The behaviours told of this collider's touches (on its object and its body's object).</summary>
    internal readonly List<Behaviour> _listeners = new();
    internal bool _simDirty = true;
    internal int _simVersion = int.MinValue;
    /// <summary>Jitter body when this collider is static geometry of its own.</summary>
    internal Jitter2.Dynamics.RigidBody? _staticBody;
    /// <summary>The static body's shape while it is switched off (kept for when it comes back).</summary>
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _simShapes = new();
    internal bool _staticRetired;
    internal ConvexShape.ShapeKind _staticKind;
    internal System.Numerics.Vector3 _staticSize;

    protected internal override void OnEnable() => Engine.Require.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => _world?.Unregister(this);
    protected internal override void OnDestroy()
    {
        if (_staticBody != null && _world == null) Engine.Current?.FindSystem<PhysicsWorld>()?.Simulation.RemoveStatic(this);
    }

    /// <summary>Marks the shape for re-reading; property setters of derived shapes call it.</summary>
    protected void ShapeChanged()
    {
        _shapeDirty = true;
        _world?.OnColliderShapeChanged(this);
    }

    internal static Vector3 ScaleOf(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>Recomputes the world shape from the object's world matrix, rotation and scale; sets <see cref="_bounds"/>.</summary>
    internal abstract void ComputeWorld(in Matrix4x4 world, Quaternion rotation, Vector3 scale);
    /// <summary>Exact ray test against the world shape (unit direction).</summary>
    internal abstract bool RayTest(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);
    /// <summary>True when the world shape and the sphere share a point.</summary>
    internal abstract bool OverlapsSphere(Vector3 center, float radius);
    /// <summary>Checks the configured sizes; names the problem when they are unusable.</summary>
    internal abstract bool Validate(out string problem);
    /// <summary>The convex world shape for contact tests; false for meshes.</summary>
    internal virtual bool GetConvex(out ConvexShape shape, out Vector3 position, out Quaternion rotation)
    {
        shape = default; position = default; rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>Volume used to spread a body's mass over its colliders.</summary>
    internal abstract float Volume(Vector3 scale);

    internal void ReportInvalid(string problem) =>
        Log.Error($"{GetType().Name} on '{(IsAlive ? SceneObject.Name : "?")}' - {problem}; the collider is left out of physics");

    internal static bool Usable(float v) => float.IsFinite(v) && v >= 0f;
    internal static bool Usable(Vector3 v) => Usable(v.X) && Usable(v.Y) && Usable(v.Z);
}
