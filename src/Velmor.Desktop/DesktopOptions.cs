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
    /// <summary>Seconds of real time auto-match leaves the intro on screen before it opens the tournament (benchmarks: a player's stay in the menus).</summary>
    public float AutoMatchDwell { get; set; }
    /// <summary>The bot plays (--autoplay; implies <see cref="AutoMatch"/>).</summary>
    public bool Autoplay { get; set; }
    /// <summary>Matches the bot plays before the program quits (--matches).</summary>
    public int Matches { get; set; } = 1;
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
    /// <summary>Save the first match to this file (--record).</summary>
    public string? RecordPath { get; set; }
    /// <summary>Replay this recorded match (--replay).</summary>
    public string? ReplayPath { get; set; }
    /// <summary>Write the first match's event journal here as text (--journal).</summary>
    public string? JournalPath { get; set; }
    /// <summary>Settings, results and crash reports go here instead of the user's data folder (tests).</summary>
    public string? UserDataPath { get; set; }
    /// <summary>Development (--fault-at-frame): an exception escapes this match frame (−1: none).</summary>
    public long FaultAtFrame { get; set; } = -1;
    /// <summary>Where target dummies stand at each stage start (--target-dummy, development).</summary>
    public System.Numerics.Vector3[] TargetDummies { get; set; } = [];
    /// <summary>Print the engine's CPU time per frame at exit (--frame-report).</summary>
    public bool FrameReport { get; set; }
    /// <summary>No frame cap for the run (--uncapped).</summary>
    public bool Uncapped { get; set; }
}
