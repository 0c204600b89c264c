using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests;

/// <summary>
/// A match in world A with a target dummy in front of the first cover, played with the real
/// mouse: raised to aim, turned by mouse motion, firing held with the left button at the drum
/// beside the planter (it blows up, leaving its broken shell and a blast mark), then at the
/// dummy (muzzle flash and tracer mid-burst; it falls, the score moves) and at a house's facade
/// (pictures of its bullet holes). The music is turned down in the options and the
/// private sound server's recording hears the shots. The stage's enemies are held back, so that no
/// zombie walks into the view or is heard in the quiet second. Screenshots are kept in
/// VELMOR_SHOTS_DIR when set.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class CombatWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-combat-").FullName;
    private readonly ITestOutputHelper _output;

    public CombatWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => WindowScript.KeepShotsAndDelete(_dir, "combat-");

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_dir, name + ".png"));

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(img[x, y])) n++;
        return n;
    }

    private static double Db(float[] samples, int from, int to)
    {
        double sum = 0;
        from = Math.Clamp(from, 0, samples.Length);
        to = Math.Clamp(to, from, samples.Length);
        for (int i = from; i < to; i++) sum += samples[i] * samples[i];
        double rms = Math.Sqrt(sum / Math.Max(1, to - from));
        return 20 * Math.Log10(Math.Max(rms, 1e-7));
    }

    [WindowFact]
    public void Firing_at_a_drum_and_a_dummy_with_the_mouse_blows_up_the_one_and_kills_the_other_and_is_heard()
    {
        bool withSound = Audio.PrivatePulseAudio.FindProgram("pulseaudio") != null && Audio.PrivatePulseAudio.FindProgram("parecord") != null;
        using var pulse = withSound ? new Audio.PrivatePulseAudio() : null;
        var log = Path.Combine(_dir, "app.log");
        var quiet = Path.Combine(_dir, "quiet.raw");
        var firing = Path.Combine(_dir, "firing.raw");
        using var content = new Velmor.Game.Testing.ContentFolder().HoldEnemiesBack();
        // The music at the options' lowest volume (the mixer's -60 dB).
        Directory.CreateDirectory(Path.Combine(_dir, "config", "Velmor"));
        File.WriteAllText(Path.Combine(_dir, "config", "Velmor", "prefs.json"), "{ \"floats\": { \"BGM\": -60 } }");
        var script = $$"""
            cd "{{_dir}}"
            export XDG_CONFIG_HOME="{{_dir}}/config" HOME="{{_dir}}"
            dotnet "{{DesktopProcess.Executable}}" --content "{{content.Root}}" --seed 11 --auto-match --frames 9000 --target-dummy -3,0,13 > "{{log}}" 2>&1 &
            app=$!
            {{WindowScript.Functions(_dir, log)}}
            rec() { if [ -n "$PULSE_SERVER" ]; then parecord --raw --format=s16le --rate=44100 --channels=2 --latency-msec=20 -d nullsink.monitor "$1" & recpid=$!; fi; }
            unrec() { if [ -n "$PULSE_SERVER" ]; then kill $recpid; wait $recpid; fi; }
            waitfor "Scene entered: GAME"
            wid=$(xdotool search --sync --name '^Velmor$' | head -1)
            xdotool windowactivate --sync $wid 2>/dev/null
            waitfor "MyAvatar - cover Player_WP_1"
            sleep 1
            xdotool mousedown 3
            sleep 1.2
            shot 1-aim
            # From the raised aim: to the drum beside the planter, left and a little down.
            for i in $(seq 1 12); do xdotool mousemove_relative -- -6 2; sleep 0.1; done
            sleep 0.6
            shot 2-drum-aim
            rec "{{quiet}}"; sleep 1; unrec
            rec "{{firing}}"
            xdotool mousedown 1; sleep 0.5; xdotool mouseup 1
            unrec
            sleep 0.1
            shot 3-drum-boom
            sleep 1.5
            shot 4-drum-after
            # Back right to the dummy, below the first aim.
            for i in $(seq 1 12); do xdotool mousemove_relative -- 5 1; sleep 0.1; done; xdotool mousemove_relative -- 0 4
            sleep 0.6
            shot 5-dummy-aim
            # Pictures in the middle of the burst: the flash and the tracer's streak are on screen for
            # most of each shot's time (0.12 s of the rifle's 0.1 s or more), so some of them catch both.
            xdotool mousedown 1; sleep 0.2
            for k in 1 2 3 4 5 6 7 8; do shot 5-firing-$k; done
            sleep 0.3; xdotool mouseup 1
            # Shot down (the game says so), it falls and comes to rest before it is looked at.
            waitfor "TargetDummy - a target dummy fell"
            sleep 1.7
            shot 6-dummy-down
            # Up and left to the facade of the red house behind, and a short burst at it.
            for i in $(seq 1 10); do xdotool mousemove_relative -- -2 -4; sleep 0.1; done
            sleep 0.6
            shot 7-wall-aim
            xdotool mousedown 1; sleep 0.8; xdotool mouseup 1
            sleep 0.5
            shot 8-wall-holes
            xdotool mouseup 3
            sleep 0.3
            kill $app
            wait $app
            exit 0
            """;
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse?.ServerAddress };
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], env, timeoutSeconds: 150);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r.All + text);
        Assert.Contains("[info] TargetDummyMgr - a target dummy stands at <-3.0, 0.0, 13.0>", text);
        Assert.DoesNotContain("[error]", text);

        // The drum: red in front of the crosshair, then gone, a blast and its mark instead.
        var drumAim = Shot("2-drum-aim");
        var after = Shot("4-drum-after");
        static bool DrumRed((byte R, byte G, byte B, byte A) p) => p.R > 140 && p.G < 70 && p.B < 60;
        int redBefore = Count(drumAim, 540, 260, 740, 460, DrumRed);
        Assert.True(redBefore > 300, $"no drum in view ({redBefore} red pixels)");
        Assert.True(Count(after, 540, 260, 740, 460, DrumRed) < redBefore / 3, "the drum still stands");
        Assert.True(Shot("3-drum-boom").Differs(drumAim, 440, 160, 840, 480) > 0.2, "no explosion");

        // Mid-burst: the muzzle flash and the tracer's streak from the muzzle up to the dummy, bright
        // warm pixels below the sights where the aimed view has almost none.
        static bool Glow((byte R, byte G, byte B, byte A) p) => p.R > 235 && p.G > 190 && p.B > 120;
        int glowBefore = Count(Shot("5-dummy-aim"), 560, 380, 820, 640, Glow);
        int glowFiring = Enumerable.Range(1, 8).Max(k => Count(Shot("5-firing-" + k), 560, 380, 820, 640, Glow));
        Assert.True(glowFiring > 4 * glowBefore + 150, $"no muzzle flash or tracer while firing ({glowFiring} glowing pixels against {glowBefore} before)");

        // The dummy stands in the middle of the view; killed, it lies on the ground (its 0.02 s hit
        // flash is too short to catch reliably; the headless tests check it).
        var dummyAim = Shot("5-dummy-aim");
        var down = Shot("6-dummy-down");
        double gone = down.Differs(dummyAim, 560, 160, 720, 400);
        Assert.True(gone > 0.15, $"the dummy is still standing (only {gone:P0} of where it stood changed)");
        // The score's orange digits: one "0" before, "200" after the kill.
        static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 100 && p.B < 90;
        Assert.True(Count(down, 1000, 25, 1190, 80, Orange) > 2 * Count(dummyAim, 1000, 25, 1190, 80, Orange), "the score did not move");

        // The facade of the red house after a short burst: its holes are a few pixels at that
        // distance and where they land moves with the recoil a loaded machine leaves, so the pictures
        // (7-wall-aim, 8-wall-holes) are for looking at; the headless tests check every hole.

        if (pulse == null) return;
        var (ql, _) = Audio.PrivatePulseAudio.ReadRaw(quiet);
        var (fl, _) = Audio.PrivatePulseAudio.ReadRaw(firing);
        Assert.True(ql.Length > 22050 && fl.Length > 11025, $"recordings too short ({ql.Length}, {fl.Length})");
        double before = Db(ql, 0, ql.Length), during = Db(fl, 0, fl.Length);
        _output.WriteLine($"recorded: {before:F1} dB the second before, {during:F1} dB while firing");
        Assert.True(during - before >= 20, $"firing {during:F1} dB against {before:F1} dB the second before");
    }
}
