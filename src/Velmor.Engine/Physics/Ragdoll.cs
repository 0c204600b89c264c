using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Physics;

/// <summary>
/// Turns a skeleton whose bones carry rigid bodies and colliders into a ragdoll. Until activated
/// the bodies are kinematic and follow the animated bones (so hit tests see the pose); activated,
/// the animator is switched off and the bodies fall under gravity, held together at each bone's
/// origin by a ball joint with a swing cone and a twist limit, colliding with the level but not
/// with each other. The limits are centred on the pose at activation, so a body falls from the
/// pose it had.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>The animation controller to switch off while the ragdoll is active (optional).</summary>
    public Behaviour? Animator;
    /// <summary>Name of the head bone; its body is <see cref="Head"/>.</summary>
    public string HeadBone = "Bip001 Head";
    /// <summary>Swing limit of trunk and upper-limb joints, degrees.</summary>
    public float SwingLimit = 45f;
    /// <summary>Swing limit of knees and elbows (bones whose names contain "Calf" or "Forearm"), degrees.</summary>
    public float LimbSwingLimit = 70f;
    /// <summary>Swing limit of the head and neck, degrees.</summary>
    public float HeadSwingLimit = 35f;
    /// <summary>Twist limit of every joint, either way, degrees.</summary>
    public float TwistLimit = 25f;
    /// <summary>Damping given to the bones when the ragdoll starts; it lets the body settle instead of wobbling.</summary>
    public float BoneDrag = 0.2f;
    public float BoneAngularDrag = 4f;
    /// <summary>
    /// Largest speed, m/s, an impulse on one bone may give that bone on its own; the rest of the
    /// impulse moves the whole body (by mass). A point-blank push then throws the body instead of
    /// tearing one bone away from its joint.
    /// </summary>
    public float MaxBoneKick = 6f;
    /// <summary>Sweeps the bones while simulated so a hard push does not carry them through walls.</summary>
    public bool ContinuousCollision = true;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Constraint> _joints = new();
    private readonly List<RigidBody> _collect = new();
    private static int _nextGroup;
    private int _group;
    private World? _jointWorld;

    /// <summary>Every rigid body of the skeleton, in hierarchy order.</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public RigidBody? Head { get; private set; }
    public bool IsActive { get; private set; }
    public bool IsReady => _bodies.Count > 0;
    /// <summary>Number of joints holding the bones together while the ragdoll falls.</summary>
    public int JointCount => IsActive ? _joints.Count : 0;
    /// <summary>Joints made over the ragdoll's life: a fall after the first makes none.</summary>
    public int JointsMade { get; private set; }

    /// <summary>
    /// Collects the skeleton's bodies and makes them kinematic without gravity. False (with a
    /// warning) when there is no rigid body below this object.
    /// </summary>
    public bool Init()
    {
        _collect.Clear();
        SceneObject.FindAllInChildren(_collect, includeInactive: true);
        bool ok = Init(_collect);
        _collect.Clear();
        return ok;
    }

    /// <summary>
    /// Takes <paramref name="bodies"/> (the skeleton's, below this object; a held weapon's left out
    /// by the caller) as the ragdoll's bodies, in hierarchy order, and makes them kinematic without
    /// gravity. An actor calls this at set-up, so its first fall collects nothing. False (with a
    /// warning) when the list is empty.
    /// </summary>
    public bool Init(IReadOnlyList<RigidBody> bodies)
    {
        if (IsActive) Activate(false);
        // The same skeleton again (a pooled actor set up anew) keeps its joints.
        if (!SameBodies(bodies)) DropJoints();
        if (!ReferenceEquals(bodies, _bodies))
        {
            // Bodies left out this time (a weapon taken into a hand since) are no longer ours.
            for (int i = 0; i < _bodies.Count; i++)
            {
                var old = _bodies[i];
                if (old._ragdoll != this) continue;
                old._ragdoll = null;
                old.CollisionGroup = 0;
            }
            _bodies.Clear();
            for (int i = 0; i < bodies.Count; i++) if (bodies[i] != null) _bodies.Add(bodies[i]);
        }
        Head = null;
        if (_bodies.Count == 0)
        {
            Log.Warning($"Ragdoll on '{SceneObject.Name}' - no rigid body below the object");
            return false;
        }
        _group = Interlocked.Increment(ref _nextGroup);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            b.Kinematic = true;
            b.UseGravity = false;
            b.CollisionGroup = _group;
            b._ragdoll = this;
            if (Head == null && b.SceneObject.Name == HeadBone) Head = b;
        }
        IsActive = false;
        // The joints are made now, switched off, so that the first fall makes none either.
        Engine.Current?.FindSystem<PhysicsWorld>()?.Simulation.PrepareJoints(this);
        return true;
    }

    /// <summary>Counted among the simulation's ragdolls (until destroyed).</summary>
    internal bool _counted;

    private bool SameBodies(IReadOnlyList<RigidBody> bodies)
    {
        if (ReferenceEquals(bodies, _bodies)) return true;
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i] == null) continue;
            if (n >= _bodies.Count || !ReferenceEquals(bodies[i], _bodies[n])) return false;
            n++;
        }
        return n == _bodies.Count;
    }

    /// <summary>Switches between animated (false) and simulated (true).</summary>
    public void Activate(bool active)
    {
        if (!IsReady && !Init()) return;
        if (active == IsActive) return;
        IsActive = active;
        if (Animator != null && Animator.IsAlive) Animator.Enabled = !active;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsAlive) continue;
            b.Kinematic = !active;
            b.UseGravity = active;
            if (active) { b.Drag = BoneDrag; b.AngularDrag = BoneAngularDrag; b.ContinuousCollision = ContinuousCollision; }
        }
        var sim = Engine.Require.GetSystem<PhysicsWorld>().Simulation;
        if (active) sim.QueueJoints(this);
        else { sim.CancelJoints(this); DisableJoints(); }
    }

    /// <summary>First body of the skeleton on a node of this name, or null.</summary>
    public RigidBody? FindBody(string boneName)
    {
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].IsAlive && _bodies[i].SceneObject.Name == boneName) return _bodies[i];
        return null;
    }

    /// <summary>The nearest body above <paramref name="b"/> in the skeleton (the joint's other side), or null.</summary>
    public RigidBody? ParentBody(RigidBody b)
    {
        for (var t = b.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is RigidBody rb && _bodies.Contains(rb)) return rb;
            if (t == Transform) break;
        }
        return null;
    }

    /// <summary>
    /// Called by the simulation once the bodies are dynamic and placed for this step. The joints of
    /// an earlier fall are kept (switched off while the ragdoll is animated) and set up again from
    /// this pose, so falling again makes no new joint; they are made anew only when a body they
    /// held was rebuilt or removed meanwhile.
    /// </summary>
    internal void BuildJoints(World world)
    {
        if (!ReuseJoints(world)) MakeJoints(world);
    }

    /// <summary>Called by the simulation once the bodies are in it: the joints are made, switched off until a fall.</summary>
    internal void PrepareJoints(World world)
    {
        if (IsActive || (_joints.Count > 0 && _jointWorld == world)) return;
        MakeJoints(world);
        DisableJoints();
    }

    private void MakeJoints(World world)
    {
        DropJoints();
        _jointWorld = world;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (!JointSides(i, out var parent, out var child)) continue;
            _joints.Add(world.CreateConstraint<BallSocket>(parent._sim!, child._sim!));
            _joints.Add(world.CreateConstraint<ConeLimit>(parent._sim!, child._sim!));
            _joints.Add(world.CreateConstraint<TwistAngle>(parent._sim!, child._sim!));
            JointsMade += 3;
            SetUpJoint(_joints.Count - 3, parent, child);
        }
    }

    /// <summary>Sets up the kept joints again from the current pose; false when they no longer fit the bodies.</summary>
    private bool ReuseJoints(World world)
    {
        if (_joints.Count == 0 || _jointWorld != world || world.IsDisposed) return false;
        int k = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (!JointSides(i, out var parent, out var child)) continue;
            if (k + 3 > _joints.Count) return false;
            for (int j = k; j < k + 3; j++)
            {
                var c = _joints[j];
                if (!c.IsValid || c.Body1 != parent._sim || c.Body2 != child._sim) return false;
            }
            k += 3;
        }
        if (k != _joints.Count) return false;
        k = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (!JointSides(i, out var parent, out var child)) continue;
            SetUpJoint(k, parent, child);
            k += 3;
        }
        return true;
    }

    /// <summary>Whether body <paramref name="i"/> is jointed to a body above it, both simulated.</summary>
    private bool JointSides(int i, out RigidBody parent, out RigidBody child)
    {
        child = _bodies[i];
        parent = null!;
        if (!child.IsAlive || child._sim == null) return false;
        var p = ParentBody(child);
        if (p == null || p._sim == null) return false;
        parent = p;
        return true;
    }

    /// <summary>Centres the ball, cone and twist joints at <paramref name="first"/> on the child's pose now, and switches them on.</summary>
    private void SetUpJoint(int first, RigidBody parent, RigidBody child)
    {
        var anchor = child.Transform.Position;
        var axis = child.CenterOfMass - anchor;
        if (axis.LengthSquared() < 1e-6f) axis = anchor - parent.Transform.Position;
        axis = ShapeMath.SafeNormalize(axis, Vector3.UnitY);
        string name = child.SceneObject.Name;
        float swing = name == HeadBone || name.Contains("Neck") || name.Contains("Head") ? HeadSwingLimit
            : name.Contains("Calf") || name.Contains("Forearm") ? LimbSwingLimit : SwingLimit;
        float twist = MathX.Clamp(TwistLimit, 0f, 179f);

        var ball = (BallSocket)_joints[first];
        ball.Initialize(PhysicsWorld.J(anchor));
        var cone = (ConeLimit)_joints[first + 1];
        cone.Initialize(PhysicsWorld.J(axis), AngularLimit.FromDegree(0f, MathX.Clamp(swing, 1f, 179f)));
        var tw = (TwistAngle)_joints[first + 2];
        tw.Initialize(PhysicsWorld.J(axis), PhysicsWorld.J(axis), AngularLimit.FromDegree(-twist, twist));
        for (int j = first; j < first + 3; j++)
        {
            _joints[j].ResetWarmStart();
            _joints[j].IsEnabled = true;
        }
    }

    /// <summary>Applies an impulse that hit one bone: a capped share to that bone, the rest spread over the body by mass.</summary>
    internal void ShareImpulse(RigidBody hit, Vector3 impulse, Vector3? point)
    {
        var jb = hit._sim;
        if (jb == null) return;
        float mag = impulse.Length();
        float localMax = MathF.Max(MaxBoneKick, 0f) * hit.Mass;
        var local = mag > localMax ? impulse * (localMax / mag) : impulse;
        var rest = impulse - local;
        if (point is { } p) jb.ApplyImpulse(PhysicsWorld.J(local), PhysicsWorld.J(p));
        else jb.ApplyImpulse(PhysicsWorld.J(local));
        if (rest == Vector3.Zero) return;
        float total = 0f;
        for (int i = 0; i < _bodies.Count; i++) if (_bodies[i].IsAlive && _bodies[i]._sim != null) total += _bodies[i].Mass;
        if (total <= 0f) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsAlive && b._sim != null) b._sim.ApplyImpulse(PhysicsWorld.J(rest * (b.Mass / total)));
        }
    }

    /// <summary>Switches the joints off while the bones are animated; they are kept for the next fall.</summary>
    private void DisableJoints()
    {
        if (_jointWorld == null || _jointWorld.IsDisposed) { _joints.Clear(); return; }
        for (int i = 0; i < _joints.Count; i++)
            if (_joints[i].IsValid) _joints[i].IsEnabled = false;
    }

    /// <summary>Removes the joints from the simulation for good.</summary>
    private void DropJoints()
    {
        var world = _jointWorld;
        if (world != null && !world.IsDisposed)
            for (int i = 0; i < _joints.Count; i++)
                if (_joints[i].IsValid) world.Remove(_joints[i]);
        _joints.Clear();
        _jointWorld = null;
    }

    protected internal override void OnDestroy()
    {
        Engine.Current?.FindSystem<PhysicsWorld>()?.Simulation.ForgetJoints(this);
        DropJoints();
    }
}
