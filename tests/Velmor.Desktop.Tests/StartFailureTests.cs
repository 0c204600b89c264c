using Velmor.Engine.Content.Bundles;
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>
/// Broken content never looks like success: on a copy of the shipped content with one fault, the
/// run logs the line that ends it at error level and exits with its documented code, or (a stage
/// that fails to load) aborts the match and goes back to the tournament with a message.
/// </summary>
public class StartFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-fail-").FullName;
    private string Content => Path.Combine(_dir, "content");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void CopyContent()
    {
        foreach (var file in Directory.EnumerateFiles(DesktopProcess.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Content, Path.GetRelativePath(DesktopProcess.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private void Break(string fault)
    {
        CopyContent();
        var bundles = Path.Combine(Content, "streaming", "Desktop");
        switch (fault)
        {
            case "truncated table":
                var table = Path.Combine(Content, "boot", "tables", "MobBase.csv");
                var text = File.ReadAllText(table);
                File.WriteAllText(table, text[..(text.Length / 2)]);
                break;
            case "malformed scene":
                File.WriteAllText(Path.Combine(bundles, "introscene", "introscene.scene.json"), "{ \"roots\": [ { \"name\": ");
                var errors = new List<string>();
                Assert.True(ManifestBuilder.Write(bundles, "Desktop", errors, out _), string.Join("\n", errors));
                break;
            case "missing world":
                Directory.Delete(Path.Combine(bundles, "world_yard"), true);
                break;
            case "not content":
                Directory.Delete(Content, true);
                Directory.CreateDirectory(Path.Combine(Content, "notes"));
                break;
        }
    }

    [Theory]
    [InlineData("truncated table", 3, new[] { "[error] TableMgr - Initialize - MobBase.csv:", "[error] GameApp - OnCreate - TableMgr init fail!!!", "[error] Velmor stopped: GameApp - OnCreate - TableMgr init fail!!! (exit code 3)" })]
    [InlineData("malformed scene", 3, new[] { "[error] bundle 'introscene': introscene.scene.json: malformed JSON", "[error] SceneMgr - scene INTRO could not be loaded", "[error] Velmor stopped: SceneMgr - scene INTRO could not be loaded (exit code 3)" })]
    [InlineData("missing world", 0, new[] { "[error] World Load fail", "[error] This stage could not be loaded: world 'world_yard' of bundle 'world_yard' did not load", "[info] Tournament - match 1 aborted", "[info] Scene entered: LOBBY" })]
    [InlineData("not content", 2, new[] { "is not a content folder (no manifest or resources found)" })]
    public void Headless_a_fault_gives_its_error_line_and_its_exit_code(string fault, int exitCode, string[] lines)
    {
        Break(fault);
        var r = DesktopProcess.Run(["--headless", "--frames", "400", "--auto-match", "--content", Content]);
        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}\n{r.All}");
        int at = -1;
        var all = r.Output + "\n" + r.Error;
        foreach (var line in lines)
        {
            // Errors go to stderr and information to stdout; order is checked within each stream.
            var stream = line.StartsWith("[info]", StringComparison.Ordinal) ? r.Output : r.Error;
            Assert.True(stream.Contains(line, StringComparison.Ordinal), $"'{line}' missing in:\n{all}");
            if (stream == r.Error) { int i = r.Error.IndexOf(line, StringComparison.Ordinal); Assert.True(i > at, $"'{line}' out of order in:\n{r.Error}"); at = i; }
        }
        Assert.DoesNotContain("Exception", all);
        // Information is never used for a failure.
        Assert.DoesNotContain("[info] GameApp - OnCreate - TableMgr init fail", all);
        if (fault == "missing world") Assert.DoesNotContain("Scene entered: GAME", all);
    }

    [WindowFact]
    public void In_a_window_broken_content_shows_the_error_panel_and_exits_3()
    {
        Break("truncated table");
        var shot = Path.Combine(_dir, "panel.png");
        // No sound server to be found: the device probe says so in one line, without the ALSA library's own noise.
        var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:/nonexistent/velmor-no-server" };
        var r = DesktopProcess.RunUnderXvfb(DesktopProcess.DesktopCommand("--frames", "30", "--screenshot", shot, "--content", Content), env);
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{r.All}");
        Assert.Contains("[error] GameApp - OnCreate - TableMgr init fail!!!", r.Error);
        Assert.DoesNotContain("ALSA", r.All);
        Assert.DoesNotContain("AUDIO:", r.All);
        Assert.Single(r.All.Split('\n'), l => l.Contains("sound", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("[warn] No sound device: playing silently (start a PulseAudio or PipeWire server for sound)", r.Error);
        var img = PngImage.Load(shot);
        // The panel's plain dark background, its red title at the top left, and light lines of text below it.
        var bg = img[640, 600];
        Assert.True(bg.R < 40 && bg.G < 40 && bg.B < 40, $"background {bg.R},{bg.G},{bg.B}");
        Assert.True(Count(img, 40, 40, 600, 100, p => p.R > 180 && p.G < 130) > 50, "no red title");
        Assert.True(Count(img, 40, 100, 1240, 200, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "no error text");
    }

    private static int Count(PngImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = img[x, y];
                if (match((p.R, p.G, p.B))) n++;
            }
        return n;
    }
}
