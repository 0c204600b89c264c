namespace Velmor.Engine.Raylib;

/// <summary>How the desktop window host starts and when it stops.</summary>
public sealed class DesktopHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Velmor";
    public bool Fullscreen { get; set; }
    public int TargetFps { get; set; } = 60;
    /// <summary>No frame cap for the whole run, whatever <see cref="Engine.TargetFps"/> says (--uncapped).</summary>
    public bool Uncapped { get; set; }
    /// <summary>Folder with fonts, shaders and other content (null: the working directory).</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Quit after this many frames (0: run until the window is closed or the engine quits).</summary>
    public long Frames { get; set; }
    /// <summary>Seconds each frame advances the engine; null uses the measured frame time.</summary>
    public float? FixedStep { get; set; }
    /// <summary>Written after the last frame when set.</summary>
    public string? ScreenshotPath { get; set; }
}
