using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Hosting;

/// <summary>
/// Runs the engine with no window, GPU or audio device, advancing a fixed real time per frame so
/// runs are fast and repeat exactly. Tests and benchmarks drive the engine (and the game) through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Engine Engine { get; }
    /// <summary>Real seconds each frame advances.</summary>
    public float FrameDelta { get; set; } = 1f / 60f;
    public LogCapture Log { get; } = new();
    private readonly bool _captureLog;

    public HeadlessHost(float frameDelta = 1f / 60f, bool captureLog = true)
    {
        FrameDelta = frameDelta;
        _captureLog = captureLog;
        if (captureLog) Diagnostics.Log.AddSink(Log);
        Engine = new Engine();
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

    /// <summary>Runs <paramref name="frames"/> frames (stops early if the engine was asked to quit).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Engine.QuitRequested; i++) Engine.RunFrame(FrameDelta);
    }

    /// <summary>Steps until the condition holds; returns false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return condition();
            Engine.RunFrame(FrameDelta);
        }
        return condition();
    }

    /// <summary>Steps for this many seconds of real (host) time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta));

    public void Dispose()
    {
        Engine.Dispose();
        if (_captureLog) Diagnostics.Log.RemoveSink(Log);
    }
}
