namespace Velmor.Engine;

/// <summary>
/// Facts about where the application runs, set by the host: platform name, content and data
/// folders, screen size, permissions. One per engine (<see cref="Engine.App"/>); read through
/// <see cref="App"/>, <see cref="Screen"/> and <see cref="Permissions"/>.
/// </summary>
public sealed class AppEnvironment
{
    /// <summary>Name of the platform, also the name of the bundle that holds the manifest.</summary>
    public string PlatformName { get; set; } = App.DesktopPlatformName;

    /// <summary>
    /// Folder of the content the application ships (resource folders, streaming bundles). Null until
    /// the host sets it; content loads fail with an error line while it is unset.
    /// </summary>
    public string? ContentRoot
    {
        get => _contentRoot;
        set => _contentRoot = value == null ? null : Path.GetFullPath(value);
    }
    private string? _contentRoot;

    /// <summary>Folder of the data packaged with the application (the content root unless the host says otherwise).</summary>
    public string? PackagedDataPath { get => _packaged ?? _contentRoot; set => _packaged = value == null ? null : Path.GetFullPath(value); }
    private string? _packaged;

    /// <summary>Folder the bundles are read from: "streaming" under the content root.</summary>
    public string? StreamingAssetsPath => _contentRoot == null ? null : Path.Combine(_contentRoot, "streaming");

    /// <summary>Writable per-user folder (preferences, results). Defaults to the user's application-data folder.</summary>
    public string UserDataPath
    {
        get => _userData ??= DefaultUserDataPath();
        set => _userData = Path.GetFullPath(value);
    }
    private string? _userData;

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    /// <summary>Screen sleep timeout in seconds; <see cref="Screen.NeverSleep"/> keeps it awake. Stored only on the desktop.</summary>
    public int SleepTimeout { get; set; } = Screen.SystemSetting;

    /// <summary>Answers permission questions; the desktop grants everything.</summary>
    public IPermissionsPlatform Permissions { get; set; } = new GrantAllPermissions();

    /// <summary>Called by the host when the window (or the headless frame) changes size.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = System.Math.Max(1, width);
        ScreenHeight = System.Math.Max(1, height);
    }

    private static string DefaultUserDataPath()
    {
        var baseDir = System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData, System.Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, "Velmor");
    }
}
