/*
 * Tests three basic pieces of the game framework: the entity registry, the state machine and an
 * actor without an object. The state tests use states that write each call into their owner's log,
 * so the order of calls can be compared as a list of strings.
 */
using System.Numerics;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Game.Tests.Framework;

public class EntityAndStateTests
{
    private sealed class Owner { public List<string> Log = new(); }

    /// <summary>
    /// Logs each callback as name and event. The accept flag is what OnMessage returns, which
    /// decides whether a message counts as handled.
    /// </summary>
    private sealed class Named : State<Owner>
    {
        private readonly string _n; private readonly bool _accept;
        public Named(string n, bool accept = false) { _n = n; _accept = accept; }
        public override void Enter(Owner o, object? obj) => o.Log.Add(_n + ".enter");
        public override void Execute(Owner o) => o.Log.Add(_n + ".exec");
        public override void Exit(Owner o) => o.Log.Add(_n + ".exit");
        public override bool OnMessage(Owner o, ref Telegram t) { o.Log.Add(_n + ".msg"); return _accept; }
    }

    [Fact]
    public void Registry_refuses_undefined_and_duplicate_entities()
    {
        using var host = new HeadlessHost();
        var mgr = EntityMgr.Instance;
        var e = new BaseEntity();
        Assert.Equal(-1, e.ID);
        // A default entity has ID -1 and is refused.
        Assert.Equal("Entity Type is UNDEFINED", Assert.Throws<InvalidOperationException>(() => mgr.RegisterEntity(e)).Message);
        var first = new BaseEntity(eEntity_Type.eMob, 900000000);
        mgr.RegisterEntity(first);
        // A different object with the same ID, so it is the ID that makes a duplicate.
        var twin = new BaseEntity(eEntity_Type.eMob, 900000000);
        Assert.Equal("Entity instance already created", Assert.Throws<InvalidOperationException>(() => mgr.RegisterEntity(twin)).Message);
        // Removal has to compare the object and not just the ID, or the twin would remove the
        // first entity.
        mgr.RemoveEntity(twin); // never registered: nothing changes
        Assert.Same(first, mgr.GetEntityFromID(900000000));
        mgr.RemoveEntity(first);
        Assert.Null(mgr.GetEntityFromID(900000000));
    }

    [Fact]
    public void State_machine_runs_global_first_and_reenters_the_same_state()
    {
        var o = new Owner();
        var sm = new StateMachine<Owner>(o);
        var tmp = new Telegram();
        // With no state set, a message is reported as unhandled and nothing throws.
        Assert.False(sm.HandleMessage(ref tmp));
        var a = new Named("a");
        var g = new Named("g", accept: true);
        sm.SetGlobalState(g);
        sm.ChangeState(a);
        sm.Update();
        // Setting the global state does not call its Enter: the log has no g.enter.
        Assert.Equal(new[] { "a.enter", "g.exec", "a.exec" }, o.Log);
        o.Log.Clear();
        sm.ChangeState(a);
        Assert.Equal(new[] { "a.exit", "a.enter" }, o.Log);
        Assert.Same(a, sm.GetPrevState());
        o.Log.Clear();
        // Messages go the other way round from updates: the current state is asked first, and the
        // global one only because a refused.
        Assert.True(sm.HandleMessage(ref tmp));
        Assert.Equal(new[] { "a.msg", "g.msg" }, o.Log);
        o.Log.Clear();
        // This state accepts, so the message must stop there and never reach g.
        sm.ChangeState(new Named("b", accept: true));
        Assert.True(sm.HandleMessage(ref tmp));
        Assert.DoesNotContain("g.msg", o.Log);
    }

    /// <summary>
    /// An actor without an object must answer with defaults instead of throwing.
    /// </summary>
    [Fact]
    public void Actor_without_object_reports_zero_position_and_identity_rotation()
    {
        var a = new Actor();
        Assert.False(a.IsValid);
        Assert.Equal(Vector3.Zero, a.GetPosition());
        Assert.Equal(Quaternion.Identity, a.GetRotation());
    }
}
