namespace Velmor.Engine.Hosting;

/// <summary>
/// Runs the engine with no window, GPU or audio device, advancing a fixed real time per frame so
/// runs are fast and repeat exactly: the desktop host with a fast fixed clock and no devices.
/// Tests and benchmarks drive the engine (and the game) through it.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>Real seconds each frame advances (unless <see cref="EngineHost.FixedStep"/> is set).</summary>
    public float FrameDelta { get; set; } = 1f / 60f;
    public Diagnostics.LogCapture Log { get; } = new();
    private readonly bool _captureLog;

    public HeadlessHost(float frameDelta = 1f / 60f, bool captureLog = true)
    {
        FrameDelta = frameDelta;
        _captureLog = captureLog;
        if (captureLog) Diagnostics.Log.AddSink(Log);
    }

    /// <summary>Folder the engine reads content from (resource folders, bundles); null until set.</summary>
    public string? ContentRoot { get => Engine.App.ContentRoot; set => Engine.App.ContentRoot = value; }

    /// <summary>Writable per-user folder (preferences live here once <see cref="UseFilePrefs"/> is called).</summary>
    public string UserDataPath { get => Engine.App.UserDataPath; set => Engine.App.UserDataPath = value; }

    /// <summary>Keeps preferences in the JSON file of <see cref="UserDataPath"/> instead of memory.</summary>
    public PrefsStore UseFilePrefs()
    {
        Engine.Prefs = new PrefsStore(JsonFilePrefsStorage.InFolder(Engine.App.UserDataPath));
        return Engine.Prefs;
    }

    /// <summary>The fixed delta: no clock is read, so every run repeats exactly.</summary>
    protected override float MeasureFrame() => FrameDelta;

    /// <summary>Runs <paramref name="frames"/> frames (stops early if the engine was asked to quit).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) RunOneFrame();
    }

    /// <summary>Steps until the condition holds; returns false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return condition();
            RunOneFrame();
        }
        return condition();
    }

    /// <summary>Steps for this many seconds of real (host) time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta));

    protected override void DisposeDevices()
    {
        if (_captureLog) Diagnostics.Log.RemoveSink(Log);
    }
}
