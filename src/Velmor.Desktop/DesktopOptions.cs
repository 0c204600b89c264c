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
    /// <summary>True when --seed was on the command line (the tournament then seeds every match with it).</summary>
    public bool SeedGiven { get; set; }
    /// <summary>Open the tournament at the intro and begin a match at once.</summary>
    public bool AutoMatch { get; set; }
    /// <summary>What the match --auto-match begins plays (--mode).</summary>
    public Velmor.Tournament.MatchMode Mode { get; set; } = Velmor.Tournament.MatchMode.InfiniteChallenge;
    /// <summary>Make the touch command current instead of the keyboard-and-mouse command.</summary>
    public bool Touch { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Folder for a screenshot of each scene of the game shortly after it is entered.</summary>
    public string? SceneShotsPath { get; set; }
    public bool Fullscreen { get; set; }
    public string? ContentRoot { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    public string Demo { get; set; } = DesktopApp.GameName;
    /// <summary>What the content viewer shows (--view), for --demo content.</summary>
    public string? View { get; set; }
    /// <summary>Developer keys in play (--dev).</summary>
    public bool Dev { get; set; }
    /// <summary>The developer camera view to take at the start (--camera, needs --dev).</summary>
    public Velmor.VCamera.DevCameraView? Camera { get; set; }
    /// <summary>Where target dummies stand at each stage start (--target-dummy, development).</summary>
    public System.Numerics.Vector3[] TargetDummies { get; set; } = [];
}
