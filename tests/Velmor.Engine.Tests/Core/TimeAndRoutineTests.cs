/*
 * Steps a headless host with a chosen frame length and checks the clock, fixed steps, routines and
 * delayed calls against it. Since each step advances real time by a known amount, the frame in
 * which a wait ends can be worked out exactly. Routines log the frame number on both sides of a
 * wait, and the tests look for those entries.
 */
using Velmor.Engine;
using Velmor.Engine.Hosting;
using Velmor.Engine.Routines;
using Xunit;

namespace Velmor.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class Owner : Behaviour { }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_clock_and_fixed_steps_but_not_real_clock()
    {
        using var host = new HeadlessHost(0.02f);
        var c = new SceneObject("c").Add<FixedCounter>();
        host.Step(); // a behaviour joins the fixed steps after its start, at the end of its first frame
        // Whatever the first frame counted is dropped, so the ten frames below start from zero.
        c.Steps = 0;
        host.Step(10);
        Assert.Equal(10, c.Steps);
        var clock = host.Engine.Clock;
        double now = clock.Now, real = clock.RealNow;
        clock.Scale = 0;
        host.Step(10);
        Assert.Equal(10, c.Steps);
        Assert.Equal(now, clock.Now);
        // Ten frames of 0.02 s went by on the real clock, while the scaled one stood still.
        Assert.Equal(real + 0.2, clock.RealNow, 5);
        clock.Scale = 0.5f;
        host.Step(4);
        // Four frames of 0.02 s at half speed make 0.04 s of scaled time, which is two fixed steps
        // on top of the ten.
        Assert.Equal(12, c.Steps);
    }

    [Fact]
    public void Long_frames_are_clamped()
    {
        using var host = new HeadlessHost(5f);
        host.Step();
        // The host asks for frames of 5 s, and the clock cuts the delta to a third of a second.
        Assert.Equal(1f / 3f, host.Engine.Clock.RealDelta, 5);
    }

    /// <summary>
    /// Yields whatever wait it is given, so one routine serves for all kinds. The log shows the
    /// frame it began in and the frame it resumed in.
    /// </summary>
    private static IEnumerator<object?> Log(List<string> log, string tag, object? wait)
    {
        log.Add(tag + ":begin@" + Time.Frame);
        yield return wait;
        log.Add(tag + ":end@" + Time.Frame);
    }

    private static IEnumerator<object?> Nested(List<string> log)
    {
        log.Add("outer@" + Time.Frame);
        // Yielding another routine suspends this one until the inner has ended. Both finish in the
        // same frame, so no extra frame is lost on the way out.
        yield return Log(log, "inner", null);
        log.Add("outer-after@" + Time.Frame);
    }

    [Fact]
    public void Every_kind_of_wait_resumes_when_it_should()
    {
        using var host = new HeadlessHost(0.1f);
        var engine = host.Engine;
        host.Step(); // frame 1
        var log = new List<string>();
        bool flag = false;
        var op = new AsyncOp();
        engine.Routines.Start(Log(log, "null", null));
        engine.Routines.Start(Log(log, "secs", Wait.Seconds(0.25f)));
        engine.Routines.Start(Log(log, "until", Wait.Until(() => flag)));
        engine.Routines.Start(Log(log, "op", op));
        engine.Routines.Start(Nested(log));
        Assert.Contains("null:begin@1", log); // runs synchronously to the first yield
        Assert.Contains("inner:begin@1", log);
        host.Step(); // 2
        Assert.Contains("null:end@2", log);
        Assert.Contains("inner:end@2", log);
        Assert.Contains("outer-after@2", log);
        Assert.DoesNotContain(log, l => l.StartsWith("secs:end"));
        // The wait is 0.25 s and frames last 0.1 s: after frame 3 only 0.2 s have passed, so frame
        // 4 is the first to reach it.
        host.Step(2); // 3, 4: 0.3 s passed
        Assert.Contains("secs:end@4", log);
        // Both change between frames, so the routines notice them in the next one.
        flag = true; op.Complete();
        host.Step(); // 5
        Assert.Contains("until:end@5", log);
        Assert.Contains("op:end@5", log);
    }

    [Fact]
    public void Scheduler_kill_all_stops_delayed_calls_and_its_routines_but_not_owned_ones()
    {
        using var host = new HeadlessHost(0.1f);
        var engine = host.Engine;
        var owner = new SceneObject("o").Add<Owner>();
        var log = new List<string>();
        int calls = 0;
        engine.Scheduler.Delay(0.15f, () => calls++);
        var scheduled = engine.Scheduler.Start(Log(log, "sched", Wait.Seconds(1)));
        // Started through the behaviour, not through the scheduler, which is why KillAll leaves it
        // running. Its 0.3 s end well within the five frames.
        var owned = owner.StartRoutine(Log(log, "owned", Wait.Seconds(0.3f)));
        engine.Scheduler.KillAll();
        host.Step(5);
        Assert.Equal(0, calls);
        Assert.False(scheduled.IsActive);
        Assert.True(owned.IsDone);
        Assert.Contains(log, l => l.StartsWith("owned:end"));
        Assert.DoesNotContain(log, l => l.StartsWith("sched:end"));

        // The scheduler takes new calls after KillAll. A delay of 0.15 s falls due in the second
        // frame of 0.1 s.
        engine.Scheduler.Delay(0.15f, () => calls++);
        host.Step(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pooled_delay_fires_cancels_by_token_and_allocates_nothing_once_its_entries_exist()
    {
        using var host = new HeadlessHost(0.1f);
        var scheduler = host.Engine.Scheduler;
        int calls = 0;
        // One delegate held in a local, so that passing it again allocates nothing in the measured
        // loop.
        Action call = () => calls++;
        // Two entries in the pool: one call that runs and one that is cancelled.
        scheduler.Delay(0.15f, call, out var first);
        scheduler.Delay(0.15f, call, out var cancelled);
        cancelled.Cancel();
        Assert.True(first.IsActive);
        Assert.False(cancelled.IsActive);
        host.Step(2);
        Assert.Equal(1, calls);
        Assert.False(first.IsActive);
        // Entries go back to the pool whether their call ran or was cancelled.
        Assert.Equal(2, scheduler.FreeEntries);

        // A stale token cancels nothing: its entry now serves a later call.
        scheduler.Delay(0.15f, call, out var reused);
        first.Cancel();
        Assert.True(reused.IsActive);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            scheduler.Delay(0.05f, call, out var t);
            // Even rounds cancel and odd rounds let the call run in the following step, since 0.05
            // s is shorter than a frame. That gives 25 calls out of 50.
            if (i % 2 == 0) t.Cancel();
            host.Step(1);
        }
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step(2);
        Assert.Equal(0, spent);
        // One call from the first delay, one from the reused entry, which falls due inside the
        // loop, and 25 from the loop itself.
        Assert.Equal(1 + 1 + 25, calls);
    }

    [Fact]
    public void Owned_routines_stop_when_the_owner_is_destroyed_or_deactivated()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").Add<Owner>();
        var b = new SceneObject("b").Add<Owner>();
        var log = new List<string>();
        var ra = a.StartRoutine(Log(log, "a", null));
        var rb = b.StartRoutine(Log(log, "b", null));
        SceneObject.Destroy(a.SceneObject);
        b.SceneObject.SetActive(false);
        host.Step();
        Assert.True(ra.IsDone); Assert.True(rb.IsDone);
        // Both began at once, before any frame had run, and neither got past its wait.
        // Deactivating an owner ends its routine just as destroying it does.
        Assert.Equal(new[] { "a:begin@0", "b:begin@0" }, log);
    }

    [Fact]
    public void End_of_frame_and_fixed_step_waits()
    {
        // Frames as long as a fixed step, so that the next frame contains one and the fixed wait
        // can end in it.
        using var host = new HeadlessHost(0.02f);
        host.Step();
        var log = new List<string>();
        host.Engine.Routines.Start(Log(log, "eof", Wait.EndOfFrame));
        host.Engine.Routines.Start(Log(log, "fixed", Wait.FixedStep));
        host.Step();
        Assert.Contains("eof:end@2", log);
        Assert.Contains("fixed:end@2", log);
    }
}
