using System.Numerics;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Physics;

/// <summary>Axes along or about which a rigid body may not move.</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object (with the colliders on it and below it that have no nearer body) a rigid body.
/// A dynamic body is moved by the simulation, which writes its pose back to the transform after
/// each fixed step; a kinematic body follows its transform (animation, scripts) and pushes dynamic
/// bodies out of its way. Moving the transform of a dynamic body by hand teleports it.
/// Angular velocities are in radians per second.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private bool _kinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.6f;
    private float _restitution;
    private RigidBodyConstraints _constraints;

    /// <summary>True: follows its transform and ignores forces. False: simulated.</summary>
    public bool Kinematic { get => _kinematic; set { if (_kinematic == value) return; _kinematic = value; _motionDirty = true; } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; _motionDirty = true; } }
    /// <summary>Total mass in kilograms, spread over the body's colliders by volume.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Error($"RigidBody on '{ObjectName}' - mass {value} must be a positive number; keeping {_mass}"); return; }
            _mass = value; _shapesDirty = true;
        }
    }
    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = Usable(value) ? value : _drag; _motionDirty = true; } }
    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Usable(value) ? value : _angularDrag; _motionDirty = true; } }
    /// <summary>Friction coefficient of this body's surfaces.</summary>
    public float Friction { get => _friction; set { _friction = Usable(value) ? value : _friction; _motionDirty = true; } }
    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution { get => _restitution; set { _restitution = Usable(value) ? MathF.Min(value, 1f) : _restitution; _motionDirty = true; } }
    public RigidBodyConstraints Constraints { get => _constraints; set { _constraints = value; _motionDirty = true; } }
    /// <summary>Sweeps the body between steps so that it cannot pass through thin geometry when fast (costs more).</summary>
    public bool ContinuousCollision { get => _ccd; set { _ccd = value; _motionDirty = true; } }
    private bool _ccd;

    /// <summary>Bodies sharing a non-zero group never collide with each other (the bones of one ragdoll). Run-time state.</summary>
    public int CollisionGroup { get; set; }

    // ----- run-time state -----
    internal PhysicsWorld? _world;
    internal Jitter2.Dynamics.RigidBody? _sim;
    internal bool _shapesDirty = true;
    internal bool _motionDirty = true;
    internal Vector3 _com;               // centre of mass offset in the body's (unscaled) local frame
    internal int _writtenVersion = int.MinValue;
    internal int _depth;
    internal int _id;
    internal bool _warnedMesh;
    /// <summary>Warned that the simulation lost the body, or that its object's placement is not finite (once each until it is switched on again).</summary>
    internal bool _warnedLost, _warnedPlacement;
    internal readonly List<Collider> _colliders = new();
    internal bool _wasKinematic;
    internal Ragdoll? _ragdoll;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _velocitySet;
    internal Vector3 _force;
    internal Vector3 _impulse;
    internal readonly List<(Vector3 Impulse, Vector3 Point)> _pointImpulses = new();
    /// <summary>Shapes taken out of the simulation while this kinematic body has no dynamic body within reach.</summary>
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> _parkedShapes = new();
    internal bool _parked;
    /// <summary>
    /// While parked, the library body sleeps (a crowd of animated bones costs nothing to integrate)
    /// and the pose it would have been driven to is kept here: the target of the last step and of
    /// the one before, from which it is put back, moving as it would have, when it is needed again.
    /// </summary>
    internal bool _asleep;
    internal Vector3 _trackPos, _trackPrevPos;
    internal Quaternion _trackRot, _trackPrevRot;
    /// <summary>Fixed step at which a dynamic body last came within reach.</summary>
    internal int _nearStep = -1;
    /// <summary>Half the thinnest extent of the body's shapes, and the farthest reach of a shape from the centre of mass (set when the shapes are built).</summary>
    internal float _thinness, _extent;
    /// <summary>Switched off with its library body kept for when it comes back (see <c>Simulation.RetireBody</c>).</summary>
    internal bool _retired;
    internal float _builtMass;
    /// <summary>What each shape of the library body was made from, to tell whether the colliders still give the same ones.</summary>
    internal readonly List<ShapeKey> _shapeKeys = new();
    internal readonly record struct ShapeKey(Collider Collider, ConvexShape.ShapeKind Kind, Vector3 Size, Vector3 Local, Quaternion Rotation);

    /// <summary>World-space linear velocity.</summary>
    public Vector3 Velocity
    {
        get => _asleep && _sim != null ? Simulation.TrackedVelocity(this).Linear : _sim != null ? PhysicsWorld.V(_sim.Velocity) : _velocity;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Error($"RigidBody on '{ObjectName}' - velocity {value} is not a finite vector; ignored"); return; }
            _velocity = value; _velocitySet = true;
            if (_sim != null && !_kinematic) { _sim.Velocity = PhysicsWorld.J(value); _velocitySet = false; }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => _asleep && _sim != null ? Simulation.TrackedVelocity(this).Angular : _sim != null ? PhysicsWorld.V(_sim.AngularVelocity) : _angularVelocity;
        set
        {
            if (!ShapeMath.IsFinite(value)) { Log.Error($"RigidBody on '{ObjectName}' - angular velocity {value} is not a finite vector; ignored"); return; }
            _angularVelocity = value; _velocitySet = true;
            if (_sim != null && !_kinematic) { _sim.AngularVelocity = PhysicsWorld.J(value); _velocitySet = false; }
        }
    }

    /// <summary>World position of the body's object (setting it teleports the body).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    /// <summary>World rotation of the body's object (setting it teleports the body).</summary>
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    /// <summary>World position of the centre of mass.</summary>
    public Vector3 CenterOfMass => Transform.Position + Vector3.Transform(_com, Transform.Rotation);

    /// <summary>True when the simulation has put this dynamic body to rest.</summary>
    public bool IsSleeping => _sim != null && !_kinematic && !_sim.IsActive;

    public void WakeUp() => _sim?.SetActivationState(true);

    /// <summary>Changes the velocity at once by impulse / mass (applied at the next fixed step). Kinematic bodies ignore it.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!CheckVector(impulse, "impulse")) return;
        _impulse += impulse;
    }

    /// <summary>The sum of the impulses given since the last fixed step (applied at the next one).</summary>
    public Vector3 PendingImpulse => _impulse;

    /// <summary>An impulse applied at a world point: also spins the body.</summary>
    public void AddImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (!CheckVector(impulse, "impulse") || !CheckVector(worldPoint, "impulse point")) return;
        _pointImpulses.Add((impulse, worldPoint));
    }

    /// <summary>A force acting during the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!CheckVector(force, "force")) return;
        _force += force;
    }

    internal bool ConsumeVelocity(out Vector3 v, out Vector3 w)
    {
        v = _velocity; w = _angularVelocity;
        if (!_velocitySet) return false;
        _velocitySet = false;
        return true;
    }

    private bool CheckVector(Vector3 v, string what)
    {
        if (ShapeMath.IsFinite(v)) return true;
        Log.Error($"RigidBody on '{ObjectName}' - {what} {v} is not a finite vector; ignored");
        return false;
    }

    private string ObjectName => IsAlive ? SceneObject.Name : "?";
    private static bool Usable(float v) => float.IsFinite(v) && v >= 0f;

    protected internal override void OnEnable() => Engine.Require.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnDisable() => _world?.Unregister(this);
    protected internal override void OnDestroy()
    {
        if (_sim != null && _world == null) Engine.Current?.FindSystem<PhysicsWorld>()?.Simulation.RemoveBody(this);
    }
}
