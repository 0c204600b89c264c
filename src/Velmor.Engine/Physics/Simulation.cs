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

    private readonly PhysicsWorld _owner;
    public World World { get; } = new();
    private readonly List<Ragdoll> _pendingJoints = new();
    private readonly List<Ragdoll> _preparedJoints = new();
    private readonly ContactReserve _reserve = new();
    private int _step;

    public Simulation(PhysicsWorld owner)
    {
        _owner = owner;
        World.BroadPhaseFilter = this;
        World.SubstepCount = 2;
        World.SolverIterations = (8, 4);
    }

    public void Dispose() { if (!World.IsDisposed) World.Dispose(); }

    /// <summary>Library bodies made for rigid bodies so far (a body switched on again keeps its own).</summary>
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
    /// <summary>Forgets a destroyed ragdoll's queued joint work.</summary>
    public void ForgetJoints(Ragdoll ragdoll)
    {
        _pendingJoints.Remove(ragdoll);
        _preparedJoints.Remove(ragdoll);
        if (ragdoll._counted) { ragdoll._counted = false; _ragdolls--; }
    }

    /// <summary>
    /// Makes a ragdoll's joints, switched off, at the next step (its bodies are in the simulation by
    /// then). The list of falls waiting for their joints gets room for every ragdoll now, so many
    /// falling in one frame add nothing to it.
    /// </summary>
    public void PrepareJoints(Ragdoll ragdoll)
    {
        if (!_preparedJoints.Contains(ragdoll)) _preparedJoints.Add(ragdoll);
        if (!ragdoll._counted) { ragdoll._counted = true; _ragdolls++; }
        _pendingJoints.EnsureCapacity(_ragdolls);
    }

    private int _ragdolls;

    // ----- mirroring -----

    public void Sync(float dt)
    {
        var colliders = _owner._colliders;
        for (int i = 0; i < colliders.Count; i++) SyncStatic(colliders[i]);

        var bodies = _owner._bodies;
        MarkReach(bodies);
        int shapes = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            shapes += b._colliders.Count;
            // A body whose object has no finite placement is held where the simulation has it: a
            // non-finite number handed to the simulation spreads to whatever touches or is jointed to it.
            if ((b._sim == null || b._shapesDirty) && !RebuildBody(b))
            {
                if (b._sim != null) { b._sim.Velocity = JVector.Zero; b._sim.AngularVelocity = JVector.Zero; }
                continue;
            }
            var jb = b._sim!;
            // A kinematic body can only push dynamic ones; with none within reach its shapes stay out
            // of the simulation's collision search and its library body sleeps (a crowd of animated
            // bones costs nothing there).
            bool park = b.Kinematic && b._nearStep != _step;
            if (!park && b._parked) Unpark(b, jb, dt); // before a change of motion, so mass and inertia see the shapes
            if (b._motionDirty) ApplyMotion(b, jb);
            if (park && !b._parked) Park(b, jb);
            if (b.Kinematic)
            {
                // Nothing below changes a kinematic body, so what is left of its step is done here,
                // while it is at hand: a sleeping one is not even looked at in the library.
                if (b._parked) TrackParked(b, jb);
                else
                {
                    DriveKinematic(b, jb, dt);
                    SweepWhenFast(b, dt);
                }
                ApplyPending(b);
            }
            else FollowTeleport(b, jb);
        }
        ReserveContacts(Math.Max(shapes, _preparedShapes));

        for (int i = 0; i < _preparedJoints.Count; i++)
        {
            var r = _preparedJoints[i];
            if (!r.IsAlive) continue;
            try { r.PrepareJoints(World); }
            catch (Exception e) { Log.Error($"Ragdoll on '{r.SceneObject.Name}' - joints could not be built: {e.Message}"); }
        }
        _preparedJoints.Clear();

        for (int i = 0; i < _pendingJoints.Count; i++)
        {
            try { _pendingJoints[i].BuildJoints(World); }
            catch (Exception e) { Log.Error($"Ragdoll on '{_pendingJoints[i].SceneObject.Name}' - joints could not be built: {e.Message}"); }
        }
        _pendingJoints.Clear();

        for (int i = 0; i < bodies.Count; i++) if (!bodies[i].Kinematic) ApplyPending(bodies[i]);
        for (int i = 0; i < bodies.Count; i++) if (!bodies[i].Kinematic) SweepWhenFast(bodies[i], dt);
    }

    /// <summary>
    /// A body asking for continuous collision is swept only while it is fast enough to cross its
    /// own thinnest part within one substep; slower, the discrete contacts catch every surface, and
    /// the sweeps (most of a falling ragdoll's collision cost) are not paid.
    /// </summary>
    private void SweepWhenFast(RigidBody b, float dt)
    {
        var jb = b._sim;
        if (jb == null) return;
        bool sweep = false;
        if (b.ContinuousCollision && !b.Kinematic)
        {
            float speed = PhysicsWorld.V(jb.Velocity).Length() + PhysicsWorld.V(jb.AngularVelocity).Length() * b._extent;
            float substep = dt / Math.Max(1, World.SubstepCount);
            sweep = !float.IsFinite(speed) || speed * substep > b._thinness;
        }
        if (jb.EnableCcd != sweep) jb.EnableCcd = sweep;
    }

    /// <summary>Contacts the library holds ready for the whole world.</summary>
    public int ReservedContacts => _reserve.Reserved;

    private int _preparedShapes;

    /// <summary>Holds contacts ready for at least this many moving shapes from the next step on, whatever the bodies present.</summary>
    public void PrepareContacts(int movingShapes) { if (movingShapes > _preparedShapes) _preparedShapes = movingShapes; }

    /// <summary>
    /// Holds contacts ready for every shape of the bodies that can move (in steps of a block, as
    /// actors arrive), runs the hidden crowd for the new ones, and sizes the fixed bodies' contact
    /// sets to the new reserve.
    /// </summary>
    private void ReserveContacts(int movingShapes)
    {
        const int Block = 64;
        int shapes = (movingShapes + Block - 1) / Block * Block;
        int wanted = shapes * ContactReserve.ContactsPerMovingShape;
        if (wanted <= _reserve.Reserved) return;
        int before = _reserve.Reserved / ContactReserve.ContactsPerMovingShape;
        _reserve.Reserve(World, wanted);
        // A quarter more in the crowd than the new shapes: not every one of them sweeps in its step.
        _reserve.StageCrowd(World, (shapes - before) * 5 / 4);
        _reserve.SizeWorld(World, shapes);
        var colliders = _owner._colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i]._staticBody is { } jb) _reserve.SizeFixed(jb, colliders[i]._bounds);
    }

    public void Step(float dt)
    {
        World.Step(dt, false);
        _reserve.Settle(World);
    }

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

    private static void Unpark(RigidBody b, JBody jb, float dt)
    {
        for (int i = 0; i < b._parkedShapes.Count; i++) jb.AddShape(b._parkedShapes[i], MassInertiaUpdateMode.Preserve);
        b._parkedShapes.Clear();
        b._parked = false;
        Wake(b, jb, dt);
    }

    /// <summary>
    /// A parked kinematic body follows its transform outside the library: the first step parked,
    /// the library body's pose (where the last step's drive left it) is taken, and the body is put
    /// to sleep, still; each step after, the target it would have been driven to is noted instead.
    /// </summary>
    private static void TrackParked(RigidBody b, JBody jb)
    {
        var t = b.Transform;
        var rot = t.Rotation;
        var target = t.Position + Vector3.Transform(b._com, rot);
        if (!PlacementUsable(b, target, rot)) return; // the last usable target stays noted
        if (!b._asleep)
        {
            b._trackPrevPos = PhysicsWorld.V(jb.Position);
            b._trackPrevRot = PhysicsWorld.Q(jb.Orientation);
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            if (jb.EnableCcd) jb.EnableCcd = false; // a kinematic body is never swept
            jb.SetActivationState(false);
            b._asleep = true;
        }
        else
        {
            b._trackPrevPos = b._trackPos;
            b._trackPrevRot = b._trackRot;
        }
        b._trackPos = target;
        b._trackRot = rot;
    }

    /// <summary>Puts a sleeping parked body back where its drive would have brought it, with the velocity that drive gave it last.</summary>
    private static void Wake(RigidBody b, JBody jb, float dt)
    {
        if (!b._asleep) return;
        b._asleep = false;
        var (v, w) = DriveVelocity(b._trackPrevPos, b._trackPrevRot, b._trackPos, b._trackRot, dt);
        jb.Position = PhysicsWorld.J(b._trackPos);
        jb.Orientation = PhysicsWorld.J(b._trackRot);
        jb.Velocity = PhysicsWorld.J(v);
        jb.AngularVelocity = PhysicsWorld.J(w);
        jb.SetActivationState(true);
    }

    /// <summary>The velocity a sleeping parked body would have now (what its drive gave it at the last step).</summary>
    internal static (Vector3 Linear, Vector3 Angular) TrackedVelocity(RigidBody b) =>
        DriveVelocity(b._trackPrevPos, b._trackPrevRot, b._trackPos, b._trackRot, Time.FixedStep > 0 ? Time.FixedStep : 0.02f);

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
            if (!ShapeMath.IsFinite(com) || !IsFinite(rot) || !ShapeMath.IsFinite(PhysicsWorld.V(jb.Velocity)) || !ShapeMath.IsFinite(PhysicsWorld.V(jb.AngularVelocity)))
            {
                Recover(b);
                continue;
            }
            var t = b.Transform;
            t.SetPositionAndRotation(com - Vector3.Transform(b._com, rot), rot);
            _ = t.WorldMatrix;
            b._writtenVersion = t.Version;
        }
    }

    /// <summary>
    /// Takes a body the simulation lost (a pose or velocity that is no longer a finite number) out
    /// of it with its contacts and joints, where the fault lives on, and makes it anew at the next
    /// step at the pose its object shows (the last finite pose written), at rest; a falling
    /// ragdoll gets its joints again from that pose. Warned once per body.
    /// </summary>
    private void Recover(RigidBody b)
    {
        RemoveBody(b);
        b._shapesDirty = true;
        b._motionDirty = true;
        if (b._ragdoll is { IsActive: true, IsAlive: true } ragdoll) QueueJoints(ragdoll);
        if (b._warnedLost) return;
        b._warnedLost = true;
        Log.Warning($"RigidBody on '{b.SceneObject.Name}' - the simulation lost the body (not a finite pose); it is put back at its last pose, at rest");
    }

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Whether the object's placement can be handed to the simulation; warns once per body when it cannot.</summary>
    private static bool PlacementUsable(RigidBody b, Vector3 position, Quaternion rotation)
    {
        if (ShapeMath.IsFinite(position) && IsFinite(rotation)) return true;
        if (!b._warnedPlacement)
        {
            b._warnedPlacement = true;
            Log.Error($"RigidBody on '{b.SceneObject.Name}' - its object's placement is not a finite number; the body is held where it was");
        }
        return false;
    }

    public void RemoveStatic(Collider c)
    {
        c._staticRetired = false;
        c._simShapes.Clear();
        if (c._staticBody == null) return;
        if (!World.IsDisposed) World.Remove(c._staticBody);
        c._staticBody = null;
    }

    /// <summary>
    /// A static collider switched off keeps its library body and shape, taken out of the collision
    /// search, so switching it on again with the same shape makes nothing new (pooled and re-armed
    /// objects come and go all through play). Destroyed, it is removed for good.
    /// </summary>
    public void RetireStatic(Collider c)
    {
        var jb = c._staticBody;
        if (jb == null) return;
        if (World.IsDisposed || c is MeshCollider) { RemoveStatic(c); return; }
        c._simShapes.Clear();
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++) c._simShapes.Add(shapes[i]);
        for (int i = 0; i < c._simShapes.Count; i++) jb.RemoveShape(c._simShapes[i], MassInertiaUpdateMode.Preserve);
        c._staticRetired = true;
    }

    /// <summary>Puts a retired static collider's shape back when its shape is unchanged; false when it must be made anew.</summary>
    private bool RestoreStatic(Collider c)
    {
        var jb = c._staticBody;
        if (jb == null || !c._staticRetired) return false;
        c._staticRetired = false;
        if (!c.GetConvex(out var shape, out _, out _) || shape.Kind != c._staticKind || !Near(shape.Size, c._staticSize) || c._simShapes.Count != 1)
            return false;
        jb.AddShape(c._simShapes[0], MassInertiaUpdateMode.Preserve);
        c._simShapes.Clear();
        return true;
    }

    public void RemoveBody(RigidBody b)
    {
        b._retired = false;
        b._asleep = false;
        b._shapeKeys.Clear();
        if (b._sim == null) return;
        if (!World.IsDisposed) World.Remove(b._sim);
        b._sim = null;
        b._parkedShapes.Clear();
        b._parked = false;
    }

    /// <summary>
    /// A body switched off keeps its library body (its shapes parked, held still as static), so
    /// switching it on again (a pooled actor, a re-shown prop) reuses body and shapes when its
    /// colliders are unchanged. Destroyed, it is removed for good.
    /// </summary>
    public void RetireBody(RigidBody b)
    {
        var jb = b._sim;
        if (jb == null) return;
        if (World.IsDisposed) { RemoveBody(b); return; }
        if (!b._parked) Park(b, jb);
        b._asleep = false;
        // Switched off again before a step took it back, it is still static and still.
        if (jb.MotionType != MotionType.Static)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.MotionType = MotionType.Static;
        }
        b._retired = true;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    private void SyncStatic(Collider c)
    {
        bool wanted = c._valid && c._tree != null && !c.IsTrigger && c._body == null;
        if (!wanted) { if (c._staticBody != null) RemoveStatic(c); return; }
        if (c._staticBody != null && !c._simDirty && c._simVersion == c._seenVersion) return;
        bool rebuild = c._staticBody == null || c._simDirty || c is MeshCollider;
        c._simDirty = false;
        c._simVersion = c._seenVersion;
        if (rebuild && !RestoreStatic(c))
        {
            RemoveStatic(c);
            var jb = World.CreateRigidBody();
            jb.Tag = c;
            if (c is MeshCollider mesh) AddMesh(jb, mesh);
            else if (c.GetConvex(out var shape, out _, out _))
            {
                jb.AddShape(MakeShape(shape), MassInertiaUpdateMode.Preserve);
                c._staticKind = shape.Kind;
                c._staticSize = shape.Size;
            }
            jb.MotionType = MotionType.Static;
            c._staticBody = jb;
            _reserve.SizeFixed(jb, c._bounds);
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

    /// <summary>Makes or refreshes the library body from the colliders; false, changing nothing, while the object's placement is not finite.</summary>
    private bool RebuildBody(RigidBody b)
    {
        var t = b.Transform;
        if (!PlacementUsable(b, t.Position, t.Rotation)) return false;
        b._shapesDirty = false;
        b._asleep = false; // the pose is taken from the transform again below
        var jb = b._sim;
        if (jb == null)
        {
            jb = World.CreateRigidBody();
            _reserve.SizeMoving(jb);
            BodiesMade++;
            jb.Tag = b;
            b._sim = jb;
            b._motionDirty = true;
        }
        else if (SameShapes(b, jb))
        {
            // Back on with the colliders it had (a pooled or re-shown object): the shapes it keeps,
            // parked or in place, are the ones it would make; only the pose is taken again.
            b._retired = false;
            jb.Position = PhysicsWorld.J(t.Position + Vector3.Transform(b._com, t.Rotation));
            jb.Orientation = PhysicsWorld.J(t.Rotation);
            _ = t.WorldMatrix;
            b._writtenVersion = t.Version;
            return true;
        }
        else jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        b._retired = false;
        // Rebuilt with fresh shapes: whatever was parked is gone with the old ones.
        b._parkedShapes.Clear();
        b._parked = false;
        b._shapeKeys.Clear();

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
        float thinness = 0f, extent = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!UsableOnBody(b, c) || !c.GetConvex(out var shape, out var pos, out var rot)) continue;
            var local = Vector3.Transform(pos - bodyPos, inv) - com;
            var localRot = Quaternion.Normalize(inv * rot);
            var prim = MakeShape(shape);
            float thin = shape.Kind switch
            {
                ConvexShape.ShapeKind.Sphere or ConvexShape.ShapeKind.Capsule => shape.Size.X,
                _ => MathF.Min(shape.Size.X, MathF.Min(shape.Size.Y, shape.Size.Z)),
            };
            float reach = local.Length() + shape.Kind switch
            {
                ConvexShape.ShapeKind.Sphere => shape.Size.X,
                ConvexShape.ShapeKind.Capsule => shape.Size.X + shape.Size.Y,
                _ => shape.Size.Length(),
            };
            thinness = shapes == 0 ? thin : MathF.Min(thinness, thin);
            extent = MathF.Max(extent, reach);
            b._shapeKeys.Add(new RigidBody.ShapeKey(c, shape.Kind, shape.Size, local, localRot));
            RigidBodyShape s = local.LengthSquared() < 1e-10f && MathX.Angle(localRot, Quaternion.Identity) < 1e-3f
                ? prim
                : new TransformedShape(prim, PhysicsWorld.J(local), JMatrix.CreateFromQuaternion(PhysicsWorld.J(localRot)));
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapes++;
        }
        jb.SetMassInertia(b.Mass);
        b._builtMass = b.Mass;
        b._com = com;
        b._thinness = thinness;
        b._extent = extent;
        jb.Position = PhysicsWorld.J(bodyPos + Vector3.Transform(com, bodyRot));
        jb.Orientation = PhysicsWorld.J(bodyRot);
        _ = t.WorldMatrix;
        b._writtenVersion = t.Version;
        return true;
    }

    /// <summary>Whether the body's colliders now give the shapes it was last built with (same colliders, kinds, sizes and places, same mass).</summary>
    private static bool SameShapes(RigidBody b, JBody jb)
    {
        var keys = b._shapeKeys;
        if (keys.Count == 0 || b._builtMass != b.Mass) return false;
        if ((b._parked ? b._parkedShapes.Count : jb.Shapes.Count) != keys.Count) return false;
        var t = b.Transform;
        var bodyPos = t.Position;
        var inv = Quaternion.Inverse(t.Rotation);
        int k = 0;
        var list = b._colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!UsableOnBody(b, c) || !c.GetConvex(out var shape, out var pos, out var rot)) continue;
            if (k >= keys.Count) return false;
            var key = keys[k++];
            var local = Vector3.Transform(pos - bodyPos, inv) - b._com;
            var localRot = Quaternion.Normalize(inv * rot);
            // A sphere is the same sphere however it is turned.
            if (!ReferenceEquals(key.Collider, c) || key.Kind != shape.Kind || !Near(key.Size, shape.Size) || !Near(key.Local, local)
                || (shape.Kind != ConvexShape.ShapeKind.Sphere && MathX.Angle(key.Rotation, localRot) > 1e-2f)) return false;
        }
        if (k != keys.Count) return false;
        for (int i = 0; i < list.Count; i++) list[i]._simDirty = false;
        return true;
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
            bool followed = jb.MotionType == MotionType.Kinematic;
            jb.MotionType = type;
            if (type == MotionType.Dynamic)
            {
                jb.SetMassInertia(b.Mass);
                // The velocity it had while following its transform only caught up with the last
                // move of that transform (up to a teleport's reach in one step, when an animation
                // snaps back or an object is put somewhere): simulated, it starts at rest, and only
                // what is given to it (a velocity, an impulse) moves it.
                if (followed)
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
            }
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
        if (!PlacementUsable(b, target, rot))
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            return;
        }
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
        var (v, w) = DriveVelocity(cur, curRot, target, rot, dt);
        jb.Velocity = PhysicsWorld.J(v);
        jb.AngularVelocity = PhysicsWorld.J(w);
    }

    /// <summary>Linear and angular velocity that take a body from one pose to another in <paramref name="dt"/>; zero for a jump beyond the teleport distance.</summary>
    private static (Vector3 Linear, Vector3 Angular) DriveVelocity(Vector3 cur, Quaternion curRot, Vector3 target, Quaternion rot, float dt)
    {
        if (Vector3.DistanceSquared(target, cur) > TeleportDistance * TeleportDistance) return (Vector3.Zero, Vector3.Zero);
        var v = (target - cur) / dt;
        var dq = Quaternion.Normalize(rot * Quaternion.Inverse(curRot));
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float angle = 2f * MathF.Acos(MathF.Min(dq.W, 1f));
        float s = MathF.Sqrt(MathF.Max(1f - dq.W * dq.W, 0f));
        var w = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt) : Vector3.Zero;
        return (v, w);
    }

    /// <summary>A dynamic body whose transform was moved by code since we last wrote it jumps there.</summary>
    private static void FollowTeleport(RigidBody b, JBody jb)
    {
        var t = b.Transform;
        _ = t.WorldMatrix;
        if (t.Version == b._writtenVersion) return;
        var rot = t.Rotation;
        var pos = t.Position + Vector3.Transform(b._com, rot);
        b._writtenVersion = t.Version;
        if (!PlacementUsable(b, pos, rot)) return;
        jb.Position = PhysicsWorld.J(pos);
        jb.Orientation = PhysicsWorld.J(rot);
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
