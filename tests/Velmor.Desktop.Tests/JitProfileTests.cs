/*
 * Checks when the program leaves a start-up profile in its settings folder and that a damaged one
 * does not stop the game. The steps share one folder and their order matters: the headless run
 * must come first, while no profile exists yet.
 */
using Xunit;

namespace Velmor.Desktop.Tests;

public sealed class JitProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmor-jitprofile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_window_run_leaves_its_start_up_profile_with_the_settings_a_later_or_damaged_one_starts_as_well_and_headless_leaves_none()
    {
        var config = Path.Combine(_dir, "config");
        // Naming the settings folder keeps DesktopProcess from giving each run a scratch one, so
        // the profile survives from run to run.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config, ["HOME"] = _dir };
        var profile = Path.Combine(config, "Velmor", JitProfile.FileName);

        var headless = DesktopProcess.Run(["--headless", "--frames", "30", "--content", DesktopProcess.ContentRoot], env);
        Assert.True(headless.ExitCode == 0, headless.All);
        Assert.False(File.Exists(profile), "a headless run wrote a start-up profile");

        // The first pass starts without a profile, the second with the one just written.
        for (int run = 0; run < 2; run++)
        {
            var r = DesktopProcess.RunUnderXvfb(["dotnet", DesktopProcess.Executable, "--content", DesktopProcess.ContentRoot, "--frames", "30"], env);
            Assert.True(r.ExitCode == 0, r.All);
            // Length throws if the file is missing, so absence fails the test as well as
            // emptiness.
            Assert.True(new FileInfo(profile).Length > 0, $"run {run + 1} left no start-up profile");
        }
        // A damaged profile is the runtime's to ignore: the game starts as without one.
        File.WriteAllText(profile, "not a profile");
        var damaged = DesktopProcess.RunUnderXvfb(["dotnet", DesktopProcess.Executable, "--content", DesktopProcess.ContentRoot, "--frames", "30"], env);
        Assert.True(damaged.ExitCode == 0, damaged.All);
        Assert.Contains("Scene entered: INTRO", damaged.All);
    }
}
