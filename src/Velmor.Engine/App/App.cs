namespace Velmor.Engine;

/// <summary>Application facts and control for the engine of the calling thread.</summary>
public static class App
{
    /// <summary>The platform name the desktop build reports (and the name of its manifest bundle).</summary>
    public const string DesktopPlatformName = "Desktop";

    private static AppEnvironment Env => Engine.Require.App;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => Engine.Require.Quit();
    /// <summary>Ends the run with an error the host shows and exits non-zero with (see <see cref="Engine.Fail"/>).</summary>
    public static void Fail(string reason) => Engine.Require.Fail(reason);
    public static bool QuitRequested => Engine.Require.QuitRequested;
    public static string PlatformName => Env.PlatformName;
    public static string? ContentRoot => Env.ContentRoot;
    public static string? PackagedDataPath => Env.PackagedDataPath;
    public static string? StreamingAssetsPath => Env.StreamingAssetsPath;
    public static string UserDataPath => Env.UserDataPath;
    /// <summary>Frames per second the host aims for.</summary>
    public static int TargetFps { get => Engine.Require.TargetFps; set => Engine.Require.TargetFps = value; }
}
