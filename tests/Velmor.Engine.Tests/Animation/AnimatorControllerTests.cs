/*
 * Drives an Animator with controllers written as inline JSON and checks which state plays, at what
 * normalised time, and what pose reaches the bones. Each test builds its own headless host and
 * model, attaches a graph made of constant or linear clips, sets parameters and steps the host
 * before reading the state they should lead to. Where clips hold different pitches, one pitch
 * reading tells which clip, or which mix of clips, wrote the bone. Time expectations count host
 * frames of 1/60 s, so step counts, clip lengths and fade durations have to be changed together.
 */
using Velmor.Engine.Animation;
using Xunit;
using static Velmor.Engine.Tests.Animation.AnimFixture;

namespace Velmor.Engine.Tests.Animation;

/// <summary>
/// Full-path hashes, short names and layer-qualified names are used interchangeably below to
/// identify a state; the layer name "Base Layer" is part of the path, so renaming it in a graph
/// changes the hashes.
/// </summary>
public class AnimatorControllerTests
{
    /// <summary>
    /// The any-state rules cover an int compared for equality and for less-than, a float threshold,
    /// and a bool and a trigger tested without an operator. Shot is the one state with a transition
    /// of its own, which makes it leave as soon as ActionID is no longer 1024. Low plays the same
    /// clip as Idle, so the two can be told apart by state name but not by pose.
    /// </summary>
    private const string ActionGraph = """
        {
          "parameters": [
            { "name": "ActionID", "type": "int" },
            { "name": "Aimed", "type": "float" },
            { "name": "Crouch", "type": "bool" },
            { "name": "Fire", "type": "trigger" }
          ],
          "layers": [{
            "name": "Base Layer",
            "defaultState": "Idle",
            "states": [
              { "name": "Idle", "clip": "idle" },
              { "name": "Shot", "clip": "shot",
                "transitions": [ { "to": "Idle", "conditions": [ { "param": "ActionID", "op": "!=", "value": 1024 } ] } ] },
              { "name": "Aim", "clip": "aim" },
              { "name": "Crouch", "clip": "crouch" },
              { "name": "Burst", "clip": "burst" },
              { "name": "Low", "clip": "idle" }
            ],
            "anyState": [
              { "to": "Shot", "conditions": [ { "param": "ActionID", "op": "==", "value": 1024 } ] },
              { "to": "Low", "conditions": [ { "param": "ActionID", "op": "<", "value": 0 } ] },
              { "to": "Aim", "conditions": [ { "param": "Aimed", "op": ">", "value": 0.5 } ] },
              { "to": "Crouch", "conditions": [ { "param": "Crouch" } ] },
              { "to": "Burst", "conditions": [ { "param": "Fire" } ] }
            ]
          }]
        }
        """;

    /// <summary>
    /// Clip names must match the "clip" fields of the JSON, because the graph looks them up by
    /// name. The leg pitches rise in steps of ten, from 0 for idle to 40 for burst, which makes
    /// each clip recognisable from one bone.
    /// </summary>
    private static AnimGraph Actions() => Graph(ActionGraph,
        Hold("idle", 1f, true, (Leg, 0)), Hold("shot", 0.5f, true, (Leg, 10)), Hold("aim", 1f, true, (Leg, 20)),
        Hold("crouch", 1f, true, (Leg, 30)), Hold("burst", 1f, false, (Leg, 40)));

