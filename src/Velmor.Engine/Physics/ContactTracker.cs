using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Physics;

/// <summary>
/// Finds, after each fixed step, which collider pairs touch and tells the behaviours on both
/// objects when a touch begins, goes on and ends. A pair counts when at least one side has a
/// rigid body (kinematic ones included, so a missile moved by its transform reports the wall it
/// reaches) and the two sides are not on the same body or the same ragdoll. Pairs with a trigger
/// give trigger callbacks, the others contact callbacks. Only pairs where some object has a
/// listening behaviour are tested. The <see cref="Contact"/> passed to a callback is reused: read
/// it during the callback, do not keep it.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>Shapes closer than this count as touching (resting contacts sit at about this depth).</summary>
    private const float Skin = 0.01f;

    private struct Pair
    {
        public Collider A, B;
        public int LastSeen;
        public bool Trigger;
        /// <summary>The step in which the touch began; from the next step on it has been reported.</summary>
        public int Began;
        public Vector3 Point, Normal; // normal points from B towards A
    }

    private enum EventKind : byte { Begin, Stay, End }

    private struct Event
    {
        public EventKind Kind;
        public bool Trigger;
        public Collider A, B;
        public Vector3 Point, Normal;
    }

    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<long> _ended = new();
    private readonly List<Event> _events = new();
    private readonly List<Collider> _candidates = new();
    private readonly Contact _contact = new();
    // Read for every component of both objects of every reported pair: lock-free reads.
    private static readonly ConcurrentDictionary<Type, bool> ListenerTypes = new();

    public ContactTracker(PhysicsWorld world) => _world = world;

    public int PairCount => _pairs.Count;

    public void Step(int step)
    {
        var colliders = _world._colliders;
        for (int i = 0; i < colliders.Count; i++) RefreshListens(colliders[i]);

        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a._listens || a._tree == null || !a._valid) continue;
            _candidates.Clear();
            var v = new CollectVisitor { Items = _candidates };
            var reach = a._bounds.Expanded(Skin);
            // A pair needs a body on one side, and the fixed tree holds only body-less colliders.
            if (a._body != null) _world._staticTree.Query(reach, ref v);
            _world._dynamicTree.Query(reach, ref v);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var o = _candidates[k];
                if (o == a || !o._valid) continue;
                if (a._body == null && o._body == null) continue;
                if (a._body != null && a._body == o._body) continue;
                if (o._listens && o._id < a._id) continue; // tested from the other side
                if (a._body != null && o._body != null && a._body.CollisionGroup != 0 && a._body.CollisionGroup == o._body.CollisionGroup) continue;
                if (!reach.Overlaps(o._bounds)) continue;
                // A body-less collider (an actor's root trigger) never touches the bodies of its own
                // subtree (the actor's bones): those pairs would be there every step and say nothing.
                if (a._body == null && o._body != null && o._body.Transform.IsChildOf(a.Transform)) continue;
                if (o._body == null && a._body != null && a._body.Transform.IsChildOf(o.Transform)) continue;
                bool trigger = a.IsTrigger || o.IsTrigger;
                if (!Touch(a, o, trigger, out var point, out var normal)) continue;
                var (first, second) = a._id < o._id ? (a, o) : (o, a);
                if (first != a) normal = -normal;
                long key = ((long)first._id << 32) | (uint)second._id;
                ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
                if (!exists) { pair.A = first; pair.B = second; pair.Began = step; }
                pair.LastSeen = step;
                pair.Trigger = trigger;
                pair.Point = point;
                pair.Normal = normal;
            }
        }

        _events.Clear();
        _ended.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            bool alive = p.A._world == _world && p.B._world == _world;
            bool reported = p.Began != step;
            if (p.LastSeen == step && alive)
            {
                _events.Add(new Event { Kind = reported ? EventKind.Stay : EventKind.Begin, Trigger = p.Trigger, A = p.A, B = p.B, Point = p.Point, Normal = p.Normal });
            }
            else
            {
                _ended.Add(kv.Key);
                if (reported) _events.Add(new Event { Kind = EventKind.End, Trigger = p.Trigger, A = p.A, B = p.B, Point = p.Point, Normal = p.Normal });
            }
        }
        for (int i = 0; i < _ended.Count; i++) _pairs.Remove(_ended[i]);

        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Dispatch(e, e.A, e.B, e.Normal);
            Dispatch(e, e.B, e.A, -e.Normal);
        }
        _events.Clear();
    }

    private void Dispatch(in Event e, Collider self, Collider other, Vector3 normal)
    {
        // Only the behaviours found listening on the collider's object and its body's object are
        // called: the bones of a crowd, which have none, cost nothing here.
        if (self._listeners.Count == 0 || !self.IsAlive) return;
        Send(e, self._listeners, self, other, normal);
    }

    private void Send(in Event e, List<Behaviour> listeners, Collider self, Collider other, Vector3 normal)
    {
        for (int i = 0; i < listeners.Count; i++)
        {
            var b = listeners[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (e.Trigger)
                {
                    switch (e.Kind)
                    {
                        case EventKind.Begin: b.OnTriggerBegin(other); break;
                        case EventKind.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerEnd(other); break;
                    }
                }
                else
                {
                    var c = _contact;
                    c.ThisCollider = self;
                    c.OtherCollider = other;
                    c.OtherBody = other.IsAlive ? other._body : null;
                    c.Point = e.Point;
                    c.Normal = normal;
                    var mine = self._body != null && self._body.IsAlive ? self._body.Velocity : Vector3.Zero;
                    var theirs = other._body != null && other._body.IsAlive ? other._body.Velocity : Vector3.Zero;
                    c.RelativeVelocity = theirs - mine;
                    switch (e.Kind)
                    {
                        case EventKind.Begin: b.OnContactBegin(c); break;
                        case EventKind.Stay: b.OnContactStay(c); break;
                        default: b.OnContactEnd(c); break;
                    }
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on '{b.SceneObject.Name}' threw in a {(e.Trigger ? "trigger" : "contact")} callback: {ex}");
            }
        }
    }

    // ----- who listens -----

    // The listening behaviours of the collider's object and of its body's object (when that is
    // another), gathered again only when a component came or went on either (or a behaviour's
    // interest changed), or the body changed.
    private static void RefreshListens(Collider c)
    {
        if (!c.IsAlive) { c._listens = false; c._listeners.Clear(); c._listenKey = -1; return; }
        var obj = c.SceneObject;
        var body = c._body;
        var bodyObj = body != null && body.IsAlive && body.SceneObject != obj ? body.SceneObject : null;
        int bodyVersion = bodyObj?._componentsVersion ?? -1;
        if (obj._componentsVersion == c._listenKey && bodyVersion == c._listenBodyKey && ReferenceEquals(bodyObj, c._listenBodyObject)) return;
        c._listenKey = obj._componentsVersion;
        c._listenBodyKey = bodyVersion;
        c._listenBodyObject = bodyObj;
        c._listeners.Clear();
        AddListeners(obj, c._listeners);
        if (bodyObj != null) AddListeners(bodyObj, c._listeners);
        c._listens = c._listeners.Count > 0;
    }

    private static void AddListeners(SceneObject obj, List<Behaviour> into)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && Listens(b.GetType()) && b.WantsContacts) into.Add(b);
    }

    private static bool Listens(Type t)
    {
        if (ListenerTypes.TryGetValue(t, out bool yes)) return yes;
        yes = Overrides(t, nameof(Behaviour.OnContactBegin), typeof(Contact)) || Overrides(t, nameof(Behaviour.OnContactStay), typeof(Contact)) ||
              Overrides(t, nameof(Behaviour.OnContactEnd), typeof(Contact)) || Overrides(t, nameof(Behaviour.OnTriggerBegin), typeof(Component)) ||
              Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Component)) || Overrides(t, nameof(Behaviour.OnTriggerEnd), typeof(Component));
        ListenerTypes[t] = yes;
        return yes;
    }

    private static bool Overrides(Type t, string method, Type arg)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, new[] { arg });
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    // ----- exact tests -----

    /// <summary>A sphere or capsule as its core segment (a point for a sphere) and radius, as the contact shapes size them.</summary>
    private static bool Round(Collider c, out Vector3 from, out Vector3 to, out float radius)
    {
        switch (c)
        {
            case CapsuleCollider cap:
                from = cap.WorldA; to = cap.WorldB; radius = MathF.Max(cap.WorldRadius, 1e-4f);
                return true;
            case SphereCollider sph:
                from = to = sph.WorldCenter; radius = MathF.Max(sph.WorldRadius, 1e-4f);
                return true;
            default:
                from = to = default; radius = 0f;
                return false;
        }
    }

    /// <summary>
    /// A round shape (segment and radius) against a box, answered without the distance search in
    /// nearly every case, exactly: closest points alternate between the segment and the box. Each
    /// pair is a true distance between the two (within reach: they touch); the plane through the
    /// box's point facing the segment's has the whole box behind it, so the segment's nearer end in
    /// front of it bounds the distance from below (beyond reach: they do not). -1 when a few rounds
    /// settle neither (left to the search).
    /// </summary>
    private static int RoundBox(Vector3 s0, Vector3 s1, float radius, BoxCollider box)
    {
        float reach = radius + Skin;
        var c = box.WorldCenter;
        float bound = box.WorldHalf.Length() + reach;
        var q = ShapeMath.ClosestOnSegment(s0, s1, c);
        if (Vector3.DistanceSquared(q, c) > bound * bound) return 0;
        for (int i = 0; i < 4; i++)
        {
            var p = ShapeMath.ClosestOnBox(c, box.WorldAxes, box.WorldHalf, q);
            var gap = q - p;
            float d2 = gap.LengthSquared();
            if (d2 <= reach * reach) return 1;
            var n = gap / MathF.Sqrt(d2);
            if (MathF.Min(Vector3.Dot(s0 - p, n), Vector3.Dot(s1 - p, n)) > reach) return 0;
            q = ShapeMath.ClosestOnSegment(s0, s1, p);
        }
        return -1;
    }

    private struct TriangleVisitor : ITreeVisitor
    {
        public MeshCollider Mesh;
        public ConvexShape Shape;
        public Vector3 Position;
        public Quaternion Rotation;
        public bool Hit;
        public float Depth;
        public Vector3 Point, Normal;

        public bool Visit(int item)
        {
            Mesh.WorldTriangle(item, out var a, out var b, out var c);
            var tri = ConvexShape.Triangle(a, b, c);
            var id = Jitter2.LinearMath.JQuaternion.Identity;
            var zero = Jitter2.LinearMath.JVector.Zero;
            var rot = PhysicsWorld.J(Rotation);
            var pos = PhysicsWorld.J(Position);
            if (!NarrowPhase.Collision(tri, Shape, id, rot, zero, pos, out var pa, out var pb, out var n, out float pen)) return true;
            if (pen < -Skin || (Hit && pen <= Depth)) return true;
            Hit = true;
            Depth = pen;
            Point = (PhysicsWorld.V(pa) + PhysicsWorld.V(pb)) * 0.5f;
            var normal = PhysicsWorld.V(n);
            // Point from the mesh towards the convex shape.
            if (Vector3.Dot(normal, Position - Point) < 0) normal = -normal;
            Normal = ShapeMath.SafeNormalize(normal, Vector3.UnitY);
            return true;
        }
    }

    /// <summary>
    /// True when the two shapes touch; the normal points from <paramref name="o"/> towards <paramref name="a"/>.
    /// A trigger pair only needs the yes or no (its callbacks carry no point or normal), so it takes
    /// the cheap tests: exact distances for round shapes, a distance search for the rest. The
    /// penetration search behind contact points is costly for deep overlaps, such as an actor's
    /// trigger around the bones of a neighbour in a crowd, and is kept for solid pairs.
    /// </summary>
    private static bool Touch(Collider a, Collider o, bool trigger, out Vector3 point, out Vector3 normal)
    {
        point = default; normal = Vector3.UnitY;
        if (trigger)
        {
            bool roundA = Round(a, out var a0, out var a1, out float ar), roundO = Round(o, out var o0, out var o1, out float orad);
            if (roundA && roundO)
            {
                float reach = ar + orad + Skin;
                return ShapeMath.SegmentSegmentDistanceSq(a0, a1, o0, o1) <= reach * reach;
            }
            int quick = roundA && o is BoxCollider ob ? RoundBox(a0, a1, ar, ob) : roundO && a is BoxCollider ab ? RoundBox(o0, o1, orad, ab) : -1;
            if (quick >= 0) return quick == 1;
        }
        bool ca = a.GetConvex(out var sa, out var pa, out var ra);
        bool co = o.GetConvex(out var so, out var po, out var ro);
        if (ca && co)
        {
            if (trigger)
            {
                // False when the shapes overlap; otherwise the gap between them.
                if (!NarrowPhase.Distance(sa, so, PhysicsWorld.J(ra), PhysicsWorld.J(ro), PhysicsWorld.J(pa), PhysicsWorld.J(po),
                        out _, out _, out _, out float gap)) return true;
                return gap <= Skin;
            }
            if (!NarrowPhase.Collision(sa, so, PhysicsWorld.J(ra), PhysicsWorld.J(ro), PhysicsWorld.J(pa), PhysicsWorld.J(po),
                    out var ja, out var jo, out var jn, out float pen)) return false;
            if (pen < -Skin) return false;
            point = (PhysicsWorld.V(ja) + PhysicsWorld.V(jo)) * 0.5f;
            var n = PhysicsWorld.V(jn);
            if (Vector3.Dot(n, pa - po) < 0) n = -n;
            normal = ShapeMath.SafeNormalize(n, ShapeMath.SafeNormalize(pa - po, Vector3.UnitY));
            return true;
        }
        if (ca == co) return false; // two meshes: not supported
        var mesh = (MeshCollider)(ca ? o : a);
        var convexCollider = ca ? a : o;
        var v = new TriangleVisitor { Mesh = mesh, Shape = ca ? sa : so, Position = ca ? pa : po, Rotation = ca ? ra : ro };
        mesh.Bvh.Query(Aabb.Transform(convexCollider._bounds.Expanded(Skin), mesh.InverseWorld), ref v);
        if (!v.Hit) return false;
        point = v.Point;
        normal = convexCollider == a ? v.Normal : -v.Normal;
        return true;
    }
}
