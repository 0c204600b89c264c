/*
 * Runs the game in a virtual X display and checks that its intro music reaches a sound server. A
 * shell script starts the game, waits for the intro's log line, records the sink's monitor and
 * then stops both programs. The test then reads the log and the raw recording from its own
 * temporary folder, which Dispose removes.
 */
using Xunit;

namespace Velmor.Desktop.Tests.Audio;

/// <summary>The intro's music, played by the game in a window and recorded from a private PulseAudio null sink.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class IntroMusicTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-music-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [PulseAudioFact]
    public void The_intro_music_reaches_the_sound_server_and_is_not_silence()
    {
        // PulseAudioFact checks only for the sound programs, so without Xvfb the test ends here
        // and counts as passed.
        if (!DesktopProcess.HasXvfb) return;
        using var pulse = new PrivatePulseAudio();
        var log = Path.Combine(_dir, "app.log");
        var raw = Path.Combine(_dir, "intro.raw");
        // The wait lasts at most about 30 s (300 tries of 0.1 s). The final exit 0 hides the
        // status of the killed programs, so the log and the recording decide the result.
        var script = $$"""
            cd "{{_dir}}"
            export XDG_CONFIG_HOME="{{_dir}}/config" HOME="{{_dir}}"
            dotnet "{{DesktopProcess.Executable}}" --content "{{DesktopProcess.ContentRoot}}" --frames 3600 > "{{log}}" 2>&1 &
            app=$!
            for i in $(seq 1 300); do grep -q "Scene entered: INTRO" "{{log}}" && break; sleep 0.1; done
            sleep 0.5
            parecord --raw --format=s16le --rate=44100 --channels=2 --latency-msec=20 -d nullsink.monitor "{{raw}}" & rec=$!
            sleep 2.5
            kill $rec; wait $rec
            kill $app; wait $app
            exit 0
            """;
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse.ServerAddress });
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r.All + text);
        Assert.Contains("[info] Scene entered: INTRO", text);
        var bytes = File.ReadAllBytes(raw);
        // A frame is 4 bytes, two 16-bit channels; 2.5 s gives about 110250 frames, and more than
        // one second's worth is required.
        int frames = bytes.Length / 4;
        Assert.True(frames > 44100, $"only {frames} frames recorded");
        double sum = 0;
        int loud = 0;
        for (int i = 0; i < frames; i++)
        {
            float l = BitConverter.ToInt16(bytes, i * 4) / 32768f, rr = BitConverter.ToInt16(bytes, i * 4 + 2) / 32768f;
            sum += l * l + rr * rr;
            if (MathF.Abs(l) + MathF.Abs(rr) > 0.02f) loud++;
        }
        // The sum holds two squares per frame, hence the division by 2 * frames.
        double rms = Math.Sqrt(sum / (2.0 * frames));
        Assert.True(rms > 0.01, $"the intro was silent (rms {rms})");
        // Music, not a click: sound through most of the recording.
        Assert.True(loud > frames / 2, $"{loud} of {frames} frames carry sound");
    }
}
