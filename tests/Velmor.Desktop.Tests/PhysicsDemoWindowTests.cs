using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>The physics demo in a real window on a virtual screen: the scripted shot through the window's camera.</summary>
public class PhysicsDemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-physics-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_scripted_shot_hits_a_bone_and_drops_the_soldier_as_a_ragdoll()
    {
        var shot = Path.Combine(_dir, "fallen.png");
        var r = DesktopProcess.RunUnderXvfb(DesktopProcess.DesktopCommand(
            "--demo", "physics", "--frames", "240", "--fixed-step", "0.016666668", "--screenshot", shot, "--content", DesktopProcess.ContentRoot));
        Assert.True(r.ExitCode == 0, r.All);
        var lines = r.Output.Split('\n');
        int scripted = Array.FindIndex(lines, l => l.Contains("PhysicsDemo - scripted shot at frame 120"));
        Assert.True(scripted >= 0, r.All);
        // The next lines: the ray from the camera hit one of his bones, and that hit dropped him.
        Assert.Matches(@"PhysicsDemo - shot at \(\d+, \d+\) hit 'Bip001 [A-Za-z0-9 ]+' on layer (Body|Head) at \d+\.\d\d m", lines[scripted + 1]);
        Assert.Contains("PhysicsDemo - ragdoll activated by the hit on 'Bip001 ", lines[scripted + 2]);
        Assert.Contains("Screenshot saved to", r.Output);
        var img = PngImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
    }
}
