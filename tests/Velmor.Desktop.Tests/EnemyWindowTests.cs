using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Velmor.Desktop.Tests;

/// <summary>
/// A window test that runs on its own, never beside another: a minute-long game in a window loads
/// the machine enough to spoil the timing of the window tests that run beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Window tests that run alone";
}

/// <summary>
/// A match of 3,600 frames (a minute at 60 frames a second) in a real window against the first
/// stage's own enemies, fought with the real mouse: the avatar rises from its first cover with the
/// right button, the mouse nudges the crosshair down onto the spot in front of the planter where
/// the zombies come to claw (the stage's layout is changed only there: the cover's melee box is
/// a small one in front of the wall instead of beside it), and the left button fires bursts until
/// the run ends. The log must show at least three enemies made and one killed, the avatar's hit
/// points lost and a score above 0. Screenshots every few seconds are kept in VELMOR_SHOTS_DIR when set.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(AloneCollection.Name)]
public sealed class EnemyWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-enemies-").FullName;
    private readonly ITestOutputHelper _output;

    public EnemyWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => WindowScript.KeepShotsAndDelete(_dir, "enemies-");

    /// <summary>The first cover's melee box, moved from beside the avatar to 2.2 m in front of it, beyond the planter, and made small.</summary>
    private static void MeleeBoxInFront(Velmor.Game.Testing.ContentFolder content) => content.EditWorld("world_yard", root =>
    {
        var wp = Velmor.Game.Testing.ContentFolder.Child(Velmor.Game.Testing.ContentFolder.Child(root, "PlayerWaypoints"), "Player_WP_1");
        var melee = Velmor.Game.Testing.ContentFolder.Child(wp, "melee");
        melee["transform"]!["position"] = new System.Text.Json.Nodes.JsonArray(0.3, 0, 2.2);
        melee["components"]![0]!["Size"] = new System.Text.Json.Nodes.JsonArray(0.3, 1, 0.3);
    });

    [WindowFact]
    public void A_minute_against_the_first_stages_enemies_with_the_mouse_kills_one_loses_hit_points_and_scores()
    {
        var log = Path.Combine(_dir, "app.log");
        using var content = new Velmor.Game.Testing.ContentFolder();
        MeleeBoxInFront(content);
        // snap: a screenshot that gives up quietly when the run has just ended.
        var script = $$"""
            cd "{{_dir}}"
            export XDG_CONFIG_HOME="{{_dir}}/config" HOME="{{_dir}}"
            dotnet "{{DesktopProcess.Executable}}" --content "{{content.Root}}" --seed 11 --auto-match --frames 3600 > "{{log}}" 2>&1 &
            app=$!
            {{WindowScript.Functions(_dir, log)}}
            snap() {
              n=$(shots); xdotool keydown F12; sleep 0.1; xdotool keyup F12
              for i in $(seq 1 100); do [ "$(shots)" -gt "$n" ] && break; kill -0 $app 2>/dev/null || return 0; sleep 0.05; done
              [ "$(shots)" -gt "$n" ] && mv "$(ls -t "{{_dir}}"/Velmor-*.png | head -1)" "{{_dir}}/$1.png"
              return 0
            }
            waitfor "Scene entered: GAME"
            wid=$(xdotool search --sync --name '^Velmor$' | head -1)
            xdotool windowactivate --sync $wid 2>/dev/null
            waitfor "MyAvatar - cover Player_WP_1"
            sleep 1
            xdotool mousedown 3
            sleep 1.2
            # From the raised aim, down a little onto the chests of the zombies that come to the box.
            for i in $(seq 1 4); do xdotool mousemove_relative -- 0 2; sleep 0.1; done
            sleep 0.4
            shot 00-aim
            waitfor "MobMgr - created mob"
            # Bursts of about five rounds until the run ends; a reload after every sixth (the
            # magazine holds 30); a picture every third burst.
            k=0
            while kill -0 $app 2>/dev/null; do
              xdotool mousedown 1; sleep 0.5; xdotool mouseup 1; sleep 0.3
              k=$((k + 1))
              # R sinks the avatar into cover to reload; a new press of the right button raises it again.
              [ $((k % 6)) -eq 0 ] && { xdotool keydown r; sleep 0.1; xdotool keyup r; xdotool mouseup 3; sleep 0.1; xdotool mousedown 3; }
              [ $((k % 3)) -eq 0 ] && snap "$(printf '%02d' $((k / 3)))-fight"
            done
            xdotool mouseup 3 2>/dev/null
            wait $app
            exit 0
            """;
        // The frames run slower on a loaded machine; the script waits for the program's own end.
        var r = DesktopProcess.RunUnderXvfb(["bash", "-c", script], timeoutSeconds: 420);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r.All + text);
        Assert.DoesNotContain("[error]", text);
        Assert.Contains("[info] Window run finished after 3600 frames", text);

        int created = Regex.Matches(text, @"\[info\] MobMgr - created mob \d+").Count;
        var summary = Regex.Match(text, @"\[info\] Window run - avatar HP (\d+)/(\d+), score (\d+), mobs (\d+)");
        Assert.True(summary.Success, text);
        int hp = int.Parse(summary.Groups[1].Value), maxHp = int.Parse(summary.Groups[2].Value), score = int.Parse(summary.Groups[3].Value);
        // Only a kill scores; a mob leaves the list 3 s after it was shot dead (or at once when a bomber blows up).
        int removed = Regex.Matches(text, @"\[info\] MobMgr - removed mob \d+").Count;
        _output.WriteLine($"created {created}, removed {removed}, HP {hp}/{maxHp}, score {score}");
        Assert.True(created >= 3, $"only {created} enemies made:\n{text}");
        Assert.True(score > 0, $"score {score}: nobody was killed:\n{text}");
        Assert.True(removed >= 1, $"no enemy left the field:\n{text}");
        Assert.True(hp < maxHp, $"the avatar lost no hit points ({hp}/{maxHp})");
        Assert.True(File.Exists(Path.Combine(_dir, "01-fight.png")), "no screenshot of the fight");
    }
}
