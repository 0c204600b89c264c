/*
 * Checks the mixer's group tree, its exposed decibel parameters, the refusal of broken assets, and
 * how group volumes reach playing sources. Several tests load the shipped master mixer and
 * therefore depend on its group names, order and initial volumes. The routing test connects it to
 * a headless host with a recording backend, changes volumes, steps the host and reads the gain the
 * backend received. The remaining tests build a mixer in code or parse short JSON texts.
 */
using System.Numerics;
using Velmor.Engine.Audio;
using Velmor.Engine.Hosting;
using Xunit;
using static Velmor.Engine.Tests.Audio.AudioTestKit;

namespace Velmor.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Reads the real asset from the content folder, so editing that JSON can break the tests that
    /// use it.
    /// </summary>
    private static Mixer MasterMixer() =>
        Mixer.Load(Path.Combine(ContentDir(), "resources", "Preset", "MasterMixer.json"));

    [Fact]
    public void Shipped_master_mixer_lists_master_music_2d_3d_and_exposes_their_volumes()
    {
        var mixer = MasterMixer();
        Assert.Equal("MasterMixer", mixer.Name);
        var groups = mixer.GroupsUnder("Master");
        // The order matters beyond this test: the routing test picks master, music and 3D groups
        // by index 0, 1 and 3.
        Assert.Equal(new[] { "Master", "Master/BGM", "Master/2D", "Master/3D" }, groups.Select(g => g.Path));
        Assert.Same(groups[1], mixer.ParamGroup("BGMVol"));
        Assert.Same(groups[2], mixer.ParamGroup("2DVol"));
        Assert.Same(groups[3], mixer.ParamGroup("3DVol"));
        Assert.All(groups, g => Assert.Equal(1f, g.EffectiveGain));
        // An unknown path gives an empty list, not null or an exception.
        Assert.Empty(mixer.GroupsUnder("Music"));
    }

    /// <summary>
    /// Gain is 10^(dB / 20), so -20 gives 0.1 and 6.0206 gives 2. Values are clamped to -80 … 20 dB
    /// before they are stored, which is why -200 reads back as -80 and 50 as 20 with a gain of 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, -6.0206f, 0.5f)]
    [InlineData(-20f, -20f, 0.1f)]
    [InlineData(6.0206f, 6.0206f, 2f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-200f, -80f, 0f)]
    [InlineData(50f, 20f, 10f)]
    public void Exposed_parameter_in_decibels_sets_the_group_gain(float setDb, float readDb, float gain)
    {
        var mixer = MasterMixer();
        Assert.True(mixer.SetParam("BGMVol", setDb));
        Assert.True(mixer.GetParam("BGMVol", out float db));
        Assert.Equal(readDb, db, 3);
        Assert.Equal(gain, mixer.ParamGroup("BGMVol")!.EffectiveGain, 3);
        // A sibling group keeps its gain of 1, so the parameter acts on its own group only.
        Assert.Equal(1f, mixer.ParamGroup("3DVol")!.EffectiveGain);
    }

    [Fact]
    public void Unknown_parameter_or_nan_changes_nothing()
    {
        var mixer = MasterMixer();
        Assert.False(mixer.SetParam("MusicVol", -10f));
        Assert.False(mixer.GetParam("MusicVol", out _));
        // NaN is refused outright rather than clamped, and the group stays at its initial 0 dB.
        Assert.False(mixer.SetParam("2DVol", float.NaN));
        Assert.True(mixer.GetParam("2DVol", out float db));
        Assert.Equal(0f, db);
    }

    [Fact]
    public void Group_and_parent_volumes_scale_the_sources_routed_through_them()
    {
        // Steps are 0.1 s long, so the three below stay far inside the 5 s clips and neither
        // source ends by itself.
        using var host = new HeadlessHost(0.1f);
        var backend = new RecordingAudioBackend();
        // Installed before the sources start, so that their playback is recorded here.
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        var mixer = MasterMixer();
        var groups = mixer.GroupsUnder("Master");
        var effect = Source("effect", Tone("fx", 5f));
        var music = Source("music", Tone("bgm", 5f));
        effect.OutputGroup = groups[3];
        effect.Volume = 0.8f;
        music.OutputGroup = groups[1];
        effect.Play();
        music.Play();
        // Play hands the gain to the backend at once, without a step: source volume 0.8 times a
        // group gain of 1.
        Assert.Equal(0.8f, backend.Of(effect.Clip!).Params.Gain, 4);

        mixer.SetParam("3DVol", -20f);
        // A volume changed during playback is read back after a step: 0.8 × 0.1 = 0.08, while
        // music in its own group stays at 1.
        host.Step();
        Assert.Equal(0.08f, backend.Of(effect.Clip!).Params.Gain, 4);
        Assert.Equal(1f, backend.Of(music.Clip!).Params.Gain, 4);

        groups[0].VolumeDb = -6.0206f; // master turns everything down
        host.Step();
        // Gains multiply along the path: 0.8 for the source, 0.1 for 3D and 0.5 for master make
        // 0.04.
        Assert.Equal(0.04f, backend.Of(effect.Clip!).Params.Gain, 3);
        Assert.Equal(0.5f, backend.Of(music.Clip!).Params.Gain, 3);

        mixer.SetParam("BGMVol", -80f);
        host.Step();
        // Compared without tolerance, so -80 dB has to be exact silence and not the 0.0001 the
        // formula would give.
        Assert.Equal(0f, backend.Of(music.Clip!).Params.Gain);
        Assert.True(music.IsPlaying); // silenced, not stopped
    }

    [Fact]
    public void Groups_added_in_any_order_list_depth_first()
    {
        var m = new Mixer("m");
        var a = m.AddGroup(m.Root, "A");
        // B is added before A has any children, yet must be listed after all of them; siblings
        // keep the order in which they were added.
        m.AddGroup(m.Root, "B");
        var a1 = m.AddGroup(a, "A1");
        m.AddGroup(a1, "A1x");
        m.AddGroup(a, "A2");
        Assert.Equal(new[] { "Master", "Master/A", "Master/A/A1", "Master/A/A1/A1x", "Master/A/A2", "Master/B" }, m.Groups.Select(g => g.Path));
        // The list includes the starting group itself.
        Assert.Equal(new[] { "Master/A", "Master/A/A1", "Master/A/A1/A1x", "Master/A/A2" }, m.GroupsUnder("Master/A").Select(g => g.Path));
    }

    /// <summary>
    /// Each message names the asset, then the path of the field with array indexes counted from 0,
    /// then the reason. Syntax errors have no field, so they give a line number, which is why that
    /// row's JSON contains line breaks.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"x\" }", "mix.json: root: is missing")]
    [InlineData("[1]", "mix.json: (top): must be a JSON object")]
    [InlineData("{ \"root\": { \"name\": \"Master\",\n \"children\": [ { \"name\": \"A\" },\n { \"name\": \"A\" } ] } }", "mix.json: root.children[1].name: 'A' is used twice under 'Master'")]
    [InlineData("{ \"root\": { \"name\": \"Master\", \"children\": [ { \"name\": \"A\", \"volumDb\": 3 } ] } }", "mix.json: root.children[0].volumDb: unknown field")]
    [InlineData("{ \"root\": { \"name\": \"Master\", \"volumeDb\": -90 } }", "mix.json: root.volumeDb: -90 is outside -80 … 20 dB")]
    [InlineData("{ \"root\": { \"name\": \"Master\", \"volumeDb\": \"loud\" } }", "mix.json: root.volumeDb: must be a number of decibels")]
    [InlineData("{ \"root\": { \"name\": \"Master\" }, \"exposed\": { \"BGMVol\": \"Master/BGM\" } }", "mix.json: exposed.BGMVol: names group 'Master/BGM', which the mixer does not have")]
    [InlineData("{ \"root\": { \"name\": \"Mas/ter\" } }", "mix.json: root.name: 'Mas/ter' must not contain '/'")]
    [InlineData("{\n \"root\": {\n \"name\": \"Master\",,\n } }", "mix.json: line 3: invalid JSON")]
    public void Broken_mixer_assets_are_refused_naming_the_field(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Mixer.Parse(json, "mix.json"));
        // Only the start is compared, so further detail may follow the expected text.
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void Missing_mixer_file_is_reported_by_path()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "MasterMixer.json");
        // TryLoad reports a missing file through its result and error text instead of throwing.
        // The random directory name ensures the path does not exist.
        Assert.False(Mixer.TryLoad(path, out var mixer, out var error));
        Assert.Null(mixer);
        Assert.Contains(path, error);
    }
}
