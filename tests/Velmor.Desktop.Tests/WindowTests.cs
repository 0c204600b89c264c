using System.Numerics;
using Velmor.Desktop.Demos;
using Velmor.Engine.Rendering;
using Xunit;

namespace Velmor.Desktop.Tests;

public class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Screen pixel (bottom-left origin) to image row/column (top-left origin).</summary>
    private static (byte R, byte G, byte B, byte A) At(PngImage img, float x, float y) => img[(int)x, img.Height - 1 - (int)y];

    private static Vector3 Rgb((byte R, byte G, byte B, byte A) p) => new(p.R, p.G, p.B);

    [WindowFact]
    public void Screenshot_after_120_frames_shows_the_lit_scene_and_the_panel_where_the_layout_puts_it()
    {
        var shot = Path.Combine(_dir, "out.png");
        var r = DesktopProcess.RunUnderXvfb(DesktopProcess.DesktopCommand("--demo", "engine", "--frames", "120", "--screenshot", shot, "--content", DesktopProcess.ContentRoot));
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains("Screenshot saved to", r.Output);
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        var layout = new DemoPanelLayout(new Vector2(1280, 720));
        var panel = layout.Panel;
        // Inside the panel, away from any text: the dark panel colour.
        var inPanel = Rgb(At(img, panel.XMax - 12, panel.Y + 12));
        Assert.True(inPanel.X < 60 && inPanel.Y < 60 && inPanel.Z < 70, $"panel pixel {inPanel}");
        // The orange stripe along the panel's top edge.
        var stripe = Rgb(At(img, panel.X + panel.Width / 2, panel.YMax - 2));
        Assert.True(stripe.X > 200 && stripe.Y > 120 && stripe.Y < 190 && stripe.Z < 90, $"stripe pixel {stripe}");
        // The button's blue, beside its text.
        var button = Rgb(At(img, layout.Button.X + 6, layout.Button.Y + 6));
        Assert.True(button.Z > 150 && button.X < 100, $"button pixel {button}");
        // The gauge: a ring sprite (clear in its middle) and, over it, the same sprite filled radially
        // from the top, clockwise, to the spin speed of one half: orange on the right, grey on the left.
        var gauge = layout.Gauge.Center;
        var filled = Rgb(At(img, gauge.X + 17, gauge.Y));
        Assert.True(filled.X > 200 && filled.Y > 120 && filled.Y < 190 && filled.Z < 90, $"filled ring pixel {filled}");
        // The panel is see-through: compare with the panel just beside the gauge, over the same sky.
        var beside = Rgb(At(img, gauge.X - 40, gauge.Y));
        var empty = Rgb(At(img, gauge.X - 17, gauge.Y));
        Assert.True(empty.X is > 45 and < 110 && empty.Z > empty.X && Vector3.Distance(empty, beside) > 25, $"empty ring pixel {empty} vs panel {beside}");
        // Inside the filled half but within the ring's clear middle: the fill takes the sprite's texture.
        var hole = Rgb(At(img, gauge.X + 6, gauge.Y));
        Assert.True(Vector3.Distance(hole, beside) < 12, $"middle of the ring {hole} vs panel {beside}");
        // Just outside the panel the scene shows instead.
        var outside = Rgb(At(img, panel.XMax + 6, panel.Y + 12));
        Assert.True(Vector3.Distance(outside, inPanel) > 60, $"outside {outside} vs panel {inPanel}");

        // Text was drawn in the title box: light pixels on the dark panel, with anti-aliased edges.
        int light = 0, mid = 0;
        var title = layout.Title;
        for (int y = (int)title.Y; y < (int)title.YMax; y++)
            for (int x = (int)title.X; x < (int)title.XMax; x++)
            {
                var p = Rgb(At(img, x, y));
                if (p.X > 200) light++; else if (p.X > 90) mid++;
            }
        Assert.True(light > 300 && mid > 50, $"title text: {light} light, {mid} edge pixels");

        // The 3D area is lit and shaded, not flat: many distinct colours.
        var colours = new HashSet<Vector3>();
        for (int y = 330; y < 720; y += 2)
            for (int x = 400; x < 1280; x += 2) colours.Add(Rgb(img[x, y]));
        Assert.True(colours.Count > 400, $"only {colours.Count} colours in the scene");
    }

    [WindowFact]
    public void Clicking_the_demo_button_with_the_mouse_is_logged()
    {
        var layout = new DemoPanelLayout(new Vector2(1280, 720));
        var c = layout.Button.Center;
        int x = (int)c.X, y = 720 - (int)c.Y; // X11 counts rows from the top
        var log = Path.Combine(_dir, "app.log");
        // Start the program, wait for its window, then press and release with a pause so the
        // press and the release land in different frames even when the machine is busy.
        var script = $$"""
            dotnet "{{DesktopProcess.Executable}}" --demo engine --frames 3600 --content "{{DesktopProcess.ContentRoot}}" > "{{log}}" 2>&1 &
            app=$!
            for i in $(seq 1 300); do grep -q "Window ready" "{{log}}" && break; sleep 0.1; done
            wid=$(xdotool search --sync --name '^Velmor$' | head -1)
            sleep 0.5
            xdotool mousemove --window "$wid" {{x}} {{y}}
            sleep 0.2
            xdotool mousedown 1
            sleep 0.3
            xdotool mouseup 1
            for i in $(seq 1 300); do grep -q "Demo button clicked" "{{log}}" && break; sleep 0.1; done
            kill $app 2>/dev/null
            wait $app
            exit 0
            """;
        var r = DesktopProcess.RunUnderXvfb(new[] { "bash", "-c", script });
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(r.ExitCode == 0, r.All + text);
        Assert.Contains("Demo button clicked (1)", text);
    }

    [WindowFact]
    public void Missing_font_and_broken_shader_are_reported_and_the_frame_still_draws()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "shaders"));
        File.WriteAllText(Path.Combine(content, "shaders", "lit.fs"), "#version 330\nthis is not a shader\n");
        var shot = Path.Combine(_dir, "fallback.png");
        var r = DesktopProcess.RunUnderXvfb(DesktopProcess.DesktopCommand("--demo", "engine", "--frames", "10", "--screenshot", shot, "--content", content));
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Single(r.Error.Split('\n'), l => l.Contains("Font file '")); // one line, not one per style
        Assert.Contains("text is drawn with the built-in bitmap font", r.Error);
        Assert.Contains("Shader 'Velmor/Lit' failed to compile", r.Error);
        var img = PngImage.Load(shot);
        int magenta = 0;
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3) { var p = img[x, y]; if (p.R > 200 && p.G < 40 && p.B > 200) magenta++; }
        Assert.True(magenta > 100, $"{magenta} magenta pixels");
    }
}
