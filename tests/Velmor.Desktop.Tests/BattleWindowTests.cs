using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>
/// A battle begun in a real window: the intro's enter button, a real click on the tournament's
/// "Play battle", and the battle's first stage with its enemies arriving.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BattleWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-battle-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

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
                     "GameScene - OnEnter - game mode battle", "Scene entered: GAME", "AIMobSpawner - StartGameAI on", "MobMgr - created mob 900000001",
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