    /// <summary>
    /// The rows sit on both sides of each numeric condition: 1024 matches and 1023 does not, -3 is
    /// below 0, 0.9 is above 0.5 and 0.4 is not. Rows that expect Idle show that a failed condition
    /// leaves the default state playing.
    /// </summary>
    [Theory]
    [InlineData("ActionID", 1024f, "Shot")]
    [InlineData("ActionID", 1023f, "Idle")]
    [InlineData("ActionID", -3f, "Low")]
    [InlineData("Aimed", 0.9f, "Aim")]
    [InlineData("Aimed", 0.4f, "Idle")]
    [InlineData("Crouch", 1f, "Crouch")]
    [InlineData("Fire", 1f, "Burst")]
    public void Parameter_conditions_enter_the_mapped_state(string param, float value, string expected)
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Actions());
        // Enters the default state before the parameter changes, so the second step has to make a
        // real transition out of Idle.
        host.Step();
        // The setter has to fit the declared type, since a mistyped write is ignored with a
        // warning and would also break the empty-log check at the end. The trigger takes no value,
        // so the row's 1 is unused there.
        switch (param)
        {
            case "ActionID": anim.SetInt(param, (int)value); break;
            case "Aimed": anim.SetFloat(param, value); break;
            case "Crouch": anim.SetBool(param, value != 0); break;
            default: anim.SetTrigger(param); break;
        }
        host.Step();
        var s = anim.GetCurrentState(0);
        Assert.True(s.IsName(expected), $"plays {s}");
        // The full path is the layer name, a dot and the state name, hashed as one text.
        Assert.Equal(Animator.Hash("Base Layer." + expected), s.FullPathHash);
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Action_ids_drive_state_changes_both_ways_and_triggers_are_consumed()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Actions());
        // Set before the first step, so the any-state rule already holds in the first frame and
        // Shot receives all three frames of time.
        anim.SetInt("ActionID", 1024);
        host.Step(3);
        Assert.True(anim.GetCurrentState(0).IsName("Shot"));
        float nt = anim.GetCurrentState(0).NormalizedTime;
        // Three frames of 1/60 s on a 0.5 s clip give 0.1. A restart in each frame would leave
        // only one frame's share, about 0.033.
        Assert.Equal(3f / 60f / 0.5f, nt, 3); // any-state does not restart the playing state every frame
        Assert.Equal(10f, Pitch(model, Leg), 2);
        // Zero satisfies Shot's own "!= 1024" condition and none of the any-state rules, so the
        // way back to Idle is the state's transition.
        anim.SetInt("ActionID", 0);
        host.Step();
        Assert.True(anim.GetCurrentState(0).IsName("Idle"));

        anim.SetTrigger("Fire");
        // A pending trigger can be read like a bool until a transition uses it up, which the same
        // read after the step shows.
        Assert.True(anim.GetBool("Fire"));
        host.Step();
        Assert.True(anim.GetCurrentState(0).IsName("Burst"));
        Assert.False(anim.GetBool("Fire"));
        // Burst has no transition of its own and no any-state condition holds any more, so it
        // keeps playing.
        host.Step(5);
        Assert.True(anim.GetCurrentState(0).IsName("Burst"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_and_change_nothing()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Actions());
        // The name differs from ActionID only in the case of its last letter, so this also pins
        // down that lookup is case-sensitive. Three identical calls must leave a single warning,
        // or a per-frame caller would flood the log.
        for (int i = 0; i < 3; i++) anim.SetInt("ActionId", 1024);
        // The parameter exists but is an int. The float is not converted, which is why the read
        // below still gives 0 rather than 1024.
        anim.SetFloat("ActionID", 1024f);
        Assert.Equal(0, anim.GetInt("ActionID"));
        Assert.Equal(0f, anim.GetFloat("Missing"));
        // Each check counts only entries with its own text, so other log entries do not disturb
        // the result.
        var warnings = host.Log.Entries.Select(e => e.Text).ToList();
        Assert.Single(warnings, w => w.Contains("has no parameter 'ActionId'"));
        Assert.Single(warnings, w => w.Contains("'ActionID'") && w.Contains("is of type int, not float"));
    }

    /// <summary>
    /// Compares a restarted animator with a newly attached one frame by frame, so anything Restart
    /// left behind (fade, parameter, state time) would show as a difference in state, time or
    /// pitch.
    /// </summary>
    [Fact]
    public void Restart_mid_cross_fade_plays_as_a_fresh_copy_and_allocates_nothing()
    {
        using var host = Host();
        // Clip a is a ramp rather than a constant, so its pitch depends on state time: 30 degrees
        // over 1 s is half a degree per frame, and even one frame of leftover time breaks the
        // pitch comparison.
        var graph = Graph("""
            { "parameters": [ { "name": "Go", "type": "bool" } ],
              "layers": [{ "name": "Base Layer", "states": [
                { "name": "A", "clip": "a", "transitions": [ { "to": "B", "duration": 0.5, "conditions": [ { "param": "Go" } ] } ] },
                { "name": "B", "clip": "b" } ] }] }
            """, Ramp("a", 1f, true, Leg, 0, 30), Hold("b", 1f, true, (Leg, 40)));
        var used = Model("used");
        var anim = Attach(used, graph);
        host.Step();
        anim.SetBool("Go", true);
        // 15 frames are 0.25 s, half of the 0.5 s fade, so Restart is called while two states are
        // active.
        host.Step(15);
        Assert.True(anim.IsInTransition(0));
        // The counter covers the current thread only, and nothing but Restart may stand between
        // the two readings, or its allocations would be counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        anim.Restart();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Attached only after Restart, so both animators begin their first frame in the same host
        // step.
        var fresh = Model("fresh");
        var freshAnim = Attach(fresh, graph);
        Assert.False(anim.IsInTransition(0));
        // If Go stayed set, the restarted animator would fade to B again while the fresh one
        // remained in A.
        Assert.False(anim.GetBool("Go"));
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            Assert.Equal(freshAnim.GetCurrentState(0).FullPathHash, anim.GetCurrentState(0).FullPathHash);
            Assert.Equal(freshAnim.GetCurrentState(0).NormalizedTime, anim.GetCurrentState(0).NormalizedTime, 5);
            Assert.Equal(Pitch(fresh, Leg), Pitch(used, Leg), 3);
        }
    }

    [Fact]
    public void Cross_fade_reports_the_source_state_until_it_ends_and_blends_the_pose()
    {
        using var host = Host();
        var model = Model();
        // The transition has a condition but no exit time, so the fade begins once Go is set,
        // wherever A stands in its loop.
        var graph = Graph("""
            { "parameters": [ { "name": "Go", "type": "bool" } ],
              "layers": [{ "name": "Base Layer", "states": [
                { "name": "A", "clip": "a", "transitions": [ { "to": "B", "duration": 0.5, "conditions": [ { "param": "Go" } ] } ] },
                { "name": "B", "clip": "b" } ] }] }
            """, Hold("a", 1f, true, (Leg, 0)), Hold("b", 1f, true, (Leg, 40)));
        var anim = Attach(model, graph);
        host.Step();
        anim.SetBool("Go", true);
        host.Step(15); // a quarter second into a half-second fade
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentState(0).IsName("A"));
        Assert.True(anim.GetNextState(0).IsName("B"));
        // The target state runs during the fade: 15 frames on a 1 s clip are 0.25.
        Assert.Equal(0.25f, anim.GetNextState(0).NormalizedTime, 3);
        // Halfway between 0 and 40 degrees is 20. One frame moves the blend by 40/30, about 1.3
        // degrees, so the range tolerates a frame of difference but not a missing or finished
        // blend.
        Assert.InRange(Pitch(model, Leg), 18f, 22f);
        // Completes 30 frames, exactly the 0.5 s of the fade, after which B takes over as the
        // current state.
        host.Step(15);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentState(0).IsName("B"));
        Assert.Equal(0.5f, anim.GetCurrentState(0).NormalizedTime, 3); // B keeps the time it gathered during the fade
        // Without a fade the next-state record is still returned, but its path hash is 0.
        Assert.Equal(0, anim.GetNextState(0).FullPathHash);
        Assert.Equal(40f, Pitch(model, Leg), 2);
    }

    [Fact]
    public void Exit_time_leaves_a_one_shot_when_it_ends_and_a_loop_at_the_next_crossing()
    {
        using var host = Host();
        var model = Model();
        // Once leaves unconditionally at its end, while Loop needs both the exit time and Leave.
        // End reuses the one-shot clip, so only its name identifies it.
        var graph = Graph("""
            { "parameters": [ { "name": "Leave", "type": "bool" } ],
              "layers": [{ "name": "Base Layer", "states": [
                { "name": "Once", "clip": "once", "transitions": [ { "to": "Loop", "exitTime": 1 } ] },
                { "name": "Loop", "clip": "loop", "transitions": [ { "to": "End", "exitTime": 0.5, "conditions": [ { "param": "Leave" } ] } ] },
                { "name": "End", "clip": "once" } ] }] }
            """, Hold("once", 0.5f, false, (Leg, 0)), Hold("loop", 1f, true, (Leg, 10)));
        var anim = Attach(model, graph);
        // 29 frames are 0.483 s, or 0.967 of the 0.5 s clip, just short of exit time 1.
        host.Step(29);
        Assert.True(anim.GetCurrentState(0).IsName("Once"));
        // Reaches frame 31, one past the nominal end at frame 30, so rounding at the exact edge
        // cannot decide the test.
        host.Step(2);
        Assert.True(anim.GetCurrentState(0).IsName("Loop"));
        host.Step(40); // Loop at about 0.67
        // Loop passed 0.5 while Leave was still false. Being beyond the exit time is not enough to
        // leave; the time has to cross it again with the condition met.
        anim.SetBool("Leave", true);
        host.Step(40); // waits for 1.5, the next crossing of its exit time
        Assert.True(anim.GetCurrentState(0).IsName("Loop"));
        // The 80 frames so far put Loop at roughly 1.35; these 15 bring it to about 1.6, past 1.5.
        host.Step(15);
        Assert.True(anim.GetCurrentState(0).IsName("End"));
    }

    /// <summary>
    /// The upper layer is masked to the spine and flagged for the IK pass, while the base layer has
    /// neither setting. Its first state, None, has no clip and so writes no bones. UpperActionID
    /// 1536 enters Reload and 0 goes back to None.
    /// </summary>
    private const string TwoLayers = """
        { "parameters": [ { "name": "UpperActionID", "type": "int" } ],
          "layers": [
            { "name": "Base Layer", "states": [ { "name": "Walk", "clip": "walk" } ] },
            { "name": "Upper", "mask": [ "Root/Hips/Spine" ], "ikPass": true, "states": [
                { "name": "None" },
                { "name": "Reload", "clip": "reload" } ],
              "anyState": [
                { "to": "Reload", "conditions": [ { "param": "UpperActionID", "op": "==", "value": 1536 } ] },
                { "to": "None", "conditions": [ { "param": "UpperActionID", "op": "==", "value": 0 } ] } ] } ] }
        """;

    /// <summary>
    /// The reload clip also has a leg curve, at -60 against walk's 25, so a mask that let it
    /// through would be obvious in the leg's pitch.
    /// </summary>
    private static AnimGraph Layered() => Graph(TwoLayers,
        Hold("walk", 1f, true, (Leg, 25), (Spine, 5), (Arm, 10)),
        Hold("reload", 1f, false, (Leg, -60), (Spine, 30), (Arm, 70)));

    [Fact]
    public void Upper_body_layer_overrides_masked_bones_and_leaves_the_legs_to_the_base_layer()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Layered());
        host.Step();
        Assert.Equal(5f, Pitch(model, Spine), 2); // empty upper state: the base shows through
        Assert.Equal(10f, Pitch(model, Arm), 2);

        anim.SetInt("UpperActionID", 1536);
        host.Step();
        // Layers are indexed in the order of the JSON, so 1 is Upper, and IsName accepts the
        // layer-qualified form as well as the short one.
        Assert.True(anim.GetCurrentState(1).IsName("Upper.Reload"));
        Assert.True(anim.GetCurrentState(0).IsName("Walk"));
        Assert.Equal(25f, Pitch(model, Leg), 2);   // outside the mask: base layer, although the clip has a leg curve
        Assert.Equal(30f, Pitch(model, Spine), 2); // the masked bone and everything below it: upper layer
        Assert.Equal(70f, Pitch(model, Arm), 2);

        anim.SetLayerWeight(1, 0.5f);
        host.Step();
        // Halfway from the base layer's 5 to the upper layer's 30 is 5 + 0.5 × 25 = 17.5.
        Assert.Equal(17.5f, Pitch(model, Spine), 1);
        Assert.Equal(25f, Pitch(model, Leg), 2);

        // The layer weight is still 0.5 here, yet the spine returns to walk's full 5 degrees: an
        // empty state adds nothing to blend with.
        anim.SetInt("UpperActionID", 0);
        host.Step();
        Assert.Equal(5f, Pitch(model, Spine), 2);
    }

    /// <summary>
    /// Reads the spine inside the callback, so each entry keeps the pose as it stood when the hook
    /// ran. It has to be added to the model itself, because the bone path is resolved from its own
    /// object.
    /// </summary>
    private sealed class IkProbe : Behaviour
    {
        public readonly List<(int Layer, float SpinePitch)> Calls = new();
        protected override void OnIkPass(int layer) => Calls.Add((layer, Pitch(SceneObject, Spine)));
    }

    [Fact]
    public void Ik_pass_runs_for_flagged_layers_after_the_pose_is_written()
    {
        using var host = Host();
        var model = Model();
        var anim = Attach(model, Layered());
        var probe = model.Add<IkProbe>();
        anim.SetInt("UpperActionID", 1536);
        host.Step(2);
        // Two frames must give exactly two calls, both for layer 1, since the base layer has no
        // ikPass. A hook that ran before the pose was written would not see 30 in the first call.
        // Rounding hides the noise of the Euler conversion.
        Assert.Equal(new[] { (1, 30f), (1, 30f) }, probe.Calls.Select(c => (c.Layer, MathF.Round(c.SpinePitch, 2))).ToArray());
    }

    [Fact]
    public void Blend_2d_on_left_and_stand_weights_only_the_neighbouring_clips_and_fires_one_event()
    {
        using var host = Host();
        var model = Model();
        // Each corner clip carries the same event at the same time, so a blend that fired events
        // per clip would deliver up to four.
        AnimClip Corner(string n, float pitch)
        {
            var c = Hold(n, 1f, true, (Leg, pitch));
            c.AddEvent(0.5f, "f", "fire");
            return c;
        }
        // The clips sit on the corners of the unit square, and their pitches make the expected
        // result 20 × Left + 40 × Stand.
        var graph = Graph("""
            { "parameters": [ { "name": "Left", "type": "float" }, { "name": "Stand", "type": "float" } ],
              "layers": [{ "name": "Base Layer", "states": [
                { "name": "Shot", "blend": { "type": "2d", "x": "Left", "y": "Stand", "motions": [
                    { "clip": "sit_right", "x": 0, "y": 0 }, { "clip": "sit_left", "x": 1, "y": 0 },
                    { "clip": "stand_right", "x": 0, "y": 1 }, { "clip": "stand_left", "x": 1, "y": 1 } ] } } ] }] }
            """, Corner("sit_right", 0), Corner("sit_left", 20), Corner("stand_right", 40), Corner("stand_left", 60));
        var anim = Attach(model, graph);
        var rec = model.Add<EventRecorder>();
        (float l, float s, float pitch)[] cases = { (0, 0, 0), (1, 0, 20), (0, 1, 40), (1, 1, 60), (0.5f, 0, 10), (1, 0.5f, 40), (0.5f, 0.5f, 30) };
        // Seven cases of one frame each reach only about 0.12 in the loop, so the event at 0.5 has
        // not fired when the loop ends.
        foreach (var (l, s, pitch) in cases)
        {
            anim.SetFloat("Left", l);
            anim.SetFloat("Stand", s);
            host.Step();
            Assert.Equal(pitch, Pitch(model, Leg), 1);
        }
        // Rewinds to 0 with both parameters still at 0.5, where all four clips contribute. One
        // second then crosses the event time once, and one event is expected despite the four
        // copies.
        anim.Play("Shot", 0, 0f);
        host.Step(60);
        Assert.Single(rec.Events);
    }

    [Fact]
    public void Speed_multiplier_parameter_and_animator_speed_scale_state_time()
    {
        using var host = Host();
        var model = Model();
        // The default of 1 would leave the speed unscaled; the test overrides it with 1.5.
        var graph = Graph("""
            { "parameters": [ { "name": "Rate", "type": "float", "default": 1 } ],
              "layers": [{ "name": "Base Layer", "states": [ { "name": "Shot", "clip": "c", "speed": 2, "speedParameter": "Rate" } ] }] }
            """, Hold("c", 1f, true, (Leg, 0)));
        var anim = Attach(model, graph);
        anim.SetFloat("Rate", 1.5f);
        anim.Speed = 0.5f;
        host.Step(60);
        var s = anim.GetCurrentState(0);
        Assert.Equal(1.5f, s.NormalizedTime, 3); // 1 s × 0.5 × 2 × 1.5
        // The record keeps the factors apart: the multiplier is the parameter's value and Speed
        // the state's own setting. The animator's 0.5 appears in neither, only in the elapsed
        // time.
        Assert.Equal(1.5f, s.SpeedMultiplier);
        Assert.Equal(2f, s.Speed);
    }
}
