/*
 * Runs the desktop program as a separate process and judges it by its exit code, its printed lines
 * and, for the window run, the colours of chosen screenshot pixels. The headless start and the
 * window run share AssertInOrder, which holds the log to one start-up sequence. The temporary
 * folder receives the screenshot and also serves as the folder without content in the refusal
 * test.
 */
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>The executable starts the real game by default: headless, and in a window whose first screen is looked at.</summary>
public class GameStartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a fresh, empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-game-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The order of these entries is itself checked; they are written without the "[info] " prefix,
    /// which AssertInOrder adds.
    /// </summary>
    private static readonly string[] Chain =
    [
        "ResourceMgr Init Success!!!", "TableMgr Init Success!!!", "SceneMgr Init Success!!!", "UIMgr Init Success!!!",
        "SoundMgr - Init Success!!!", "EffectMgr - Init Success!!!", "[AssetBundleManager] Loading Asset Bundle Manifest: Desktop",
        "[AssetBundleManager] Loading introscene from introscene bundle", "Scene entered: INTRO",
    ];

    private static void AssertInOrder(string output)
    {
        int at = -1;
        foreach (var line in Chain)
        {
            // Finds the first occurrence in the whole output. A missing line gives -1, which fails
            // even for the first entry because at starts at -1; a line logged before its
            // predecessor gives a smaller index and fails too.
            int i = output.IndexOf("[info] " + line, StringComparison.Ordinal);
            Assert.True(i > at, $"'{line}' missing or out of order in:\n{output}");
            at = i;
        }
    }

    [Fact]
    public void Headless_the_game_starts_its_managers_loads_the_manifest_and_enters_the_intro()
    {
        var r = DesktopProcess.Run(["--headless", "--frames", "60", "--content", DesktopProcess.ContentRoot]);
        Assert.True(r.ExitCode == 0, r.All);
        AssertInOrder(r.Output);
        Assert.DoesNotContain("[warn]", r.All);
    }

    [Fact]
    public void Headless_the_frame_report_prints_the_engine_time_per_frame_of_every_frame_run()
    {
        // The log level is set to error, so the report has to reach standard output even when
        // information lines are turned down.
        var r = DesktopProcess.Run(["--headless", "--frames", "60", "--frame-report", "--uncapped", "--log-level", "error", "--content", DesktopProcess.ContentRoot]);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Matches(@"Frame report - 60 frames - engine CPU time per frame \(buffer swap and frame wait excluded\): mean \d+\.\d{3} ms, p50 \d+\.\d{3} ms, p99 \d+\.\d{3} ms, worst \d+\.\d{3} ms", r.Output);
    }

    [Fact]
    public void The_game_refuses_to_start_on_a_folder_without_its_content()
    {
        var r = DesktopProcess.Run(["--headless", "--frames", "5", "--content", _dir]);
        // The exact code is checked, so a crash that ends with another code does not pass as a
        // refusal.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"--content '{_dir}' is not a content folder (no manifest or resources found)", r.Error);
    }

    private static (byte R, byte G, byte B) At(PngImage img, int x, int yFromTop)
    {
        var p = img[x, yFromTop];
        return (p.R, p.G, p.B);
    }

    [WindowFact]
    public void In_a_window_the_intro_shows_its_buttons_and_the_skull_after_its_fade()
    {
        // The fixed step ties game time to the frame count, whatever the machine's speed: 240
        // steps make 4 s, a second after the fade ends.
        var shot = Path.Combine(_dir, "intro.png");
        // 240 frames at 1/60 s: past the skull's 2 s wait and 1 s fade.
        var r = DesktopProcess.RunUnderXvfb(DesktopProcess.DesktopCommand("--frames", "240", "--fixed-step", "0.0166667", "--screenshot", shot, "--content", DesktopProcess.ContentRoot));
        Assert.True(r.ExitCode == 0, r.All);
        AssertInOrder(r.Output);
        var img = PngImage.Load(shot);
        // The sample points below are absolute pixels, so they mean something only at this size.
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // Colours are tested against ranges, not exact values, which leaves room for small
        // rendering differences.
        var background = At(img, 100, 650);
        Assert.True(background.R < 40 && background.G < 40 && background.B < 50, $"background {background}");
        // The enter button's red, left of its label, centred 170 units below the middle.
        var enter = At(img, 490, 530);
        // The row is 360 + 170 = 530 from the top.
        Assert.True(enter.R > 110 && enter.G < 60 && enter.B < 60, $"enter button {enter}");
        // The option button's slate grey in the top right corner.
        var option = At(img, 1112, 30);
        Assert.True(option.R is > 40 and < 80 && option.B > option.R, $"option button {option}");
        // The skull, faded in to three quarters over the dark background: bone-coloured, not white.
        var skull = At(img, 640, 230);
        // The upper bound of 215 catches a skull drawn at full brightness, the lower one a skull
        // that has not faded in.
        Assert.True(skull.R is > 140 and < 215 && skull.G > 130, $"skull {skull}");
        // Its eye sockets stay dark.
        var eye = At(img, 585, 290);
        Assert.True(eye.R < 60, $"skull eye {eye}");
    }
}
