/*
 * Checks how an Animator advances state time and what depends on it: clip events, loops, the end
 * of one-shots, the pose written to the bones and the contents of the state record. The tests use
 * small controllers without transitions, so the first state plays until Play is called. Expected
 * times are host frames of 1/60 s times the speed, divided by the clip length. Events are observed
 * by behaviours placed on the animated model before the first step, and in one test also through
 * the animator's EventFired.
 */
using System.Numerics;
using System.Text;
using Velmor.Engine.Animation;
using Xunit;
using static Velmor.Engine.Tests.Animation.AnimFixture;

namespace Velmor.Engine.Tests.Animation;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// At a length of 1 s, seconds and normalised time are the same number, so the event of loop k
    /// is due at k + 0.5.
    /// </summary>
    private static AnimClip LoopWithEventAtHalf()
    {
        var clip = Ramp("loop", 1f, true, Leg, 0, 30);
        clip.AddEvent(0.5f, "AnimEventKeyFunc", "fire");
        return clip;
    }

    [Theory]
    [InlineData(1f, 180, 3)]    // 3 s at speed 1: three loops
    [InlineData(8f, 180, 24)]   // speed 8: 24 loops, still once each
    [InlineData(1f, 29, 0)]     // not yet at 0.5
    [InlineData(8f, 4, 1)]      // 0.53 after four fast frames
    public void Event_fires_once_per_loop_crossing_at_any_speed(float speed, int frames, int expected)
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Single(LoopWithEventAtHalf()));
        anim.Speed = speed;
        var rec = model.Add<EventRecorder>();
        // The recorder reads state time through this reference. Without it each event would be
        // stored at time 0 and fail the lower bound below.
        rec.Animator = anim;
        var calls = new List<(string, string)>();
        // The same event also reaches subscribers, here with its function name, whereas the
        // behaviour callback gets only the parameter.
        anim.EventFired += (fn, p) => calls.Add((fn, p));

        host.Step(frames);

        Assert.Equal(expected, rec.Events.Count);
        Assert.Equal(expected, calls.Count);
        Assert.All(calls, c => Assert.Equal(("AnimEventKeyFunc", "fire"), c));
        // The k-th event arrives in the frame whose advance crossed k + 0.5, never earlier or twice.
        for (int k = 0; k < rec.Events.Count; k++)
        {
            Assert.Equal("fire", rec.Events[k].Param);
            Assert.True(rec.Events[k].Time >= k + 0.5f - 1e-4f, $"event {k} at {rec.Events[k].Time}");
            // One frame advances the state by speed / 60, so an event can be seen at most that
            // much late: at speed 8, event 0 must arrive between 0.5 and 0.633. The 1e-4 absorbs
            // rounding in the summed time.
            Assert.True(rec.Events[k].Time < k + 0.5f + speed / 60f + 1e-4f, $"event {k} at {rec.Events[k].Time}");
        }
    }

    [Fact]
    public void Very_high_speed_delivers_every_crossing_of_the_frame()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Single(LoopWithEventAtHalf()));
        anim.Speed = 600f; // ten loops per 1/60 s frame
        var rec = model.Add<EventRecorder>();
        host.Step();
        // The first frame runs from 0 to 10 and passes 0.5, 1.5 and so on up to 9.5. Events are
        // therefore counted per crossing, not limited to one per frame.
        Assert.Equal(10, rec.Events.Count);
        host.Step();
        Assert.Equal(20, rec.Events.Count);
    }

    [Fact]
    public void Events_at_the_loop_start_fire_on_entry_and_once_per_wrap()
    {
        using var host = Host();
        var model = Model();
        var clip = Ramp("loop", 0.5f, true, Leg, 0, 30);
        clip.AddEvent(0f, "f", "start");
        var anim = Attach(model, Single(clip));
        var rec = model.Add<EventRecorder>();
        host.Step(60); // 1 s = 2 loops: at 0, 1 (and 2 at exactly the last frame edge at most)
        // Sixty summed frames may end slightly below or at 2, so the expectation follows the time
        // actually reached: a floor of 1 means two events, a floor of 2 means three. The added one
        // is the event fired on entry.
        int loops = (int)Math.Floor(anim.GetCurrentState(0).NormalizedTime);
        Assert.Equal(loops + 1, rec.Events.Count);
    }

    [Fact]
    public void One_shot_normalised_time_passes_one_and_stays_with_the_last_pose()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Single(Ramp("once", 0.5f, false, Leg, 0, 40)));
        // 20 frames are 0.333 s, or 0.667 of the 0.5 s clip.
        host.Step(20);
        var mid = anim.GetCurrentState(0);
        Assert.InRange(mid.NormalizedTime, 0.6f, 0.7f);
        Assert.False(mid.Loop);
        Assert.Equal(0.5f, mid.Length);
        // After 60 frames the normalised time is about 2, well past the end, while the pose stays
        // at the ramp's last value instead of wrapping or extrapolating.
        host.Step(40);
        float t1 = anim.GetCurrentState(0).NormalizedTime;
        Assert.True(t1 >= 1f);
        Assert.Equal(40f, Pitch(model, Leg), 2);
        host.Step(30);
        float t2 = anim.GetCurrentState(0).NormalizedTime;
        Assert.True(t2 > t1, "normalised time keeps counting past the end");
        Assert.Equal(40f, Pitch(model, Leg), 2);
    }

    [Fact]
    public void Looping_normalised_time_counts_loops_and_the_pose_wraps()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Single(Ramp("loop", 1f, true, Leg, 0, 40)));
        host.Step(150); // 2.5 s
        var s = anim.GetCurrentState(0);
        // The whole part counts finished loops and the fraction places the pose: 0.5 of a ramp
        // from 0 to 40 gives the 20 degrees checked below.
        Assert.Equal(2.5f, s.NormalizedTime, 3);
        Assert.True(s.Loop);
        Assert.Equal(20f, Pitch(model, Leg), 1);
    }

    [Fact]
    public void State_record_hashes_are_the_documented_text_hashes()
    {
        // Reference values of FNV-1a 32 bit, and an independent byte-wise computation for non-ASCII text.
        Assert.Equal(unchecked((int)0x811C9DC5), Animator.Hash(""));
        Assert.Equal(unchecked((int)0xE40C292C), Animator.Hash("a"));
        Assert.Equal(unchecked((int)0xBF9CF968), Animator.Hash("foobar"));
        // ASCII text cannot show whether characters or UTF-8 bytes are hashed, because both give
        // the same values; this text can.
        Assert.Equal(Fnv("Zombie ÄÖ 走る"), Animator.Hash("Zombie ÄÖ 走る"));

        using var host = Host();
        var model = Model();
        var graph = Graph("""
            {"layers":[{"name":"Base Layer","states":[{"name":"Shot","clip":"c","tag":"Attack","speed":2}]}]}
            """, Hold("c", 1f, true, (Leg, 10)));
        var anim = Attach(model, graph);
        host.Step();
        var s = anim.GetCurrentState(0);
        Assert.Equal(Animator.Hash("Base Layer.Shot"), s.FullPathHash);
        Assert.Equal(Animator.Hash("Shot"), s.ShortNameHash);
        Assert.Equal(Animator.Hash("Attack"), s.TagHash);
        Assert.Equal(2f, s.Speed);
        // With no speed parameter in the state, the multiplier stays at a neutral 1.
        Assert.Equal(1f, s.SpeedMultiplier);
        Assert.True(s.IsName("Shot"));
        Assert.True(s.IsName("Base Layer.Shot"));
        Assert.False(s.IsName("Idle"));
        Assert.True(s.IsTag("Attack"));
        // One frame at the state's speed of 2 counts double: 2/60 of a 1 s clip.
        Assert.Equal(2f / 60f, s.NormalizedTime, 4);
    }

    /// <summary>
    /// Computes FNV-1a over UTF-8 bytes: XOR first, then multiply, an order that must not be
    /// swapped. The uint product is meant to wrap at 32 bits, and the result is reinterpreted as a
    /// signed int to compare with Animator.Hash.
    /// </summary>
    private static int Fnv(string s)
    {
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(s)) { h ^= b; h *= 16777619; }
        return unchecked((int)h);
    }

    [Fact]
    public void Disabled_animator_freezes_pose_time_and_events()
    {
        using var host = Host();
        var model = Model();
        var clip = Ramp("loop", 1f, true, Leg, 0, 60);
        clip.AddEvent(0.5f, "f", "e");
        var anim = Attach(model, Single(clip));
        var rec = model.Add<EventRecorder>();
        // Stops at 0.2, before the event at 0.5.
        host.Step(12);
        anim.Enabled = false;
        float pitch = Pitch(model, Leg), nt = anim.GetCurrentState(0).NormalizedTime;
        // Long enough for a running state to pass the event, so an empty list proves that time
        // stood still.
        host.Step(60);
        Assert.Equal(pitch, Pitch(model, Leg), 4);
        Assert.Equal(nt, anim.GetCurrentState(0).NormalizedTime);
        Assert.Empty(rec.Events);
        anim.Enabled = true;
        host.Step(30);
        Assert.True(anim.GetCurrentState(0).NormalizedTime > nt + 0.45f);
        // Resuming at 0.2 for half a second reaches 0.7 and crosses the event once. Catching up on
        // the disabled second would end near 1.7 and fire twice.
        Assert.Single(rec.Events);
    }

    /// <summary>Bends bones after the animation pass, as a game bends the spine towards its aim.</summary>
    private sealed class Bender : Behaviour
    {
        /// <summary>
        /// Filled in Update, before the animation writes, so each entry is the final rotation of
        /// the previous frame, including that frame's bend.
        /// </summary>
        public readonly List<Quaternion> SeenBeforeAnimation = new();
        /// <summary>
        /// Must be set before the first step, as both callbacks use it without a null check.
        /// </summary>
        public Transform? Bone;
        public static readonly Quaternion Bend = MathX.AngleAxis(15f, Vector3.UnitY);
        protected override void Update() => SeenBeforeAnimation.Add(Bone!.LocalRotation);
        protected override void PostUpdate()
        {
            // Changes the current values instead of assigning fixed ones, so the edits would add
            // up frame after frame if the animation did not rewrite the bone.
            Bone!.LocalRotation = Bend * Bone.LocalRotation;
            Bone.LocalPosition += new Vector3(0, 0, 0.1f);
        }
    }

    [Fact]
    public void Bones_no_playing_clip_animates_get_their_bind_pose_so_edits_never_accumulate()
    {
        using var host = Host();
        var model = Model();
        // The playing clip animates the leg only; the other state's clip makes the spine a bound bone.
        var graph = Single(Hold("legs", 1f, true, (Leg, 20)), Hold("spine", 1f, true, (Spine, 45)));
        var anim = Attach(model, graph);
        var spine = model.Transform.Find(Spine)!;
        var leg = model.Transform.Find(Leg)!;
        // Two instances on one object, one for a bone the playing clip does not animate and one
        // for a bone it does.
        var benders = new[] { model.Add<Bender>(), model.Add<Bender>() };
        benders[0].Bone = spine;
        benders[1].Bone = leg;
        host.Step(10);

        // Each frame starts from the pose the animation wrote plus exactly one bend.
        foreach (var q in benders[0].SeenBeforeAnimation.Skip(2))
            Assert.True(AngleBetween(q, Bender.Bend) < 0.05f, $"spine drifted to {AngleBetween(q, Bender.Bend)}°");
        // The clip's 20 degree pitch with one bend applied from the left, in the same order as
        // PostUpdate.
        var legPose = Bender.Bend * MathX.Euler(20, 0, 0);
        // The first sample precedes any animation or bend, so the early entries are skipped and
        // the settled ones compared.
        foreach (var q in benders[1].SeenBeforeAnimation.Skip(2))
            Assert.True(AngleBetween(q, legPose) < 0.05f);
        // Ten frames without a reset would have moved the bone by 1.0 instead of 0.1. The leg
        // behaves the same, because its clip has a rotation curve but none for position.
        Assert.Equal(SpineBind.Z + 0.1f, spine.LocalPosition.Z, 4); // position channel: bind + one frame's edit
        Assert.Equal(LegBind.Z + 0.1f, leg.LocalPosition.Z, 4);
    }

    [Fact]
    public void Non_finite_speed_holds_the_state_and_recovers()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Single(Ramp("loop", 1f, true, Leg, 0, 60)));
        host.Step(6);
        // NaN added to the state time would stay there for good. Time has to hold at 0.1 instead,
        // so that normal speed can continue from it to 0.2, or 12 of the ramp's 60 degrees.
        anim.Speed = float.NaN;
        host.Step(6);
        Assert.Equal(0.1f, anim.GetCurrentState(0).NormalizedTime, 3);
        anim.Speed = 1f;
        host.Step(6);
        Assert.Equal(0.2f, anim.GetCurrentState(0).NormalizedTime, 3);
        Assert.Equal(12f, Pitch(model, Leg), 1);
    }

    [Fact]
    public void Play_jumps_without_events_and_reports_unknown_states()
    {
        using var host = Host();
        var model = Model();
        var clip = Ramp("b", 1f, false, Leg, 0, 90);
        clip.AddEvent(0.25f, "f", "skipped");
        var anim = Attach(model, Single(Hold("a", 1f, true, (Leg, 5)), clip));
        var rec = model.Add<EventRecorder>();
        host.Step();
        // Starts beyond the event at 0.25. A jump is not a crossing, so the event must not be
        // delivered, and the new state is reported before any step.
        Assert.True(anim.Play("S_b", 0, 0.5f));
        Assert.True(anim.GetCurrentState(0).IsName("S_b"));
        host.Step();
        Assert.Empty(rec.Events);
        // One frame after 0.5 the ramp stands at 45 + 90/60 = 46.5 degrees.
        Assert.InRange(Pitch(model, Leg), 45f, 47f);
        Assert.True(anim.Play("Base Layer.S_a"));
        // An unknown name returns false and logs the name instead of throwing.
        Assert.False(anim.Play("Nope"));
        Assert.Contains(host.Log.Entries, e => e.Text.Contains("has no state 'Nope'"));
    }

    [Fact]
    public void Clones_play_independently_from_their_source()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Single(Ramp("loop", 1f, true, Leg, 0, 60)));
        anim.Speed = 2f;
        host.Step(10);
        // The clone takes over the speed and shares the controller instance, but starts its own
        // state time at 0.
        var copy = model.Clone();
        var copyAnim = copy.Get<Animator>()!;
        Assert.Same(anim.Controller, copyAnim.Controller);
        Assert.Equal(2f, copyAnim.Speed);
        host.Step(10);
        // The source has run 20 frames at speed 2 and the clone 10, giving 40/60 and 20/60.
        Assert.Equal(40f / 60f, anim.GetCurrentState(0).NormalizedTime, 3);
        Assert.Equal(20f / 60f, copyAnim.GetCurrentState(0).NormalizedTime, 3);
        Assert.NotEqual(Pitch(model, Leg), Pitch(copy, Leg));
    }

    [Fact]
    public void Failing_event_handler_is_logged_and_others_still_receive_the_event()
    {
        using var host = Host();
        var model = Model();
        var clip = Ramp("loop", 1f, true, Leg, 0, 60);
        clip.AddEvent(0.1f, "f", "e");
        var anim = Attach(model, Single(clip));
        model.Add<Thrower>();
        var rec = model.Add<EventRecorder>();
        // 10 frames reach 0.167 and pass the event at 0.1 once.
        host.Step(10);
        Assert.Single(rec.Events);
        Assert.Contains(host.Log.Entries, e => e.Text.Contains("Thrower.OnAnimEvent"));
    }

    /// <summary>
    /// The log check looks for this class and method name, so renaming the class means changing the
    /// expected text.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected override void OnAnimEvent(string parameter) => throw new InvalidOperationException("boom");
    }
}
