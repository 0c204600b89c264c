using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>
/// A match played in a real window with real keys and mouse moves: the avatar runs from its start
/// to its first cover, D takes it on from cover to cover, the right button raises it to aim, the
/// mouse turns the view, 2 and 1 switch weapons, the focus going and coming back frees and captures
/// the cursor, Esc pauses; and with --touch the HUD's buttons
/// and a drag do the same. Every step leaves a screenshot (kept in VELMOR_SHOTS_DIR when set).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PlayerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-player-").FullName;

    public void Dispose() => WindowScript.KeepShotsAndDelete(_dir);

    private PngImage Shot(string name) => PngImage.Load(Path.Combine(_dir, name + ".png"));

    private (string Log, DesktopProcess.Result Run) Play(string flags, string steps)
    {
        var log = Path.Combine(_dir, "app.log");
        var script = $$"""
            cd "{{_dir}}"
            export XDG_CONFIG_HOME="{{_dir}}/config" HOME="{{_dir}}"
            dotnet "{{DesktopProcess.Executable}}" --content "{{DesktopProcess.ContentRoot}}" --seed 11 --auto-match --frames 9000 {{flags}} > "{{log}}" 2>&1 &
            app=$!
            {{WindowScript.Functions(_dir, log)}}
            waitfor "Scene entered: GAME"
            wid=$(xdotool search --sync --name '^Velmor$' | head -1)
            {{steps}}
            kill $app
            wait $app
            exit 0
            """;
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], timeoutSeconds: 300);
        return (File.Exists(log) ? File.ReadAllText(log) : "", r);
    }

    private static void InOrder(string log, params string[] lines)
    {
        int at = -1;
        foreach (var line in lines)
        {
            int i = log.IndexOf("[info] " + line, at + 1, StringComparison.Ordinal);
            Assert.True(i > at, $"'{line}' missing or out of order in:\n{log}");
            at = i;
        }
    }

    /// <summary>
    /// Pixels of the avatar's teal shirt in the box (top-left origin): the third-person camera shows
    /// the avatar. Told by its hue (green and blue alike, well above red), not its brightness: the
    /// stage banner dims the view a second after the start, and a loaded machine may take the shot then.
    /// </summary>
    internal static int Shirt(PngImage img, int x0, int y0, int x1, int y1) =>
        Count(img, x0, y0, x1, y1, p => p.G >= 40 && p.G > p.R * 1.6f && p.B > p.R * 1.6f && Math.Abs(p.G - p.B) < 25);

    /// <summary>The share of the weapon panel's pixels where one image shows icon (bright) and the other not.</summary>
    private static double IconDiffers(PngImage a, PngImage b)
    {
        static bool Bright((byte R, byte G, byte B, byte A) p) => p.R > 170 && p.G > 170 && p.B > 170;
        int differ = 0, all = 0;
        for (int y = IconY0; y < IconY1; y++)
            for (int x = IconX0; x < IconX1; x++, all++)
                if (Bright(a[x, y]) != Bright(b[x, y])) differ++;
        return (double)differ / all;
    }

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
                if (match(img[x, y])) n++;
        return n;
    }

    // The HUD's weapon panel: the held weapon's icon on top.
    private const int IconX0 = 30, IconY0 = 462, IconX1 = 230, IconY1 = 528;
    // The world behind the HUD, below the clock and above the weapon panel.
    private const int WorldY0 = 90, WorldY1 = 440;

    [WindowFact]
    public void Keys_and_mouse_move_the_avatar_from_cover_to_cover_raise_it_turn_it_switch_weapons_and_pause()
    {
        var (log, r) = Play("", """
            waitfor "Cursor captured"
            shot 0-start
            waitfor "MyAvatar - cover Player_WP_1"
            sleep 1
            shot 1-first-cover
            xdotool key --delay 100 d
            waitfor "MyAvatar - cover Player_WP_2"
            sleep 1
            shot 2-second-cover
            xdotool key --delay 100 d
            waitfor "MyAvatar - cover Player_WP_3"
            sleep 1
            shot 3-third-cover
            xdotool mousedown 3
            sleep 1.2
            shot 4-aiming
            for i in 1 2 3 4 5; do xdotool mousemove_relative -- 30 0; sleep 0.05; done
            sleep 0.5
            shot 5-turned
            xdotool mouseup 3
            sleep 1
            xdotool key --delay 100 2
            waitfor "MyAvatar - weapon slot 1"
            sleep 1
            shot 6-second-weapon
            xdotool key --delay 100 1
            waitfor "MyAvatar - weapon slot 0" 2
            sleep 1
            shot 7-first-weapon
            root=$(xdotool search --maxdepth 0 --name "" | head -1)
            xdotool windowfocus --sync "$root"
            waitfor "Cursor released (the window lost the focus)"
            xdotool windowfocus --sync "$wid"
            waitfor "Cursor captured" 2
            sleep 0.3
            xdotool key --delay 100 Escape
            waitfor "Cursor released"
            sleep 0.5
            shot 8-options
            """);
        Assert.True(r.ExitCode == 0, r.All + log);

        // The log: keyboard and mouse, the cursor captured in play; the first cover, D to the
        // standing second, D again off it to the third; the second weapon, the first again; the focus
        // going frees the cursor and its return captures it again; Esc frees it.
        InOrder(log, "InputMgr - keyboard and mouse input", "Scene entered: GAME", "Cursor captured",
            "MyAvatar - cover Player_WP_1 (sitdown)", "MyAvatar - cover Player_WP_2 (standup)", "MyAvatar - cover Player_WP_3",
            "MyAvatar - weapon slot 1", "MyAvatar - weapon slot 0", "Cursor released (the window lost the focus)", "Cursor captured",
            "Cursor released");
        Assert.DoesNotContain("[error]", log);

        var start = Shot("0-start");
        var first = Shot("1-first-cover");
        var second = Shot("2-second-cover");
        var third = Shot("3-third-cover");
        // The third-person camera shows the avatar, at its start and in cover.
        Assert.True(Shirt(start, 340, 380, 640, 720) > 300, "no avatar at the start");
        Assert.True(Shirt(first, 340, 380, 680, 720) > 300, "no avatar at the first cover");
        // Each walk moves the view.
        Assert.True(first.Differs(start, 0, WorldY0, 1280, WorldY1) > 0.3, "the avatar did not run to its first cover");
        Assert.True(second.Differs(first, 0, WorldY0, 1280, WorldY1) > 0.3, "D did not bring the avatar to the second cover");
        Assert.True(third.Differs(second, 0, WorldY0, 1280, WorldY1) > 0.3, "D did not take the avatar off the standing cover");

        // The clock counts down from the stage's limit and the score shows its 0 (an orange digit).
        Assert.True(third.Differs(start, 570, 20, 720, 62) > 0.02, "the clock stands still");
        Assert.True(Count(first, 1130, 25, 1190, 80, p => p.R > 190 && p.G > 100 && p.B < 90) > 40, "no score digit");

        // The right button raises the avatar to aim, the view narrowing; a mouse move turns it.
        var aiming = Shot("4-aiming");
        var turned = Shot("5-turned");
        Assert.True(aiming.Differs(third, 0, WorldY0, 1280, WorldY1) > 0.4, "the right button did not raise the view");
        Assert.True(turned.Differs(aiming, 0, WorldY0, 1280, WorldY1) > 0.3, "the mouse did not turn the view");

        // 2 puts the second weapon's icon on top, 1 the first again.
        var secondWeapon = Shot("6-second-weapon");
        var firstWeapon = Shot("7-first-weapon");
        // The icons are compared by their bright pixels only: enemies walk behind the translucent panel.
        Assert.True(IconDiffers(secondWeapon, third) > 0.05, "2 did not swap the weapon icons");
        Assert.True(IconDiffers(firstWeapon, secondWeapon) > 0.05, "1 did not swap the weapon icons back");
        Assert.True(IconDiffers(firstWeapon, third) < 0.03, "the first weapon's icon is not the one shown at the start");

        // Esc: the option popup with its yellow title.
        var title = Shot("8-options")[640, 150];
        Assert.True(title.R > 200 && title.G > 170 && title.B < 110, $"no option popup {title}");
    }

    [WindowFact]
    public void With_touch_the_mouse_clicks_the_move_button_and_drags_to_turn()
    {
        var (log, r) = Play("--touch", """
            waitfor "MyAvatar - cover Player_WP_1"
            sleep 1
            shot t1-first-cover
            click 200 650
            waitfor "MyAvatar - cover Player_WP_2"
            sleep 1
            shot t2-second-cover
            xdotool mousemove --window "$wid" 640 200
            sleep 0.2
            xdotool mousedown 1
            for i in 1 2 3 4 5 6 7 8 9 10; do xdotool mousemove_relative -- 15 0; sleep 0.05; done
            xdotool mouseup 1
            sleep 0.5
            shot t3-dragged
            """);
        Assert.True(r.ExitCode == 0, r.All + log);
        InOrder(log, "InputMgr - touch input", "Scene entered: GAME", "MyAvatar - cover Player_WP_1", "MyAvatar - cover Player_WP_2");
        Assert.DoesNotContain("Cursor captured", log);
        Assert.DoesNotContain("[error]", log);

        // The touch buttons are shown (the red fire button).
        var first = Shot("t1-first-cover");
        Assert.True(Count(first, 1070, 490, 1230, 650, p => p.R > 150 && p.G < 100 && p.B < 100) > 500, "no fire button");
        var second = Shot("t2-second-cover");
        Assert.True(second.Differs(first, 0, WorldY0, 1280, WorldY1) > 0.3, "the move button did not bring the avatar to the next cover");
        Assert.True(Shot("t3-dragged").Differs(second, 0, WorldY0, 1280, WorldY1) > 0.3, "the drag did not turn the view");
    }
}
