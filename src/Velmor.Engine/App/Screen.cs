namespace Velmor.Engine;

/// <summary>Size of the screen in pixels (set by the host) and its sleep timeout.</summary>
public static class Screen
{
    /// <summary>Sleep timeout value that keeps the screen awake.</summary>
    public const int NeverSleep = -1;
    /// <summary>Sleep timeout value that leaves the platform's own setting in force.</summary>
    public const int SystemSetting = -2;

    public static int Width => Engine.Require.App.ScreenWidth;
    public static int Height => Engine.Require.App.ScreenHeight;
    public static int SleepTimeout { get => Engine.Require.App.SleepTimeout; set => Engine.Require.App.SleepTimeout = value; }
}
