using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Hosting;

/// <summary>How a host's run ended.</summary>
public enum HostOutcome
{
    /// <summary>The frame budget was spent, the window closed, the run was stopped or the game quit.</summary>
    Finished,
    /// <summary>Something the run cannot do without failed (<see cref="Engine.Failure"/>).</summary>
    Failed,
    /// <summary>A requested screenshot was not written.</summary>
    ScreenshotFailed,
}

/// <summary>
/// What every host shares: one engine, frame pacing and counting, the frame budget, the quit
/// check, and the hooks for screenshots. A host says where frame time comes from and what it does
/// around each engine frame (a window polls its keys before and presents after; the headless host
/// does nothing), so one run loop serves every host.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly FirstErrorSink _firstError = new();
    private volatile bool _stopRequested;
    private bool _disposed;

    protected EngineHost()
    {
        Log.AddWatcher(_firstError);
        Engine = new Engine();
    }

    public Engine Engine { get; }
    /// <summary>Frames run so far (failure panel frames included).</summary>
    public long FramesRun { get; private set; }
    /// <summary>Stop after this many frames (0: no limit).</summary>
    public long FrameBudget { get; set; }
    /// <summary>Seconds every frame advances the engine; null lets the host measure its frames.</summary>
    public float? FixedStep { get; set; }
    /// <summary>When set, gives each frame's seconds before <see cref="FixedStep"/> or the host's measure (a replay plays a run's recorded frame times).</summary>
    public Func<float?>? StepSource { get; set; }
    /// <summary>When set, the engine frames to run for each frame shown (a replay viewer's pause and speed); one otherwise.</summary>
    public Func<int>? FramesPerDraw { get; set; }
    /// <summary>PNG written after the last frame of the budget, when set.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>The first error-level log line of this host's thread since it was made, or null.</summary>
    public string? FirstError => _firstError.First;

    /// <summary>Raised after every engine frame once it is drawn, before it is shown: the moment for screenshots.</summary>
    public event Action? FrameDrawn;

    /// <summary>True when this host can write what it shows to a picture file.</summary>
    public virtual bool CanCapture => false;

    /// <summary>Writes what has been drawn this frame to a PNG file; false after an error line.</summary>
    public virtual bool Capture(string path)
    {
        Log.Error($"Screenshot '{path}' cannot be taken: this host has no window");
        return false;
    }

    /// <summary>Asks the run to end after the current frame (Ctrl+C); safe from any thread.</summary>
    public void Stop() => _stopRequested = true;

    /// <summary>True once the run was stopped from outside or the host's window was closed.</summary>
    public bool Stopped => _stopRequested || DeviceClosed;

    public bool BudgetSpent => FrameBudget > 0 && FramesRun >= FrameBudget;

    /// <summary>False once the run was stopped, the engine quit or failed, or the frame budget is spent.</summary>
    public bool ShouldContinue => !Stopped && !Engine.QuitRequested && Engine.Failure == null && !BudgetSpent;

    /// <summary>One frame: the host's work before, one engine frame, the drawn hooks (and the last frame's screenshot), the host's work after. False when a requested screenshot failed.</summary>
    public bool RunOneFrame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginFrame();
        int frames = FramesPerDraw?.Invoke() ?? 1;
        // No frame to run (a paused replay): the last frame is drawn again.
        if (frames <= 0) Engine.Redraw();
        float delta = frames <= 0 ? MeasureFrame() : 0f;
        for (int i = 0; i < frames; i++)
        {
            // Several frames to one picture (a fast replay) stop at a quit or a failure.
            if (i > 0 && (Engine.QuitRequested || Engine.Failure != null)) break;
            delta = StepSource?.Invoke() ?? FixedStep ?? MeasureFrame();
            Engine.RunFrame(delta);
        }
        FramesRun++;
        // The engine's own time: what follows (the counter, screenshots, the buffer swap and the frame wait) is the host's.
        Engine.FrameTimes.Record(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, RealFrameSeconds(delta));
        if (Engine.ShowFrameCounter) DrawFrameCounter();
        bool ok = FinishDrawing();
        EndFrame();
        return ok;
    }

    /// <summary>Real seconds the frame took, for the live frame rate (the headless host's fixed step).</summary>
    protected virtual double RealFrameSeconds(float delta) => delta;

    /// <summary>Draws the live frame counter over the frame (a host with a window).</summary>
    protected virtual void DrawFrameCounter() { }

    /// <summary>
    /// Runs until the run is stopped, the engine quits or the budget is spent. After a failure a
    /// host that can show it keeps it on screen until its window is closed (or the budget is spent).
    /// </summary>
    public HostOutcome Run()
    {
        bool shotFailed = false;
        while (ShouldContinue)
            if (!RunOneFrame()) shotFailed = true;
        var failure = Engine.Failure;
        if (failure != null)
        {
            while (ShowsFailures && !Stopped && !BudgetSpent)
            {
                BeginFrame();
                DrawFailure(failure, FirstError);
                FramesRun++;
                FinishDrawing();
                EndFrame();
            }
            return HostOutcome.Failed;
        }
        if (ScreenshotPath != null && FrameBudget > 0 && FramesRun < FrameBudget)
        {
            Log.Error($"The window closed after {FramesRun} of {FrameBudget} frames; no screenshot was written to '{ScreenshotPath}'");
            shotFailed = true;
        }
        return shotFailed ? HostOutcome.ScreenshotFailed : HostOutcome.Finished;
    }

    private bool FinishDrawing()
    {
        FrameDrawn?.Invoke();
        return !(BudgetSpent && ScreenshotPath != null && !Capture(ScreenshotPath));
    }

    /// <summary>Real seconds since the last frame, when no fixed step is set.</summary>
    protected abstract float MeasureFrame();

    /// <summary>Work before the engine frame (devices, window size, start of drawing).</summary>
    protected virtual void BeginFrame() { }

    /// <summary>Work after the engine frame and its screenshots (showing the frame).</summary>
    protected virtual void EndFrame() { }

    /// <summary>True when the user closed the host's window.</summary>
    protected virtual bool DeviceClosed => false;

    /// <summary>True when the host can keep a failure on screen (a window); the headless host ends at once.</summary>
    protected virtual bool ShowsFailures => false;

    /// <summary>Draws one frame of the failure panel: the reason the run ended and the first error line.</summary>
    protected virtual void DrawFailure(string reason, string? firstError) { }

    /// <summary>Tears down the host's devices after the engine.</summary>
    protected virtual void DisposeDevices() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine.Dispose();
        DisposeDevices();
        Log.RemoveWatcher(_firstError);
        GC.SuppressFinalize(this);
    }

    /// <summary>Keeps the first error-level line written on the host's thread.</summary>
    private sealed class FirstErrorSink : ILogSink
    {
        public string? First { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) First ??= entry.Text;
        }
    }
}
