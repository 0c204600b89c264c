/*
 * Checks that animation clips and controllers written as JSON parse correctly, that faults are
 * reported with the asset's name and the faulty field, and that the results play on a model.
 * Parsing returns a result carrying Ok, Errors and a Value, so bad input is asserted through
 * messages and not through exceptions. Playback tests create a host, attach an animator to a
 * model, step the host and then read the state, the pose and the log. Generated humanoid clips
 * serve as the larger data set for the round trip, the folder loader and the README examples.
 */
using Velmor.Procedural;
using System.Numerics;
using Velmor.Engine.Animation;
using Velmor.Engine.Animation.Procedural;
using Velmor.Engine.Diagnostics;
using Xunit;
using static Velmor.Engine.Tests.Animation.AnimFixture;

namespace Velmor.Engine.Tests.Animation;

public class AnimAssetTests
{
    /// <summary>
    /// Each key starts with its time, followed by the values: three for rotation and position, four
    /// for a quaternion. The position curve's last key is at 0.5 in a clip of length 1, which
    /// leaves room to sample past the end of a curve. The JSON has no name of its own.
    /// </summary>
    private const string GoodClip = """
        {
          "length": 1.0,
          "loop": true,
          "curves": [
            { "bone": "Root/Hips/Leg", "property": "rotation", "keys": [ [0, 0, 0, 0], [0.5, 30, 0, 0], [1, 0, 0, 0] ] },
            { "bone": "Root/Hips", "property": "position", "interpolation": "step", "keys": [ [0, 0, 1, 0], [0.5, 0, 0.9, 0] ] },
            { "bone": "Root/Hips/Spine", "property": "quaternion", "keys": [ [0, 0, 0, 0, 1] ] }
          ],
          "events": [ { "time": 0.25, "function": "AnimEventKeyFunc", "parameter": "move" } ]
        }
        """;

    [Fact]
    public void Clip_json_reads_curves_interpolation_and_events()
    {
        var r = AnimClip.FromJson(GoodClip, "walk");
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        var clip = r.Value!;
        // With no name in the JSON, the clip takes the name passed to the parser.
        Assert.Equal("walk", clip.Name);
        Assert.True(clip.Loop);
        Assert.Equal(3, clip.Curves.Count);
        var leg = clip.FindCurve(Leg, AnimChannel.Rotation)!;
        // 0.25 lies halfway between the keys at 0 (0 degrees) and 0.5 (30 degrees), so the default
        // interpolation must give 15, compared to one decimal.
        Assert.Equal(15f, MathX.ToEuler(leg.SampleRotation(0.25f)).X, 1);
        // Just before the key at 0.5, linear blending would give about 0.902, so reading exactly 1
        // at 0.49 proves that "step" took effect.
        var hips = clip.FindCurve(Hips, AnimChannel.Position)!;
        Assert.Equal(1f, hips.SampleVector(0.49f).Y);  // step holds the key
        Assert.Equal(0.9f, hips.SampleVector(0.8f).Y); // and the last key after the end
        Assert.Equal(new AnimEvent(0.25f, "AnimEventKeyFunc", "move"), Assert.Single(clip.Events));
    }

