using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velmor.Engine.Diagnostics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmor.Engine.Physics;

/// <summary>
/// Makes the rigid-body library's contact storage as large as the simulation can need before
/// play, so a fight never grows it inside a step. Left alone, the library makes new contact
/// records (and grows the sets that hold them) whenever falling bodies reach a new peak of
/// simultaneous contacts, and keeps them pooled afterwards: bytes in the middle of a firefight.
/// Sized from what the world holds: every shape of a body that can move (a ragdoll bone lies on
/// the ground and touches a neighbour), and every fixed surface by how many bodies can lie on it.
/// </summary>
internal sealed class ContactReserve
{
    /// <summary>Contacts held ready for each shape of a body that can move (with room for the library's table spreading them unevenly).</summary>
    public const int ContactsPerMovingShape = 4;
    /// <summary>Contacts one moving body can have at once (the ground under it, walls, other bodies).</summary>
    public const int MovingBodyContacts = 8;
    /// <summary>Bodies one moving body can be joined to at once (its ragdoll joints and the bodies it lies on).</summary>
    public const int MovingBodyConnections = 32;
    /// <summary>Bodies of one heap lying on each other (a few ragdolls), the room of each body's island.</summary>
    public const int HeapBodies = 48;
    /// <summary>Square metres of a fixed surface one lying body takes (a bone's footprint with room around it).</summary>
    private const float AreaPerContact = 0.08f;

    private JBody? _first, _second;
    private readonly List<Arbiter> _made = new();
    private bool _internalsMissing;

    /// <summary>Contacts the library holds ready for the whole world.</summary>
    public int Reserved { get; private set; }

    /// <summary>
    /// Grows the library's pool of contact records (and the table that finds them) to
    /// <paramref name="contacts"/>: makes that many contacts at once between two shapeless fixed
    /// bodies out of the collision search, then removes them, which leaves them pooled.
    /// </summary>
    public void Reserve(World world, int contacts)
    {
        if (contacts <= Reserved || world.IsDisposed) return;
        _first ??= Hidden(world);
        _second ??= Hidden(world);
        var (lo, _) = World.RequestId(contacts);
        _made.Clear();
        if (_made.Capacity < contacts) _made.Capacity = contacts;
        for (int i = 0; i < contacts; i++)
        {
            world.GetOrCreateArbiter(lo + (ulong)i, lo + (ulong)i, _first, _second, out var arbiter);
            _made.Add(arbiter);
        }
        for (int i = 0; i < _made.Count; i++) world.Remove(_made[i]);
        _made.Clear();
        Reserved = contacts;
    }

    /// <summary>
    /// Makes, in a hidden place far below any level, a crowd of <paramref name="bodies"/>
    /// throw-away bodies of one shape each: piles of bone-sized capsules on a floor, each pile
    /// leaning on the next, all falling fast. The next step runs them with the world, so the library
    /// meets a burst of falls once (contacts, the islands of bodies lying on each other, the sweeps
    /// of fast bodies) and keeps what it made for them pooled; <see cref="Settle"/> then parts and
    /// removes them. Nothing of the game touches them: our queries have their own trees.
    /// </summary>
    public void StageCrowd(World world, int bodies)
    {
        if (bodies <= 0 || world.IsDisposed) return;
        const int Pile = 11;
        const float Radius = 0.1f, Length = 0.3f, Pitch = 0.19f;
        int piles = (bodies + Pile - 1) / Pile;
        int side = (int)MathF.Ceiling(MathF.Sqrt(piles));
        float width = side * Pitch + 2f;
        _crowdFloor = world.CreateRigidBody();
        _crowdFloor.AddShape(new BoxShape(width, 1f, width), MassInertiaUpdateMode.Preserve);
        _crowdFloor.Position = new JVector(0f, HiddenDepth - 0.5f, 0f);
        _crowdFloor.MotionType = MotionType.Static;
        for (int i = 0; i < bodies; i++)
        {
            int pile = i / Pile, level = i % Pile;
            var b = world.CreateRigidBody();
            // Its island goes to the library's pool with it: the same room as a game body's.
            SizeMoving(b);
            // Upright capsules just touching the floor, the one below and the next piles.
            b.AddShape(new CapsuleShape(Radius, Length));
            b.Position = new JVector((pile % side) * Pitch - width * 0.5f + 1f, HiddenDepth + Radius + Length * 0.5f - 0.01f + level * (Length + 2f * Radius - 0.02f),
                (pile / side) * Pitch - width * 0.5f + 1f);
            b.Velocity = new JVector((i & 1) == 0 ? 60f : -60f, -150f, (i & 2) == 0 ? 60f : -60f);
            b.EnableCcd = true;
            _crowd.Add(b);
        }
        _crowdSteps = 0;
    }

