using System.Diagnostics;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Audio;
using Velmor.Engine.Hosting;
using Velmor.Engine.Raylib.Audio;
using Xunit;

namespace Velmor.Desktop.Tests.Audio;

/// <summary>
/// Plays generated tones through the raylib backend into a private PulseAudio null sink and checks
/// the recording. Sound devices play in real time, so this test paces the host by the wall clock;
/// it runs only where PulseAudio is installed (see <see cref="PulseAudioFactAttribute"/>).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RaylibAudioPlaybackTests
{
    private static AudioClip Tone(string name, float seconds, float hz = 440f, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.6f * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples(name, s, rate);
    }

    /// <summary>Steps the host with real frame times for <paramref name="seconds"/> or until <paramref name="until"/> holds.</summary>
    private static void RunRealTime(HeadlessHost host, float seconds, Func<bool>? until = null)
    {
        var sw = Stopwatch.StartNew();
        var last = sw.Elapsed;
        while (sw.Elapsed.TotalSeconds < seconds && !(until?.Invoke() ?? false))
        {
            Thread.Sleep(10);
            var now = sw.Elapsed;
            host.FrameDelta = (float)(now - last).TotalSeconds;
            last = now;
            host.Step();
        }
    }

    private static float Rms(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return x.Length == 0 ? 0 : (float)Math.Sqrt(sum / x.Length);
    }

    private static int LoudFrames(float[] l, float[] r)
    {
        int n = 0;
        for (int i = 0; i < l.Length; i++) if (MathF.Abs(l[i]) + MathF.Abs(r[i]) > 0.05f) n++;
        return n;
    }

    [PulseAudioFact]
    public void Tones_reach_the_sound_server_panned_to_the_side_of_the_listener_they_are_on()
    {
        using var pulse = new PrivatePulseAudio(forThisProcess: true);
        using var host = new HeadlessHost();
        Assert.True(RaylibAudioBackend.TryCreate(out var backend), "the raylib backend did not open the private sound server");
        host.Engine.GetSystem<AudioSystem>().SetBackend(backend);
        new SceneObject("camera").Add<AudioListener>();
        var src = new SceneObject("speaker").Add<AudioSource>();
        src.SpatialBlend = 1f;
        src.MinDistance = 10f;

        // A one-shot on the listener's right (a sound alias).
        src.Transform.Position = new Vector3(3, 0, 0);
        src.Clip = Tone("right_tone", 0.5f);
        var rec = pulse.Record(Path.Combine(pulse.RuntimeDir, "right.raw"));
        src.Play();
        RunRealTime(host, 3f, () => !src.IsPlaying);
        Assert.False(src.IsPlaying);
        RunRealTime(host, 0.3f);
        var (l1, r1) = rec.Stop();
        Assert.True(Rms(r1) > 0.02f, $"right channel is silent (left rms {Rms(l1)}, right rms {Rms(r1)}, {l1.Length} frames)");
        Assert.True(Rms(r1) > 4 * Rms(l1), $"not panned right: left rms {Rms(l1)}, right rms {Rms(r1)}");
        float heard = LoudFrames(l1, r1) / 44100f;
        Assert.InRange(heard, 0.35f, 0.7f); // the half-second tone, played once

        // A loop on the left (a stream voice), stopped by hand.
        src.Transform.Position = new Vector3(-3, 0, 0);
        src.Clip = Tone("left_loop", 0.2f, 330f);
        src.Loop = true;
        rec = pulse.Record(Path.Combine(pulse.RuntimeDir, "left.raw"));
        src.Play();
        RunRealTime(host, 0.9f);
        Assert.True(src.IsPlaying);
        src.Stop();
        RunRealTime(host, 0.3f);
        var (l2, r2) = rec.Stop();
        Assert.True(Rms(l2) > 0.02f, $"left channel is silent (rms {Rms(l2)})");
        Assert.True(Rms(l2) > 4 * Rms(r2), $"not panned left: left rms {Rms(l2)}, right rms {Rms(r2)}");
        Assert.True(LoudFrames(l2, r2) / 44100f > 0.5f, "the looped 0.2 s tone did not keep playing");
    }
}