    /// <summary>
    /// Each row holds one fault. Key times must strictly increase, so a second key at 0 is
    /// rejected, and an unknown field such as "lop" is an error rather than being ignored. The last
    /// row breaks on its second line to check the reported line number.
    /// </summary>
    [Theory]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"bone\": \"A\", \"property\": \"rotation\", \"keys\": [[0,0,0,0],[0,1,0,0]] } ] }", "curves[0].keys[1]: time 0 does not come after the previous key")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"bone\": \"A\", \"property\": \"rotation\", \"keys\": [[2,0,0,0]] } ] }", "curves[0].keys[0]: time 2 is outside the clip (0..1)")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"bone\": \"A\", \"property\": \"rotaton\", \"keys\": [[0,0,0,0]] } ] }", "curves[0].property: 'rotaton' is not position, rotation, quaternion or scale")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"bone\": \"A\", \"property\": \"quaternion\", \"keys\": [[0,0,0,1]] } ] }", "curves[0].keys[0]: must be an array of 5 numbers")]
    [InlineData("{ \"length\": 1, \"events\": [ { \"time\": 0.5 } ] }", "events[0].function: is missing")]
    [InlineData("{ \"length\": 1, \"lop\": true }", "lop: unknown field")]
    [InlineData("{ \"length\": 0 }", "length: must be above 0")]
    [InlineData("{ \"length\": 1,\n  \"curves\": [ } ", "invalid JSON at line 2")]
    public void Broken_clips_name_the_clip_and_the_field(string json, string expected)
    {
        var r = AnimClip.FromJson(json, "broken");
        Assert.False(r.Ok);
        // One matching error is enough, but the same message must carry both the clip's name and
        // the expected text.
        Assert.Contains(r.Errors, e => e.StartsWith("Clip 'broken': ") && e.Contains(expected));
    }

    /// <summary>
    /// Names that must resolve (target state, default state, parameter, clip, mask bone) are each
    /// broken in turn, along with rules on use: "==" is refused for a float, a 1d blend needs a
    /// float, and a transition needs a condition or an exit time.
    /// </summary>
    [Theory]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"A","clip":"c","transitions":[{"to":"Missing","exitTime":1}]}]}]}""",
        "layers[0].states[0].transitions[0].to: state 'Missing' does not exist in layer 'L'")]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"A","clip":"c"}],"anyState":[{"to":"A","conditions":[{"param":"ActionID","op":"==","value":1}]}]}]}""",
        "layers[0].anyState[0].conditions[0].param: unknown parameter 'ActionID'")]
    [InlineData("""{"parameters":[{"name":"F","type":"float"}],"layers":[{"name":"L","states":[{"name":"A","clip":"c"}],"anyState":[{"to":"A","conditions":[{"param":"F","op":"==","value":1}]}]}]}""",
        "'==' does not apply to float parameter 'F'")]
    [InlineData("""{"layers":[{"name":"L","defaultState":"Nope","states":[{"name":"A","clip":"c"}]}]}""",
        "layers[0].defaultState: state 'Nope' does not exist in layer 'L'")]
    [InlineData("""{"parameters":[{"name":"I","type":"int"}],"layers":[{"name":"L","states":[{"name":"A","blend":{"type":"1d","parameter":"I","motions":[{"clip":"c","threshold":0}]}}]}]}""",
        "parameter 'I' is not a float")]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"A","clip":"nothere"}]}]}""",
        "layer 'L', state 'A': clip 'nothere' not found")]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"A","clip":"c"}],"anyState":[{"to":"A"}]}]}""",
        "needs a condition or an exit time")]
    [InlineData("""{"layers":[{"name":"L","mask":["Root/Tail"],"states":[{"name":"A","clip":"c"}]}]}""",
        "mask entry 'Root/Tail' covers no bone")]
    [InlineData("{\"layers\":[\n{\"name\":\"L\" \"states\":[]}]}", "invalid JSON at line 2")]
    public void Broken_controllers_name_the_controller_and_the_fault(string json, string expected)
    {
        // Only clip "c" is supplied, so "nothere" cannot resolve while the other rows fail for
        // their own fault alone.
        var r = AnimGraph.FromJson(json, "player", new Dictionary<string, AnimClip> { ["c"] = Hold("c", 1, true, (Leg, 0)) });
        Assert.False(r.Ok);
        Assert.Contains(r.Errors, e => e.StartsWith("Controller 'player': ") && e.Contains(expected));
    }

    [Fact]
    public void A_controller_with_a_dropped_transition_still_plays_without_exceptions()
    {
        using var host = Host();
        var r = AnimGraph.FromJson("""
            {"parameters":[{"name":"ActionID","type":"int"}],
             "layers":[{"name":"Base Layer","states":[{"name":"A","clip":"c"},{"name":"B","clip":"c"}],
               "anyState":[{"to":"Shoot","conditions":[{"param":"ActionID","op":"==","value":1}]},
                           {"to":"B","conditions":[{"param":"ActionID","op":"==","value":2}]}]}]}
            """, "player", new Dictionary<string, AnimClip> { ["c"] = Hold("c", 1, true, (Leg, 10)) });
        // The missing target "Shoot" gives the only error, yet a graph is still returned and can
        // be attached.
        Assert.Single(r.Errors);
        var model = Model();
        var anim = Attach(model, r.Value!);
        // Value 1 matches only the dropped transition, so the animator must stay in A; value 2
        // then shows that the remaining any-state transition still works.
        anim.SetInt("ActionID", 1);
        host.Step(3);
        Assert.True(anim.GetCurrentState(0).IsName("A"));
        anim.SetInt("ActionID", 2);
        host.Step();
        Assert.True(anim.GetCurrentState(0).IsName("B"));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Missing_bone_is_reported_once_at_bind_and_the_rest_of_the_clip_plays()
    {
        using var host = Host();
        var model = Model("zombie01");
        var clip = Hold("walk", 1f, true, (Leg, 20), ("Root/Hips/Tail", 5));
        var anim = Attach(model, Single(clip));
        host.Step(30);
        // The whole log must hold a single entry after 30 steps, so a warning repeated per frame
        // would fail here.
        var w = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Warning, w.Level);
        Assert.Equal("Animator on 'zombie01' - controller 'ctl': clip 'walk' names missing bone 'Root/Hips/Tail'", w.Text);
        Assert.Equal(20f, Pitch(model, Leg), 2);
    }

    [Fact]
    public void Generated_humanoid_clips_round_trip_through_json_and_bind_to_the_rig()
    {
        var clips = HumanoidClips.All();
        // Names must be unique, since clips are looked up by name and used as dictionary keys
        // further down.
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        var skeleton = HumanoidSkeleton.Bones.Select(b => b.Path).ToHashSet();
        foreach (var clip in clips)
        {
            Assert.All(clip.Curves, c => Assert.Contains(c.BonePath, skeleton));
            // The name "x" is passed on purpose: the written JSON carries the clip's own name,
            // which must win over the argument.
            var r = AnimClip.FromJson(clip.ToJson(), "x");
            Assert.True(r.Ok, string.Join("\n", r.Errors));
            var back = r.Value!;
            Assert.Equal(clip.Name, back.Name);
            Assert.Equal(clip.Length, back.Length);
            Assert.Equal(clip.Loop, back.Loop);
            Assert.Equal(clip.Events, back.Events);
            Assert.Equal(clip.Curves.Count, back.Curves.Count);
            for (int i = 0; i < clip.Curves.Count; i++)
            {
                // Curves are paired by index, so writing and reading must keep their order.
                var a = clip.Curves[i];
                var b = back.Curves[i];
                Assert.Equal(a.BonePath, b.BonePath);
                // Samples are taken at steps of a seventh of the length. A length of 0 would never
                // leave this loop, but the parser refuses it and Ok was asserted before.
                for (float t = 0; t <= clip.Length; t += clip.Length / 7f)
                {
                    // Small tolerances allow for numbers changing slightly on their way through
                    // text.
                    if (a.Channel == AnimChannel.Rotation) Assert.True(AngleBetween(a.SampleRotation(t), b.SampleRotation(t)) < 0.05f);
                    else Assert.True(Vector3.Distance(a.SampleVector(t), b.SampleVector(t)) < 1e-4f);
                }
            }
        }
        // Looping clips end where they start, so a loop shows no jump.
        foreach (var clip in clips.Where(c => c.Loop))
            foreach (var c in clip.Curves)
                if (c.Channel == AnimChannel.Rotation) Assert.True(AngleBetween(c.SampleRotation(0), c.SampleRotation(clip.Length)) < 0.1f, $"{clip.Name} {c.BonePath}");
        Assert.Contains(clips.Single(c => c.Name == "shoot_sit_right").Events, e => e.Parameter == "fire");
        Assert.Contains(clips.Single(c => c.Name == "zombie_attack").Events, e => e.Parameter == "zombie_melee");
        // Reload must not move hips or thighs, so it leaves the lower body to whatever else is
        // playing.
        Assert.DoesNotContain(clips.Single(c => c.Name == "reload").Curves, c => c.BonePath.Contains("Thigh") || c.BonePath == HumanoidSkeleton.Hips);
    }

    [Fact]
    public void Folder_loader_reads_written_clips_and_controllers_and_names_bad_files()
    {
        // A fresh name for each run keeps parallel or repeated runs out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "velmor-anim-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This comes first because it also creates the folder that the writes below need.
            HumanoidClips.WriteJson(dir);
            File.WriteAllText(Path.Combine(dir, "player.controller.json"), $$"""
                { "parameters": [ { "name": "ActionID", "type": "int" }, { "name": "UpperActionID", "type": "int" } ],
                  "layers": [
                    { "name": "Base Layer", "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Die", "clip": "die" } ],
                      "anyState": [ { "to": "Die", "conditions": [ { "param": "ActionID", "op": "==", "value": 2048 } ] } ] },
                    { "name": "Upper", "mask": [ "{{HumanoidSkeleton.UpperBodyMask}}" ], "states": [ { "name": "None" }, { "name": "Reload", "clip": "reload" } ] } ] }
                """);
            File.WriteAllText(Path.Combine(dir, "bad.clip.json"), "{ \"length\": -1 }");
            var lib = AnimAssetLoader.LoadFolder(dir);
            // The bad clip is left out, while the generated ones beside it still load.
            Assert.Equal(HumanoidClips.All().Count, lib.Clips.Count);
            var err = Assert.Single(lib.Errors);
            // The clip name "bad" comes from the file name without ".clip.json"; only the end is
            // compared because the text before it depends on the temp folder.
            Assert.EndsWith("bad.clip.json: Clip 'bad': length: must be above 0", err);
            var ctl = lib.Controllers["player"];

            using var host = Host();
            var model = new SceneObject("player");
            HumanoidSkeleton.Build(model);
            var anim = Attach(model, ctl);
            anim.SetInt("ActionID", 2048);
            host.Step(90);
            // Warnings count too, so a curve naming a bone absent from the built skeleton would
            // fail here.
            Assert.Empty(host.Log.Entries);
            Assert.True(anim.GetCurrentState(0).IsName("Die"));
            // A normalized time of 1 means the clip has played through, so the height check below
            // sees the final pose.
            Assert.True(anim.GetCurrentState(0).NormalizedTime >= 1f);
            Assert.True(model.Transform.Find(HumanoidSkeleton.Hips)!.Position.Y < 0.3f, "the body lies on the ground");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Readme_examples_load_against_the_generated_clips()
    {
        // Climbs from the test binaries to the first parent holding content/README.md; dir ends up
        // null if the root is passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "content", "README.md"));
        int start = text.IndexOf("## Animation clips and controllers", StringComparison.Ordinal);
        Assert.True(start >= 0);
        // The space after "##" keeps deeper "###" headings inside the section; with no later
        // heading the section runs to the end of the text.
        int end = text.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        var section = end < 0 ? text[start..] : text[start..end];
        // The first piece is the prose before any JSON block and is skipped; each other piece is
        // cut at its closing fence.
        var blocks = section.Split("```json").Skip(1).Select(b => b[..b.IndexOf("```", StringComparison.Ordinal)]).ToList();
        // Order matters: the first block is read as a clip, the second as a controller. Another
        // JSON example in this section would fail the count.
        Assert.Equal(2, blocks.Count);
        var clip = AnimClip.FromJson(blocks[0], "walk");
        Assert.True(clip.Ok, string.Join("\n", clip.Errors));
        var clips = HumanoidClips.All().ToDictionary(c => c.Name);
        // Clip names in the README's controller must exist among the generated clips.
        var ctl = AnimGraph.FromJson(blocks[1], "player", clips);
        Assert.True(ctl.Ok, string.Join("\n", ctl.Errors));
    }

    [Fact]
    public void Animator_without_controller_reports_empty_records_and_plays_nothing()
    {
        using var host = Host();
        var model = Model();
        var anim = model.Add<Animator>();
        host.Step(3);
        // Without a controller, queries return default values and Play returns false instead of
        // throwing; setting a parameter leaves a message in the log.
        Assert.Equal(default, anim.GetCurrentState(0).FullPathHash);
        Assert.False(anim.IsInTransition(0));
        Assert.False(anim.Play("Idle"));
        anim.SetInt("ActionID", 3);
        Assert.Contains(host.Log.Entries, e => e.Text.Contains("parameter 'ActionID' used without a controller"));
    }
}
