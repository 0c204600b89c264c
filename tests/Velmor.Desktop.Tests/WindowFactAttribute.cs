using Xunit;

namespace Velmor.Desktop.Tests;

/// <summary>
/// A test that needs a virtual X screen. It is skipped (with the reason) only when xvfb-run is
/// missing on a developer machine; in CI (CI=true) it always runs, so a missing package fails it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopProcess.HasXvfb && !DesktopProcess.InCi)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth xdotool); window tests need a virtual screen";
    }
}
