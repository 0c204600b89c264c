using Velmor.Engine.Diagnostics;

namespace Velmor.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; set; }
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public long Frames { get; set; }
    public float? FixedStep { get; set; }
    public int Seed { get; set; } = 1;
    public string? ScreenshotPath { get; set; }
    public bool Fullscreen { get; set; }
    public string? ContentRoot { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    public string Demo { get; set; } = DesktopApp.GameName;
}
