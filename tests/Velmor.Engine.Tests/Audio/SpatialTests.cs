/*
 * Checks how distance, direction and blend turn into the gain and pan of a voice. The first test
 * calls AudioMath.Attenuation directly; the others place an AudioListener and sources in a
 * HeadlessHost and read the parameters that reach a RecordingAudioBackend. Play passes parameters
 * that already fit the current positions, while later movement shows only after the next
 * host.Step.
 */
using System.Numerics;
using Velmor.Engine.Audio;
using Velmor.Engine.Hosting;
using Xunit;
using static Velmor.Engine.Tests.Audio.AudioTestKit;

namespace Velmor.Engine.Tests.Audio;

public class SpatialTests
{
    /// <summary>
    /// The logarithmic curve is min / distance, with the distance held between min and max: 2 / 10
    /// = 0.2, and 100 held at 20 gives 1 / 20 = 0.05. The linear curve is (max - distance) / (max -
    /// min), so 6 between 1 and 11 gives 5 / 10 = 0.5, and it stays at 0 beyond the maximum.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 0.5f, 1f, 500f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 1f, 500f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 1f, 500f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 10f, 2f, 500f, 0.2f)]
    [InlineData(AudioRolloff.Logarithmic, 100f, 1f, 20f, 0.05f)] // stops fading at the maximum
    [InlineData(AudioRolloff.Logarithmic, 3f, 5f, 2f, 1f)]       // maximum below minimum acts as the minimum
    [InlineData(AudioRolloff.Linear, 1f, 1f, 11f, 1f)]
    [InlineData(AudioRolloff.Linear, 6f, 1f, 11f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 11f, 1f, 11f, 0f)]
    [InlineData(AudioRolloff.Linear, 40f, 1f, 11f, 0f)]
    public void Attenuation_between_min_and_max_distance(AudioRolloff rolloff, float distance, float min, float max, float expected)
    {
        Assert.Equal(expected, AudioMath.Attenuation(rolloff, distance, min, max), 4);
    }

    [Fact]
    public void Spatial_sources_are_attenuated_and_panned_by_the_listener_and_follow_it_as_it_moves()
    {
        using var host = new HeadlessHost(0.1f);
        var backend = new RecordingAudioBackend();
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        var ears = new SceneObject("camera").Add<AudioListener>();
        var src = Source("zombie", Tone("groan", 10f));
        src.SpatialBlend = 1f;
        src.MinDistance = 1f;
        src.MaxDistance = 50f;
        src.Transform.Position = new Vector3(0, 0, 10);
        src.Play();
        // The backend updates this record in place, so the same variable shows the new values
        // after each step. At distance 10 with minimum 1 the gain is 1 / 10, and a source straight
        // ahead has pan 0.
        var v = backend.Of(src.Clip!);
        Assert.Equal(0.1f, v.Params.Gain, 4);
        Assert.Equal(0f, v.Params.Pan, 4);

        src.Transform.Position = new Vector3(4, 0, 0); // on the listener's right
        host.Step();
        Assert.Equal(0.25f, v.Params.Gain, 4);
        Assert.Equal(1f, v.Params.Pan, 4);

        ears.Transform.Rotation = MathX.Euler(0, 180, 0); // turned round: +X is now on the left
        host.Step();
        Assert.Equal(-1f, v.Params.Pan, 4);

        // The distance is now 0.5, below the minimum of 1, so the gain stops at 1 instead of
        // rising to 2.
        ears.Transform.Position = new Vector3(4, 0, 0.5f); // right on top of it
        host.Step();
        Assert.Equal(1f, v.Params.Gain, 4);
    }

    [Fact]
    public void Partial_blend_mixes_flat_and_positioned_and_2d_ignores_distance()
    {
        using var host = new HeadlessHost(0.1f);
        var backend = new RecordingAudioBackend();
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        new SceneObject("camera").Add<AudioListener>();
        var half = Source("half", Tone("h", 10f));
        half.SpatialBlend = 0.5f;
        half.Transform.Position = new Vector3(10, 0, 0);
        var flat = Source("flat", Tone("f", 10f));
        flat.Transform.Position = new Vector3(-100, 0, 0);
        half.Play();
        flat.Play();
        // Half of the flat gain 1 plus half of the positioned gain 1 / 10 gives 0.55. Pan is
        // scaled the same way: fully right, 1, becomes 0.5.
        Assert.Equal(0.55f, backend.Of(half.Clip!).Params.Gain, 4);
        Assert.Equal(0.5f, backend.Of(half.Clip!).Params.Pan, 4);
        // SpatialBlend was left at its default, so a distance of 100 to the left changes neither
        // gain nor pan.
        Assert.Equal(new VoiceParams(1f, 0f, 1f), backend.Of(flat.Clip!).Params);
    }

    [Fact]
    public void Without_a_listener_spatial_sources_play_unattenuated_and_centred()
    {
        using var host = new HeadlessHost(0.1f);
        var backend = new RecordingAudioBackend();
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        var ears = new SceneObject("camera").Add<AudioListener>();
        var src = Source("far", Tone("t", 10f));
        src.SpatialBlend = 1f;
        src.Transform.Position = new Vector3(20, 0, 0);
        src.Play();
        // With the listener active, distance 20 gives 1 / 20. This shows that the full gain below
        // comes from losing the listener.
        Assert.Equal(0.05f, backend.Of(src.Clip!).Params.Gain, 4);
        ears.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(new VoiceParams(1f, 0f, 1f), backend.Of(src.Clip!).Params);
    }
}
