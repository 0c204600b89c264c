using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmor.Engine.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmor.Engine.Physics;

/// <summary>
/// The bridge to the rigid-body library that integrates bodies, resolves contacts and solves
/// joints. Our colliders and bodies stay the truth for configuration and for everything the game
/// reads; this class mirrors them into the library before each step and writes dynamic poses back
/// after it. A body is simulated at its centre of mass; the offset to its object's origin is kept.
/// </summary>
internal sealed class Simulation : IBroadPhaseFilter, IDisposable
{
    /// <summary>A kinematic body that jumps farther than this in one step is teleported instead of swept.</summary>
    private const float TeleportDistance = 2f;
    /// <summary>
    /// Reach, metres (plus a fifth of a second of the dynamic body's speed), within which a
    /// kinematic body takes part in the simulation's collision search.
    /// </summary>
    private const float PushReach = 1f;
    /// <summary>Shapes a body keeps for colliders that are off for now.</summary>
    private const int MaxSpareShapes = 8;

    private readonly PhysicsWorld _owner;
    public World World { get; } = new();
    private readonly List<Ragdoll> _pendingJoints = new();
    private int _step;

    public Simulation(PhysicsWorld owner)
    {
        _owner = owner;
        World.BroadPhaseFilter = this;
        World.SubstepCount = 2;
        World.SolverIterations = (8, 4);
    }

    public void Dispose() { if (!World.IsDisposed) World.Dispose(); }

    /// <summary>Library bodies made for rigid bodies so far (a body enabled again reuses its own).</summary>
    public int BodiesMade { get; private set; }

