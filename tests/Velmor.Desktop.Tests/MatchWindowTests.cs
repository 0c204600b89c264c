using Velmor.Desktop.Tests.Audio;
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>
/// The way into a match in a real window, driven with real mouse clicks and keys: the intro, its
/// enter button, the tournament's screen, "Play match" (its left button), the loading screen and the game scene with
/// its HUD and its music; and "Play battle" into a battle. Every step leaves a screenshot, and each
/// is checked where it must differ.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class MatchWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-match-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static (byte R, byte G, byte B) At(PngImage img, int x, int yFromTop)
    {
        var p = img[x, yFromTop];
        return (p.R, p.G, p.B);
    }

    [WindowFact]
    public void Intro_enter_tournament_play_match_loading_and_the_game_scene_with_its_hud_and_music()
    {
        bool withSound = PrivatePulseAudio.FindProgram("pulseaudio") != null && PrivatePulseAudio.FindProgram("parecord") != null;
        using var pulse = withSound ? new PrivatePulseAudio() : null;
        var log = Path.Combine(_dir, "app.log");
        var music = Path.Combine(_dir, "game-music.raw");
        // Press and release with a pause, so that each lands in its own frame. F12 is the window's
        // screenshot key; each shot is renamed after the step it shows.
        var script = $$"""
            cd "{{_dir}}"
            export XDG_CONFIG_HOME="{{_dir}}/config" HOME="{{_dir}}"
            dotnet "{{DesktopProcess.Executable}}" --content "{{DesktopProcess.ContentRoot}}" --seed 11 --frames 5400 --scene-shots "{{_dir}}/scenes" > "{{log}}" 2>&1 &
            app=$!
            {{WindowScript.Functions(_dir, log)}}
            waitfor "01-INTRO.png"
            wid=$(xdotool search --sync --name '^Velmor$' | head -1)
            xdotool mousemove --window "$wid" 640 300
            sleep 3.3
            shot 1-intro
            click 640 530
            waitfor "Tournament - Launch"
            sleep 0.5
            shot 2-tournament
            click 490 245
            waitfor "Scene entered: GAME"
            sleep 2
            if [ -n "$PULSE_SERVER" ]; then parecord --raw --format=s16le --rate=44100 --channels=2 --latency-msec=20 -d nullsink.monitor "{{music}}" & rec=$!; fi
            sleep 1.5
            if [ -n "$PULSE_SERVER" ]; then kill $rec; wait $rec; fi
            shot 3-game
            kill $app
            wait $app
            exit 0
            """;
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse?.ServerAddress };
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], env, timeoutSeconds: 120);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r.All + text);
        // Each F12 press left our one file (renamed above), not also the window library's own copy.
        Assert.Empty(Directory.GetFiles(_dir, "screenshot*.png"));

        // The log: the tournament opened from the intro, the match began with the given seed, then loading and the game.
        int at = -1;
        foreach (var line in new[] { "Scene entered: INTRO", "Tournament - Launch", "Tournament - match 1 begins with seed 11",
                     "PlatformMgr - OnMatchWillBegin", "Scene entered: LOADING", "ChangeWorld - index - 101000000", "Scene entered: GAME" })
        {
            int i = text.IndexOf("[info] " + line, StringComparison.Ordinal);
            Assert.True(i > at, $"'{line}' missing or out of order in:\n{text}");
            at = i;
        }

        var intro = PngImage.Load(Path.Combine(_dir, "1-intro.png"));
        var enter = At(intro, 490, 530);
        Assert.True(enter.R > 110 && enter.G < 60 && enter.B < 60, $"enter button {enter}");
        var skull = At(intro, 640, 230);
        Assert.True(skull.R is > 140 and < 215, $"skull {skull}");

        // The tournament's own screen over the intro: its panel, the blue "Play match", the red "Play battle",
        // the grey "Exit tournament" and a title.
        var tournament = PngImage.Load(Path.Combine(_dir, "2-tournament.png"));
        var play = At(tournament, 330, 230);
        Assert.True(play.B > 150 && play.R < 90, $"play button {play}");
        var battle = At(tournament, 560, 230);
        Assert.True(battle.R > 140 && battle.G < 90 && battle.B < 70, $"battle button {battle}");
        var exit = At(tournament, 960, 230);
        Assert.True(exit.R is > 60 and < 110 && exit.B > exit.R, $"exit button {exit}");
        var panel = At(tournament, 700, 500);
        Assert.True(panel.R < 45 && panel.B < 55, $"panel {panel}");
        Assert.True(tournament.Light(440, 105, 840, 150) > 400, "no title on the tournament screen");

        // The loading screen: dark, with its caption at the bottom right.
        var loading = PngImage.Load(Path.Combine(_dir, "scenes", "02-LOADING.png"));
        var dark = At(loading, 300, 300);
        Assert.True(dark.R < 30 && dark.G < 30 && dark.B < 30, $"loading background {dark}");
        Assert.True(loading.Light(1040, 630, 1270, 690, 140) > 150, "no loading caption");

        // The game: the stage's world behind the HUD through the third-person camera with the avatar
        // in it, the clock panel with its text, and no fire button.
        var game = PngImage.Load(Path.Combine(_dir, "3-game.png"));
        Assert.True(PlayerWindowTests.Shirt(game, 300, 350, 700, 720) > 300, "the avatar is not in view");
        Assert.True(game.Distinct(0, 100, 1280, 350) > 40, "the world is not drawn: too few colours behind the HUD");
        var clock = At(game, 555, 25);
        Assert.True(clock.R < 70 && clock.B < 90, $"clock panel {clock}");
        Assert.True(game.Light(570, 20, 720, 62) > 150, "no text in the clock panel");
        // Keyboard and mouse: the touch buttons (the red fire button among them) are hidden.
        var fire = At(game, 1095, 540);
        Assert.False(fire.R > 150 && fire.G < 100, $"fire button shown {fire}");

        if (pulse == null) return;
        // The stage's music, recorded from the sound server while the game scene ran.
        var bytes = File.ReadAllBytes(music);
        double sum = 0;
        int frames = bytes.Length / 4;
        for (int i = 0; i < frames; i++)
        {
            float l = BitConverter.ToInt16(bytes, i * 4) / 32768f;
            sum += l * l;
        }
        Assert.True(frames > 22050, $"only {frames} frames recorded");
        Assert.True(Math.Sqrt(sum / frames) > 0.01, $"the game scene was silent (rms {Math.Sqrt(sum / frames)})");
    }

    /// <summary>A real click on "Play battle": the battle's first stage with its own spawner and its enemies arriving.</summary>
    [WindowFact]
    public void Play_battle_clicked_on_the_tournament_screen_starts_a_battle_on_the_first_stage_with_its_enemies()
    {
        var log = Path.Combine(_dir, "app.log");
        var script = $$"""
            cd "{{_dir}}"
            export XDG_CONFIG_HOME="{{_dir}}/config" HOME="{{_dir}}"
            dotnet "{{DesktopProcess.Executable}}" --content "{{DesktopProcess.ContentRoot}}" --seed 5 --frames 7200 --scene-shots "{{_dir}}/scenes" > "{{log}}" 2>&1 &
            app=$!
            {{WindowScript.Functions(_dir, log)}}
            waitfor "01-INTRO.png"
            wid=$(xdotool search --sync --name '^Velmor$' | head -1)
            click 640 530
            waitfor "Tournament - Launch"
            sleep 0.5
            click 640 245
            waitfor "Scene entered: GAME"
            waitfor "joins its leader"
            sleep 1
            shot battle
            kill $app
            wait $app
            exit 0
            """;
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], timeoutSeconds: 150);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r.All + text);

        // The click began a battle, which plays the first stage with the battle's own spawner.
        int at = -1;
        foreach (var line in new[] { "Tournament - Launch", "Tournament - match 1 begins with seed 5, battle", "ChangeWorld - index - 101000000",
                     "Game mode of the match: battle", "Scene entered: GAME", "AIMobSpawner - StartGameAI on", "MobMgr - created mob 900000001",
                     "AIMobSpawner - group member" })
        {
            int i = text.IndexOf("[info] " + line, StringComparison.Ordinal);
            Assert.True(i > at, $"'{line}' missing or out of order in:\n{text}");
            at = i;
        }
        Assert.DoesNotContain("[error]", text);

        // The world is drawn behind the HUD with the avatar in view.
        var shot = PngImage.Load(Path.Combine(_dir, "battle.png"));
        Assert.True(PlayerWindowTests.Shirt(shot, 300, 350, 700, 720) > 300, "the avatar is not in view");
        Assert.True(shot.Distinct(0, 100, 1280, 350) > 40, "the world is not drawn: too few colours behind the HUD");
    }
}
