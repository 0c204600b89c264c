using Velmor.ContentTool.Commands;
using Velmor.Game.Testing;
using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>A shipped character out to glTF and back under another name, looked at in the content viewer beside the original.</summary>
public class GltfViewerTests
{
    private static void Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = ContentToolCommandLine.Invoke(args, output, error);
        Assert.True(exit == 0, $"{string.Join(' ', args)}: {output}{error}");
    }

    /// <summary>The figure's box: pixels far from both the dark sky and the grey ground.</summary>
    private static (int X0, int Y0, int X1, int Y1, int Count) Figure(PngImage img)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, count = 0;
        var sky = img[20, 20];
        var ground = img[20, img.Height - 20];
        static int Far((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
            Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (Far(p, sky) < 40 || Far(p, ground) < 40) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); count++;
            }
        return (x0, y0, x1, y1, count);
    }

    [WindowFact]
    public void An_imported_character_shows_in_the_viewer_as_the_original_does()
    {
        using var content = new ContentFolder();
        var glb = Path.Combine(content.Root, "m_player001_meca.glb");
        Tool("export-gltf", "player/m_player001_meca", "--out", glb, "--content", content.Root);
        Tool("import-gltf", glb, "--as", "player/m_player009", "--content", content.Root);

        var boxes = new List<(int X0, int Y0, int X1, int Y1, int Count)>();
        foreach (var (view, state) in new[] { ("player/m_player001_meca", "idle"), ("player/m_player009", "idle") })
        {
            var shot = Path.Combine(content.Root, view.Replace('/', '_') + ".png");
            var r = DesktopProcess.RunUnderXvfb(DesktopProcess.DesktopCommand("--demo", "content", "--view", $"{view}@{state}",
                "--frames", "30", "--fixed-step", "0.0166667", "--screenshot", shot, "--content", content.Root));
            Assert.True(r.ExitCode == 0, r.All);
            Assert.DoesNotContain("[error]", r.All);
            boxes.Add(Figure(PngImage.Load(shot)));
        }
        var (a, b) = (boxes[0], boxes[1]);
        Assert.True(a.Count > 5000, $"no figure in the original's shot: {a}");
        // The viewer frames a model by its renderers' bounds, and an imported body holds one part per
        // bone where ours may hold several, so the framing may differ a little: compare the figure's
        // shape (its box's proportions and how much of the box it fills), not its place on screen.
        static double Aspect((int X0, int Y0, int X1, int Y1, int Count) f) => (f.X1 - f.X0 + 1) / (double)(f.Y1 - f.Y0 + 1);
        static double Fill((int X0, int Y0, int X1, int Y1, int Count) f) => f.Count / (double)((f.X1 - f.X0 + 1) * (f.Y1 - f.Y0 + 1));
        Assert.True(Math.Abs(Aspect(a) / Aspect(b) - 1) < 0.03, $"original {a}, imported {b}");
        Assert.True(Math.Abs(Fill(a) / Fill(b) - 1) < 0.03, $"original {a}, imported {b}");
        Assert.True(Math.Abs((a.X0 + a.X1) - (b.X0 + b.X1)) <= 12, $"original {a}, imported {b}");
    }
}
