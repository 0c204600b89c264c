namespace Velmor.Desktop;

/// <summary>The program's exit codes (the README's "Exit codes" lists the same).</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>No display, or the window could not be opened.</summary>
    public const int NoWindow = 1;
    /// <summary>A replay was refused (missing, damaged, another build or content) or diverged from its recording.</summary>
    public const int ReplayFailed = 1;
    /// <summary>A bad command line: unknown flag, bad value, a --content folder that is not content, an output folder that cannot be written.</summary>
    public const int Usage = 2;
    /// <summary>The content could not be loaded: a manager of the start chain, the boot scene or a scene of the game failed.</summary>
    public const int ContentFailed = 3;
    /// <summary>A requested screenshot (--screenshot, --scene-shots) could not be written.</summary>
    public const int ScreenshotFailed = 4;
    /// <summary>An exception escaped a frame: a crash report and the match so far were written into the user's data folder.</summary>
    public const int Crashed = 70;
}