    /// <summary>After a step: the crowd is pulled apart once (its contacts break in the next step), then removed.</summary>
    public void Settle(World world)
    {
        if (_crowdFloor == null) return;
        if (world.IsDisposed) { _crowd.Clear(); _crowdFloor = null; return; }
        if (++_crowdSteps == 1)
        {
            for (int i = 0; i < _crowd.Count; i++) _crowd[i].Velocity = new JVector((i & 1) == 0 ? 40f : -40f, 40f, 0f);
            return;
        }
        for (int i = 0; i < _crowd.Count; i++) world.Remove(_crowd[i]);
        _crowd.Clear();
        SizeSweepHits(world);
        world.Remove(_crowdFloor);
        _crowdFloor = null;
    }

    /// <summary>Height of the hidden place, metres: far below any level.</summary>
    private const float HiddenDepth = -20000f;
    private readonly List<JBody> _crowd = new();
    private JBody? _crowdFloor;
    private int _crowdSteps;

    private static JBody Hidden(World world)
    {
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        return b;
    }

    /// <summary>Sizes a moving body's own contact and connection sets.</summary>
    public void SizeMoving(JBody body) => Size(body, MovingBodyContacts, MovingBodyConnections, HeapBodies);

    /// <summary>Sizes a fixed body's contact set by the largest face of its bounds, at most the world's reserve.</summary>
    public void SizeFixed(JBody body, in Aabb bounds)
    {
        var s = bounds.Size;
        float face = MathF.Max(s.X * s.Z, MathF.Max(s.X * s.Y, s.Y * s.Z));
        int contacts = float.IsFinite(face) ? (int)MathF.Min(face / AreaPerContact, int.MaxValue / 2) : 0;
        Size(body, Math.Clamp(contacts, MovingBodyContacts, Math.Max(MovingBodyContacts, Reserved)), 0);
    }

    // The library offers no capacity for a body's own sets (nor for its islands') and fills them
    // only inside its step, so they are reached by name. Should a later version rename them, the
    // sets grow on their own as before and the log says so once.
    private void Size(JBody body, int contacts, int connections, int heap = 0)
    {
        if (_internalsMissing) return;
        try
        {
            ContactsOf(body).EnsureCapacity(contacts);
            if (connections > 0) { var c = ConnectionsOf(body); if (c.Capacity < connections) c.Capacity = connections; }
            if (heap > 0 && body.Island is { } island) IslandBodiesOf(island).EnsureCapacity(heap);
        }
        catch (MissingFieldException e) { Missing(e); }
    }

    /// <summary>Room for as many islands falling asleep in one step as there are moving bodies.</summary>
    public void SizeWorld(World world, int movingBodies)
    {
        if (_internalsMissing) return;
        try { SleepingIslandsOf(world).EnsureCapacity(movingBodies); }
        catch (MissingFieldException e) { Missing(e); }
    }

    /// <summary>Hits each fast shape's sweep can hold before its list grows.</summary>
    private const int SweepHits = 16;

    /// <summary>
    /// The sweeps the crowd made are reused by the game's fast bodies, each with its own list of
    /// hits, and a sweep that met nothing in the crowd would grow its list at its first hit in play.
    /// Their type is private to the library, so they are reached by reflection, once per crowd.
    /// </summary>
    private void SizeSweepHits(World world)
    {
        if (_internalsMissing) return;
        const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (typeof(World).GetField("ccdQueries", Fields)?.GetValue(world) is not System.Collections.IList queries)
        {
            Missing(new MissingFieldException(nameof(World), "ccdQueries"));
            return;
        }
        foreach (var query in queries)
        {
            var hits = query?.GetType().GetField("Hits", Fields)?.GetValue(query);
            var capacity = hits?.GetType().GetProperty("Capacity");
            if (capacity == null) { Missing(new MissingFieldException("CcdQuery", "Hits")); return; }
            if ((int)capacity.GetValue(hits)! < SweepHits) capacity.SetValue(hits, SweepHits);
        }
    }

    private void Missing(MissingFieldException e)
    {
        _internalsMissing = true;
        Log.Warning($"Physics - the simulation's contact sets cannot be sized in advance ({e.Message}); they grow during play");
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    private static extern ref Stack<(Jitter2.Collision.Island, bool)> SleepingIslandsOf(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodiesOf(Jitter2.Collision.Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);
}
