/*
 * Drives scene objects through a headless host one frame at a time and checks when callbacks run,
 * when objects die, and what lookups, scene loads and cloning do with them. Small behaviours log
 * their callbacks or provoke further work from inside one. Destroying an object marks it dead at
 * once but leaves its teardown callbacks to the end of a frame, so the tests look at the state
 * both before and after a step. Each test makes its own host before any scene object, and those
 * that use the recorder also replace its static list.
 */
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Xunit;

namespace Velmor.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so calls from several recorders land in one list in the order they ran. A test
        /// assigns a new list at its start to be rid of entries left by earlier tests.
        /// </summary>
        public static List<string> Calls = new();
        /// <summary>
        /// Set after Add returns, so create and enable calls made inside Add do not carry it yet.
        /// </summary>
        public string Id = "";
        public int Order;
        public override int ExecutionOrder => Order;
        protected override void OnCreate() => Calls.Add(Id + ".create");
        protected override void OnEnable() => Calls.Add(Id + ".enable");
        protected override void OnStart() => Calls.Add(Id + ".start");
        protected override void Update() => Calls.Add(Id + ".update");
        protected override void PostUpdate() => Calls.Add(Id + ".post");
        protected override void OnDisable() => Calls.Add(Id + ".disable");
        protected override void OnDestroy() => Calls.Add(Id + ".destroy");
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public bool SawDeadAtOnce;
        protected override void Update()
        {
            // SceneObject is both a type and an inherited property here: the argument is this
            // behaviour's own object, while Destroy and FindByName are static calls.
            SceneObject.Destroy(SceneObject);
            SawDeadAtOnce = !SceneObject.IsAlive && SceneObject.FindByName(SceneObject.Name) == null;
        }
    }

    /// <summary>
    /// A class rather than a struct, so that every link of a chain adds to the same two counts.
    /// </summary>
    private sealed class Counter { public int Started, Destroyed; }

    /// <summary>Each start enables one more, until <see cref="Left"/> runs out.</summary>
    private sealed class ChainStarter : Behaviour
    {
        public int Left;
        public Counter Count = null!;
        protected override void OnStart()
        {
            Count.Started++;
            // Left and Count are set after Add, which works because the start is left to the frame
            // loop and does not run inside Add. A first link with Left = 99 leads to 100 starts in
            // all.
            if (Left > 0) { var next = new SceneObject("chain").Add<ChainStarter>(); next.Left = Left - 1; next.Count = Count; }
        }
    }

    /// <summary>Each teardown destroys one more new object, until <see cref="Left"/> runs out.</summary>
    private sealed class ChainDestroyer : Behaviour
    {
        public int Left;
        public Counter Count = null!;
        protected override void OnDestroy()
        {
            Count.Destroyed++;
            if (Left <= 0) return;
            var next = new SceneObject("chain").Add<ChainDestroyer>();
            next.Left = Left - 1;
            next.Count = Count;
            // Comes last because the new object's own teardown reads Left and Count. It is queued
            // while a teardown is running, which is what makes the loop need another pass.
            SceneObject.Destroy(next.SceneObject);
        }
    }

    [Fact]
    public void Starts_and_teardowns_beyond_the_pass_guard_finish_on_later_frames_with_one_warning_each()
    {
        using var host = new HeadlessHost();
        var count = new Counter();
        var first = new SceneObject("chain").Add<ChainStarter>();
        first.Left = 99; first.Count = count;
        // Each pass starts one link, which enables the next. The guard stops this frame at 64
        // starts with the 65th link waiting, and the second step runs the other 36.
        host.Step();
        Assert.Equal(FrameLoop.MaxPasses, count.Started);
        host.Step();
        Assert.Equal(100, count.Started);
        var again = new SceneObject("chain").Add<ChainStarter>();
        again.Left = 99; again.Count = count;
        // This chain outruns the guard as well, yet the log below holds just one warning about
        // starts, which proves the "reported once" part.
        host.Step(2);
        Assert.Equal(200, count.Started);

        var doomed = new SceneObject("chain").Add<ChainDestroyer>();
        // 299 further links plus this one make the 300 teardowns expected below.
        doomed.Left = 299; doomed.Count = count;
        SceneObject.Destroy(doomed.SceneObject);
        host.Step(4);
        Assert.Equal(300, count.Destroyed);

        var warnings = host.Log.Texts(Diagnostics.LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Equal("FrameLoop - 1 behaviour(s) still waiting to start after 64 passes in one frame; the rest is left for the next frame (reported once)", warnings[0]);
        Assert.Equal("FrameLoop - 1 destroyed object(s) or component(s) still waiting to be torn down after 64 passes in one frame; the rest is left for the next frame (reported once)", warnings[1]);
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_and_updates_follow_execution_order()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var go = new SceneObject("a");
        var late = go.Add<Recorder>(); late.Id = "late"; late.Order = 10;
        var early = new SceneObject("b").Add<Recorder>(); early.Id = "early"; early.Order = -5;
        // Order is read when the behaviour joins the loop (at enable); re-register to pick the values up.
        late.Enabled = false; late.Enabled = true; early.Enabled = false; early.Enabled = true;
        // Drops what Add and the re-enabling logged, so that only the calls of the coming frame
        // are compared.
        Recorder.Calls.Clear();
        host.Step();
        // Starts follow the order of enabling, and late was re-enabled first. Updates and
        // post-updates go from the lowest execution order to the highest, so -5 comes before 10.
        Assert.Equal(new[] { "late.start", "early.start", "early.update", "late.update", "early.post", "late.post" }, Recorder.Calls);

        Recorder.Calls.Clear();
        SceneObject.Destroy(go);
        Assert.False(go.IsAlive);
        Assert.Empty(Recorder.Calls); // teardown waits for the end of the frame
        host.Step();
        // The destroyed object gets no update in this frame, but it is still disabled before it is
        // destroyed.
        Assert.Equal(new[] { "early.update", "early.post", "late.disable", "late.destroy" }, Recorder.Calls);
    }

    [Fact]
    public void Create_waits_for_activation_and_disable_follows_deactivation()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        parent.SetActive(false);
        // Adding below an inactive parent runs no callback, so Id is in place by the time create
        // is logged as "r.create".
        var r = child.Add<Recorder>(); r.Id = "r";
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.Equal("r.disable", Recorder.Calls[^1]);
        // The child's own flag was never touched. ActiveInTree turns false through the parent
        // alone, and that is enough to disable the behaviour.
        Assert.False(child.ActiveInTree);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Object_destroyed_in_its_own_update_is_dead_at_once_and_torn_down_at_frame_end()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("doomed");
        var d = go.Add<SelfDestroyer>();
        host.Step();
        // The behaviour is dead by now, but the C# instance the test holds can still be read.
        Assert.True(d.SawDeadAtOnce);
        Assert.DoesNotContain(go, host.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void Persistent_objects_and_their_children_survive_a_scene_load()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("next", () => new SceneObject("fresh"));
        var keep = new SceneObject("keep");
        var keptChild = new SceneObject("kept-child", keep.Transform);
        var leaving = new SceneObject("leaving", keep.Transform);
        // Marked while both children are still below it. The move of one child to the root
        // afterwards shows that survival depends on the tree at load time, not at the time of
        // marking.
        host.Engine.Scenes.MarkPersistent(keep);
        var gone = new SceneObject("gone");
        leaving.Transform.SetParent(null);

        var op = host.Engine.Scenes.LoadAsync("next");
        // LoadAsync only queues the load; the old scene's objects go when the next frame runs it.
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.True(keep.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.False(leaving.IsAlive);
        Assert.NotNull(SceneObject.FindByName("fresh"));
        Assert.Same(keptChild, SceneObject.FindByName("kept-child"));
    }

    [Fact]
    public void Finds_by_type_and_name_skip_dead_and_inactive_objects()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a");
        var hidden = new SceneObject("hidden", a.Transform);
        hidden.Add<SelfDestroyer>().Enabled = false;
        hidden.SetActive(false);
        Assert.Null(SceneObject.FindFirst<SelfDestroyer>());
        // The component is disabled and its object is inactive; includeInactive finds it in spite
        // of both.
        Assert.NotNull(SceneObject.FindFirst<SelfDestroyer>(includeInactive: true));
        // The lookup by name takes no notice of the active state, unlike the default lookup by
        // type.
        Assert.Same(hidden, SceneObject.FindByName("hidden"));
        SceneObject.Destroy(a);
        // Destroying the parent hides its child from lookups at once, with no frame in between.
        Assert.Null(SceneObject.FindByName("hidden"));
    }

    private sealed class Holder : Behaviour
    {
        public Transform? Target;
        public Holder? Peer;
        public List<int> Numbers = new();
        public SceneObject? Outside;
    }

    [Fact]
    public void Cloning_remaps_references_inside_the_tree_and_shares_outside_ones()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("tpl");
        var hand = new SceneObject("hand", root.Transform);
        var h = root.Add<Holder>();
        var peer = hand.Add<Holder>();
        // One reference of each kind: a transform and a component inside the tree, a list, and an
        // object outside the tree.
        h.Target = hand.Transform; h.Peer = peer; h.Numbers.Add(3); h.Outside = outside;
        root.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);

        var copy = root.Clone();
        var ch = copy.Get<Holder>()!;
        Assert.Equal("tpl", copy.Name);
        Assert.NotSame(h, ch);
        // The clone's reference must lead to the clone's own hand. If it were copied as it is, it
        // would still point into the template.
        Assert.Same(copy.Transform.Find("hand"), ch.Target);
        Assert.Same(copy.Transform.Find("hand")!.SceneObject.Get<Holder>(), ch.Peer);
        // The list is a new one with equal content, so adding to the copy's numbers leaves the
        // template's alone.
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(new[] { 3 }, ch.Numbers);
        Assert.Same(outside, ch.Outside);
        // Neither root has a parent, so the local position (1, 2, 3) is also the world position of
        // both.
        Assert.Equal(root.Transform.Position, copy.Transform.Position);
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void Update() => Ticks++;
        protected override void PostUpdate() { }
    }

    [Fact]
    public void A_pool_of_inactive_objects_enabled_all_at_once_costs_the_frame_loop_nothing()
    {
        using var host = new HeadlessHost();
        // Made and parked (as pooled effect copies are), then all taken in one frame, more at once
        // than the loop's lists have ever held.
        var pool = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("copy" + i);
            o.Add<Ticker>();
            o.SetActive(false);
            pool.Add(o);
        }
        // Lets the frames that follow the creation run first, so that their allocations stay out
        // of the measurement.
        host.Step(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The measured part covers both the enabling of 300 objects and the two frames that start
        // and update them.
        foreach (var o in pool) o.SetActive(true);
        host.Step(2);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two ticks in two frames: an object enabled between frames is started and updated in the
        // very next one. The check comes after the measurement because assertions may allocate.
        Assert.All(pool, o => Assert.Equal(2, o.Get<Ticker>()!.Ticks));
        Assert.Equal(0, spent);
    }
}

public class FindAfterDestroyTests
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void Components_of_a_destroyed_child_are_not_found_before_the_frame_ends()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var m = child.Add<Marker>();
        // Shows that the lookup works while the child lives, so the null below can only come from
        // the destruction.
        Assert.Same(m, SceneObject.FindFirst<Marker>());
        SceneObject.Destroy(child);
        Assert.False(m.IsAlive);
        Assert.Null(SceneObject.FindFirst<Marker>());
        // Even includeInactive must not bring back a dead component, although no frame has run and
        // its teardown is still due.
        Assert.Null(root.FindInChildren<Marker>(includeInactive: true));
        Assert.Empty(root.FindAllInChildren<Marker>(includeInactive: true));
        Assert.Empty(host.Engine.Scenes.FindAll<Marker>());
    }
}