    /// <summary>
    /// Runs for every overlapping pair each step, before its shapes are tested. Pairs in which
    /// neither side responds to contacts (kinematic or static on both sides: animated bones
    /// standing on the floor, brushing each other or the level) are skipped; our own contact
    /// tracking reports those. Bodies that share a collision group (one ragdoll) do not collide
    /// with each other.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        if (ja == null || jb == null) return true;
        if (ja.MotionType != MotionType.Dynamic && jb.MotionType != MotionType.Dynamic) return false;
        if (ja.Tag is RigidBody ra && jb.Tag is RigidBody rb)
            return ra.CollisionGroup == 0 || ra.CollisionGroup != rb.CollisionGroup;
        return true;
    }

    public void QueueJoints(Ragdoll ragdoll) { if (!_pendingJoints.Contains(ragdoll)) _pendingJoints.Add(ragdoll); }
    public void CancelJoints(Ragdoll ragdoll) => _pendingJoints.Remove(ragdoll);

    // ----- mirroring -----

    public void Sync(float dt)
    {
        var colliders = _owner._colliders;
        for (int i = 0; i < colliders.Count; i++) SyncStatic(colliders[i]);

        var bodies = _owner._bodies;
        MarkReach(bodies);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b._sim == null || b._shapesDirty) RebuildBody(b);
            var jb = b._sim!;
            // A kinematic body can only push dynamic ones; with none within reach its shapes stay out
            // of the simulation's collision search (a crowd of animated bones costs nothing there).
            bool park = b.Kinematic && b._nearStep != _step;
            if (!park && b._parked) Unpark(b, jb); // before a change of motion, so mass and inertia see the shapes
            if (b._motionDirty) ApplyMotion(b, jb);
            if (park && !b._parked) Park(b, jb);
            if (b.Kinematic) DriveKinematic(b, jb, dt);
            else FollowTeleport(b, jb);
        }

        for (int i = 0; i < _pendingJoints.Count; i++)
        {
            try { _pendingJoints[i].BuildJoints(World); }
            catch (Exception e) { Log.Error($"Ragdoll on '{_pendingJoints[i].SceneObject.Name}' - joints could not be built: {e.Message}"); }
        }
        _pendingJoints.Clear();

        for (int i = 0; i < bodies.Count; i++) ApplyPending(bodies[i]);
    }

    public void Step(float dt) => World.Step(dt, false);

    /// <summary>Marks the kinematic bodies that some dynamic body is within reach of this step.</summary>
    private void MarkReach(List<RigidBody> bodies)
    {
        _step++;
        var tree = _owner._dynamicTree;
        var visitor = new ReachVisitor { Step = _step };
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Kinematic || b._colliders.Count == 0) continue;
            var box = b._colliders[0]._bounds;
            for (int k = 1; k < b._colliders.Count; k++) box = Aabb.Union(box, b._colliders[k]._bounds);
            float speed = b._sim != null ? PhysicsWorld.V(b._sim.Velocity).Length() : 0f;
            float reach = PushReach + (float.IsFinite(speed) ? speed * 0.2f : 0f);
            if (!box.IsFinite) continue;
            tree.Query(box.Expanded(reach), ref visitor);
        }
    }

    private struct ReachVisitor : IColliderVisitor
    {
        public int Step;
        public bool Visit(Collider c)
        {
            if (c._body is { } body && body.Kinematic) body._nearStep = Step;
            return true;
        }
    }

    private static void Park(RigidBody b, JBody jb)
    {
        b._parkedShapes.Clear();
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++) b._parkedShapes.Add(shapes[i]);
        for (int i = 0; i < b._parkedShapes.Count; i++) jb.RemoveShape(b._parkedShapes[i], MassInertiaUpdateMode.Preserve);
        b._parked = true;
    }

    private static void Unpark(RigidBody b, JBody jb)
    {
        for (int i = 0; i < b._parkedShapes.Count; i++) jb.AddShape(b._parkedShapes[i], MassInertiaUpdateMode.Preserve);
        b._parkedShapes.Clear();
        b._parked = false;
    }

    /// <summary>Writes the poses of awake dynamic bodies to their transforms, parents first.</summary>
    public void WriteBack()
    {
        var bodies = _owner._bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b._sim;
            if (jb == null || b.Kinematic || !jb.IsActive) continue;
            var rot = Quaternion.Normalize(PhysicsWorld.Q(jb.Orientation));
            var com = PhysicsWorld.V(jb.Position);
            if (!ShapeMath.IsFinite(com) || !float.IsFinite(rot.W))
            {
                Log.Error($"RigidBody on '{b.SceneObject.Name}' - the simulation lost the body (not a finite pose); it is reset to its transform");
                b._shapesDirty = true;
                continue;
            }
            var t = b.Transform;
            t.SetPositionAndRotation(com - Vector3.Transform(b._com, rot), rot);
            _ = t.WorldMatrix;
            b._writtenVersion = t.Version;
        }
    }

    public void RemoveStatic(Collider c)
    {
        if (c._staticBody == null) return;
        if (!World.IsDisposed) World.Remove(c._staticBody);
        c._staticBody = null;
    }

    /// <summary>
    /// Takes a disabled body out of the simulation. Its library body is kept, without shapes,
    /// static and still, for the next time it is enabled (pooled actors come back every spawn); one
    /// held by joints is removed with them.
    /// </summary>
    public void RemoveBody(RigidBody b)
    {
        var jb = b._sim;
        if (jb == null) return;
        b._sim = null;
        b._parkedShapes.Clear();
        b._parked = false;
        if (World.IsDisposed) return;
        if (jb.Constraints.Count > 0)
        {
            World.Remove(jb);
            return;
        }
        ClearShapes(jb);
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.MotionType = MotionType.Static;
        b._keptSim = jb;
        b._keptIn = this;
    }

    // One by one from the last: the library's own clearing copies the list it clears.
    private static void ClearShapes(JBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Lets go of the library body kept for a destroyed body.</summary>
    public void ReleaseKept(RigidBody b)
    {
        var jb = b._keptSim;
        b._keptSim = null;
        b._keptIn = null;
        if (jb != null && !World.IsDisposed) World.Remove(jb);
    }

    // The kept library body of a body enabled again in this simulation (another's is let go).
    private JBody? TakeKept(RigidBody b)
    {
        var jb = b._keptSim;
        if (jb == null) return null;
        if (b._keptIn != this) { b._keptIn?.ReleaseKept(b); return null; }
        b._keptSim = null;
        b._keptIn = null;
        // Moving again from the next step on (its own motion is applied right after).
        jb.MotionType = MotionType.Kinematic;
        jb.SetActivationState(true);
        return jb;
    }

    /// <summary>A shape built for a collider, with the size and place on its body it was built for.</summary>
    internal readonly record struct BuiltShape(Collider Collider, ConvexShape.ShapeKind Kind, Vector3 Size, Vector3 Local, Quaternion Rotation, RigidBodyShape Shape);

    // The shape built last time for this collider when its kind, size and place on the body are
    // unchanged (a pooled body back, a weapon back in a hand): then a rebuild allocates nothing.
    private static RigidBodyShape ShapeFor(RigidBody b, Collider c, in ConvexShape shape, Vector3 local, Quaternion localRot)
    {
        var old = b._builtSpare;
        for (int i = 0; i < old.Count; i++)
        {
            var o = old[i];
            // A sphere is the same sphere however it is turned.
            if (o.Collider != c || o.Kind != shape.Kind || Vector3.DistanceSquared(o.Size, shape.Size) > 1e-12f
                || Vector3.DistanceSquared(o.Local, local) > 1e-10f
                || (shape.Kind != ConvexShape.ShapeKind.Sphere && MathX.Angle(o.Rotation, localRot) > 1e-3f)) continue;
            old[i] = old[^1];
            old.RemoveAt(old.Count - 1);
            b._builtShapes.Add(o);
            return o.Shape;
        }
        var prim = MakeShape(shape);
        RigidBodyShape s = local.LengthSquared() < 1e-10f && MathX.Angle(localRot, Quaternion.Identity) < 1e-3f
            ? prim
            : new TransformedShape(prim, PhysicsWorld.J(local), JMatrix.CreateFromQuaternion(PhysicsWorld.J(localRot)));
        b._builtShapes.Add(new BuiltShape(c, shape.Kind, shape.Size, local, localRot, s));
        return s;
    }

    private void SyncStatic(Collider c)
    {
        bool wanted = c._valid && c._tree != null && !c.IsTrigger && c._body == null;
        if (!wanted) { if (c._staticBody != null) RemoveStatic(c); return; }
        if (c._staticBody != null && !c._simDirty && c._simVersion == c._seenVersion) return;
        bool rebuild = c._staticBody == null || c._simDirty || c is MeshCollider;
        c._simDirty = false;
        c._simVersion = c._seenVersion;
        if (rebuild)
        {
            RemoveStatic(c);
            var jb = World.CreateRigidBody();
            jb.Tag = c;
            if (c is MeshCollider mesh) AddMesh(jb, mesh);
            else if (c.GetConvex(out var shape, out _, out _)) jb.AddShape(MakeShape(shape), MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            c._staticBody = jb;
        }
        if (c.GetConvex(out _, out var pos, out var rot))
        {
            c._staticBody!.Position = PhysicsWorld.J(pos);
            c._staticBody.Orientation = PhysicsWorld.J(rot);
        }
    }

    private static void AddMesh(JBody jb, MeshCollider mesh)
    {
        // Level meshes are baked into world space once; moving one rebuilds it.
        var bvh = mesh.Bvh;
        int n = bvh.TriangleCount;
        if (n == 0) return;
        var tris = new JTriangle[n];
        int k = 0;
        for (int t = 0; t * 3 + 2 < mesh.Triangles.Length; t++)
        {
            var a = mesh.Vertices[mesh.Triangles[t * 3]];
            var b = mesh.Vertices[mesh.Triangles[t * 3 + 1]];
            var c = mesh.Vertices[mesh.Triangles[t * 3 + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() <= 1e-16f || k >= n) continue;
            tris[k++] = new JTriangle(
                PhysicsWorld.J(Vector3.Transform(a, mesh.WorldMatrix)),
                PhysicsWorld.J(Vector3.Transform(b, mesh.WorldMatrix)),
                PhysicsWorld.J(Vector3.Transform(c, mesh.WorldMatrix)));
        }
        var tm = new TriangleMesh(tris.AsSpan(0, k), true);
        foreach (var s in TriangleShape.CreateAllShapes(tm)) jb.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    private static RigidBodyShape MakeShape(in ConvexShape s) => s.Kind switch
    {
        ConvexShape.ShapeKind.Sphere => new SphereShape(MathF.Max(s.Size.X, 1e-3f)),
        ConvexShape.ShapeKind.Capsule => new CapsuleShape(MathF.Max(s.Size.X, 1e-3f), MathF.Max(2f * s.Size.Y, 1e-3f)),
        _ => new BoxShape(MathF.Max(2f * s.Size.X, 1e-3f), MathF.Max(2f * s.Size.Y, 1e-3f), MathF.Max(2f * s.Size.Z, 1e-3f)),
    };

    private void RebuildBody(RigidBody b)
    {
        b._shapesDirty = false;
        var jb = b._sim;
        if (jb == null)
        {
            jb = TakeKept(b);
            if (jb == null)
            {
                jb = World.CreateRigidBody();
                BodiesMade++;
                // Room for a rebuild's leftovers, made now with the body rather than on its first return.
                b._builtSpare.Capacity = Math.Max(b._builtSpare.Capacity, b._colliders.Count + 1);
            }
            jb.Tag = b;
            b._sim = jb;
            b._motionDirty = true;
        }
        ClearShapes(jb);
        // What was built last time waits to be matched (with what an earlier rebuild left over:
        // a collider switched off for a while comes back to its own shape).
        for (int i = 0; i < b._builtShapes.Count; i++) b._builtSpare.Add(b._builtShapes[i]);
        b._builtShapes.Clear();
        // Rebuilt with fresh shapes: whatever was parked is gone with the old ones.
        b._parkedShapes.Clear();
        b._parked = false;

        var t = b.Transform;
        var bodyPos = t.Position;
        var bodyRot = t.Rotation;
        var inv = Quaternion.Inverse(bodyRot);

        // Centre of mass: the colliders' centres weighted by volume.
        var list = b._colliders;
        Vector3 com = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c._simDirty = false;
            if (!UsableOnBody(b, c) || !c.GetConvex(out _, out var pos, out _)) continue;
            float vol = MathF.Max(c.Volume(Collider.ScaleOf(c.Transform.WorldMatrix)), 1e-6f);
            com += Vector3.Transform(pos - bodyPos, inv) * vol;
            total += vol;
        }
        if (total > 0f) com /= total;

        int shapes = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!UsableOnBody(b, c) || !c.GetConvex(out var shape, out var pos, out var rot)) continue;
            var local = Vector3.Transform(pos - bodyPos, inv) - com;
            var localRot = Quaternion.Normalize(inv * rot);
            var s = ShapeFor(b, c, shape, local, localRot);
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapes++;
        }
        if (b._builtSpare.Count > MaxSpareShapes) b._builtSpare.RemoveRange(0, b._builtSpare.Count - MaxSpareShapes);
        jb.SetMassInertia(b.Mass);
        b._com = com;
        jb.Position = PhysicsWorld.J(bodyPos + Vector3.Transform(com, bodyRot));
        jb.Orientation = PhysicsWorld.J(bodyRot);
        _ = t.WorldMatrix;
        b._writtenVersion = t.Version;
    }

    private static bool UsableOnBody(RigidBody b, Collider c)
    {
        if (!c._valid || c._tree == null || c.IsTrigger) return false;
        if (c is MeshCollider)
        {
            if (!b.Kinematic && !b._warnedMesh)
            {
                b._warnedMesh = true;
                Log.Warning($"RigidBody on '{b.SceneObject.Name}' - a mesh collider cannot be simulated on a moving body; it is used for queries and contacts only");
            }
            return false;
        }
        return true;
    }

    private static void ApplyMotion(RigidBody b, JBody jb)
    {
        b._motionDirty = false;
        var type = b.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != type)
        {
            jb.MotionType = type;
            if (type == MotionType.Dynamic) jb.SetMassInertia(b.Mass);
        }
        jb.AffectedByGravity = b.UseGravity;
        jb.Friction = b.Friction;
        jb.Restitution = MathX.Clamp01(b.Restitution);
        // Per-second damping turned into the library's per-step factor (substeps included).
        float step = Time.FixedStep > 0 ? Time.FixedStep : 0.02f;
        jb.Damping = (MathX.Clamp01(1f - 1f / (1f + b.Drag * step)), MathX.Clamp01(1f - 1f / (1f + b.AngularDrag * step)));
        var axes = MotionAxes.All;
        var c = b.Constraints;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        jb.AllowedMotion = axes;
        jb.EnableCcd = b.ContinuousCollision;
        if (!b.Kinematic) jb.SetActivationState(true);
        // A body switched from following its transform to simulated starts from the transform's pose.
        if (!b.Kinematic && b._wasKinematic) b._writtenVersion = int.MinValue;
        b._wasKinematic = b.Kinematic;
    }

    /// <summary>Moves a kinematic body to its transform by velocity, so it pushes what it meets.</summary>
    private static void DriveKinematic(RigidBody b, JBody jb, float dt)
    {
        var t = b.Transform;
        var rot = t.Rotation;
        var target = t.Position + Vector3.Transform(b._com, rot);
        var cur = PhysicsWorld.V(jb.Position);
        var curRot = PhysicsWorld.Q(jb.Orientation);
        if (Vector3.DistanceSquared(target, cur) > TeleportDistance * TeleportDistance)
        {
            jb.Position = PhysicsWorld.J(target);
            jb.Orientation = PhysicsWorld.J(rot);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
        var v = (target - cur) / dt;
        var dq = Quaternion.Normalize(rot * Quaternion.Inverse(curRot));
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float angle = 2f * MathF.Acos(MathF.Min(dq.W, 1f));
        float s = MathF.Sqrt(MathF.Max(1f - dq.W * dq.W, 0f));
        var w = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt) : Vector3.Zero;
        jb.Velocity = PhysicsWorld.J(v);
        jb.AngularVelocity = PhysicsWorld.J(w);
    }

    /// <summary>A dynamic body whose transform was moved by code since we last wrote it jumps there.</summary>
    private static void FollowTeleport(RigidBody b, JBody jb)
    {
        var t = b.Transform;
        _ = t.WorldMatrix;
        if (t.Version == b._writtenVersion) return;
        var rot = t.Rotation;
        jb.Position = PhysicsWorld.J(t.Position + Vector3.Transform(b._com, rot));
        jb.Orientation = PhysicsWorld.J(rot);
        b._writtenVersion = t.Version;
    }

    private static void ApplyPending(RigidBody b)
    {
        var jb = b._sim;
        bool dynamic = jb != null && !b.Kinematic;
        if (b.ConsumeVelocity(out var v, out var w) && dynamic)
        {
            jb!.Velocity = PhysicsWorld.J(v);
            jb.AngularVelocity = PhysicsWorld.J(w);
        }
        if (dynamic)
        {
            var ragdoll = b._ragdoll != null && b._ragdoll.IsActive && b._ragdoll.IsAlive ? b._ragdoll : null;
            if (b._impulse != Vector3.Zero)
            {
                if (ragdoll != null) ragdoll.ShareImpulse(b, b._impulse, null);
                else jb!.ApplyImpulse(PhysicsWorld.J(b._impulse));
            }
            for (int i = 0; i < b._pointImpulses.Count; i++)
            {
                var (j, p) = b._pointImpulses[i];
                if (ragdoll != null) ragdoll.ShareImpulse(b, j, p);
                else jb!.ApplyImpulse(PhysicsWorld.J(j), PhysicsWorld.J(p));
            }
            if (b._force != Vector3.Zero) jb!.AddForce(PhysicsWorld.J(b._force));
        }
        b._impulse = Vector3.Zero;
        b._force = Vector3.Zero;
        b._pointImpulses.Clear();
    }
}
