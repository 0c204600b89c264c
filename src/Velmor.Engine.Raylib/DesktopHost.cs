using System.Numerics;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Rendering;
using Velmor.Engine.UI;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velmor.Engine.Raylib;

/// <summary>
/// Runs the engine in a native window: opens it (after checking there is a display to open it
/// on), attaches the raylib renderer, the window's keyboard and mouse as the input backend (with
/// the canvas UI and immediate-mode window on it) and the TrueType font as the engine's text
/// metrics, runs one engine frame per window frame, handles the fullscreen and screenshot keys,
/// and keeps a failure that ended the run on screen as a plain panel until the window is closed.
/// The run loop, frame budget and last-frame screenshot are the host base's.
/// </summary>
public sealed class DesktopHost : EngineHost, IDisplayDevice
{
    /// <summary>Pattern of the files the window library itself writes on F12 into the working directory.</summary>
    private const string LibraryShotPattern = "screenshot*.png";

    private readonly RaylibInputDevice _device = new();
    private bool _screenshotKey;
    private readonly bool _uncapped;
    private readonly bool _modeFixed;
    private int _appliedCap = int.MinValue;
    private bool _vsync;
    private WindowMode _mode;
    private readonly char[] _counterText = new char[96];

    public RaylibRenderBackend Renderer { get; }
    public RenderSystem RenderSystem { get; }
    /// <summary>The window's keyboard and mouse, polled by the engine's input system every frame.</summary>
    public RaylibInputDevice InputDevice => _device;

    private DesktopHost(DesktopHostOptions options)
    {
        FrameBudget = options.Frames;
        FixedStep = options.FixedStep;
        ScreenshotPath = options.ScreenshotPath;
        _uncapped = options.Uncapped;
        _modeFixed = options.Fullscreen;
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            Dispose();
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL 3.3 driver). Run with --headless to play without a window.");
        }
        SetExitKey(Rl.KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        if (options.Fullscreen)
        {
            ToggleBorderlessWindowed();
            _mode = WindowMode.Borderless;
        }

        Engine.TargetFps = options.TargetFps;
        ApplyFrameCap();
        Engine.SetService<IDisplayDevice>(this);
        Renderer = new RaylibRenderBackend(options.ContentRoot);
        RenderSystem = new RenderSystem(Renderer);
        Engine.AddSystem(RenderSystem);
        // Labels are laid out with the font they are drawn with.
        Engine.SetService<IFontMetrics>(Renderer.Fonts);
        Engine.AddUi(_device);
        Log.Info($"Window ready: {GetScreenWidth()}x{GetScreenHeight()}");
    }

    /// <summary>
    /// Why no window can be opened here, or null when a display looks usable. Checked before any
    /// native call because the window library crashes rather than failing when there is no display.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "No display found: neither DISPLAY nor WAYLAND_DISPLAY is set. Run with --headless to play without a window."
                : "Only a Wayland display was found (WAYLAND_DISPLAY is set, DISPLAY is not); the window needs an X11 or XWayland display. Run with --headless to play without a window.";
        // A local X display ":N" must have its socket; remote ones are left to the window library.
        if (display.StartsWith(':'))
        {
            var num = display.AsSpan(1);
            int dot = num.IndexOf('.');
            if (dot >= 0) num = num[..dot];
            var socket = $"/tmp/.X11-unix/X{num}";
            if (!File.Exists(socket))
                return $"Display '{display}' cannot be reached (no X server at {socket}). Run with --headless to play without a window.";
        }
        return null;
    }

    /// <summary>Opens the window, or returns null with a message saying why it cannot.</summary>
    public static DesktopHost? TryOpen(DesktopHostOptions options, out string? error)
    {
        error = DisplayProblem();
        if (error != null) return null;
        try { return new DesktopHost(options); }
        catch (InvalidOperationException e) { error = e.Message; return null; }
    }

    protected override bool DeviceClosed => WindowShouldClose();
    protected override bool ShowsFailures => true;
    public override bool CanCapture => true;
    public override bool Capture(string path) => SaveScreenshot(path);
    protected override float MeasureFrame() => GetFrameTime();
    protected override double RealFrameSeconds(float delta) => GetFrameTime();

    private bool _loadingUnpaced;

    /// <summary>
    /// The frame cap follows <see cref="Engine.TargetFps"/> whenever the game changes it (0: none);
    /// --uncapped keeps it off for the whole run. While bundles are being read it is off as well:
    /// each step of a load waits for the next frame, so waiting out the cap between steps only kept
    /// the player from the game (a stage's dozen loading frames cost a fifth of a second at 60 fps).
    /// Asked at both ends of a frame, so a load started during the frame is not paced either.
    /// </summary>
    private void ApplyFrameCap()
    {
        int cap = _uncapped ? 0 : Math.Max(0, Engine.TargetFps);
        bool loading = Engine.Content.Bundles.PendingCount > 0;
        if (cap == _appliedCap && loading == _loadingUnpaced) return;
        bool first = _appliedCap == int.MinValue, changed = cap != _appliedCap;
        _appliedCap = cap;
        _loadingUnpaced = loading;
        SetTargetFPS(loading ? 0 : cap);
        if (!first && changed) Log.Info(cap == 0 ? "Frame cap off" : $"Frame cap: {cap} fps");
    }

    /// <summary>The frame cap chosen now (0: none); off for the moment while bundles load.</summary>
    public int AppliedFrameCap => _appliedCap;

    /// <summary>Host keys, the frame cap, the window's size for the game, and the start of drawing.</summary>
    protected override void BeginFrame()
    {
        ApplyFrameCap();
        HandleHostKeys(out _screenshotKey);
        // What game code reads as the screen size follows the window (resizes, fullscreen).
        Engine.App.SetScreenSize(GetScreenWidth(), GetScreenHeight());
        BeginDrawing();
    }

    /// <summary>The F12 screenshot of what was drawn, then the frame is shown.</summary>
    protected override void EndFrame()
    {
        if (_screenshotKey) TakeKeyScreenshot();
        ApplyFrameCap();
        EndDrawing();
    }

    /// <summary>The game's display settings take F11 and Alt+Enter once they say so (not on the failure panel, where no game runs).</summary>
    public bool ModeKeysToGame { get; set; }

    private void HandleHostKeys(out bool screenshot)
    {
        bool alt = IsKeyDown(Rl.KeyboardKey.LeftAlt) || IsKeyDown(Rl.KeyboardKey.RightAlt);
        bool modeKey = IsKeyPressed(Rl.KeyboardKey.F11) || (alt && (IsKeyPressed(Rl.KeyboardKey.Enter) || IsKeyPressed(Rl.KeyboardKey.KpEnter)));
        if (modeKey && (!ModeKeysToGame || Engine.Failure != null))
        {
            if (_mode == WindowMode.Fullscreen) ToggleFullscreen();
            else ToggleBorderlessWindowed();
            _mode = _mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
            Log.Info($"Fullscreen toggled: {GetScreenWidth()}x{GetScreenHeight()}");
        }
        screenshot = IsKeyPressed(Rl.KeyboardKey.F12);
    }

    /// <summary>The live counter at the bottom centre (clear of the HUD's panels): frames per second and the engine's CPU time per frame.</summary>
    protected override void DrawFrameCounter()
    {
        int n = Engine.FrameTimes.FormatLive(_counterText);
        var text = _counterText.AsSpan(0, n);
        var fonts = Renderer.FontAtlases;
        float w = fonts.MeasureWidth(text, 18, true);
        int x = (int)((GetScreenWidth() - w) / 2) - 8, y = GetScreenHeight() - 34;
        DrawRectangle(x, y, (int)w + 16, 28, new Rl.Color(0, 0, 0, 170));
        fonts.Draw(text, new Vector2(x + 8, y + 4), 18, new Rl.Color(120, 255, 140, 255), bold: true);
    }

    // ----- the display settings' window -----

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int m = GetCurrentMonitor();
            return (GetMonitorWidth(m), GetMonitorHeight(m));
        }
    }

    public WindowMode Mode => _mode;
    public (int Width, int Height) WindowSize => (GetScreenWidth(), GetScreenHeight());
    public (int X, int Y) WindowPosition
    {
        get
        {
            var p = GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }
    public bool VSync => _vsync;
    public bool ModeFixedForRun => _modeFixed;

    public bool Apply(WindowMode mode, int width, int height)
    {
        var (mw, mh) = MonitorSize;
        // A monitor that reports no size (some virtual screens) is taken at its word for any size.
        bool fits = width > 0 && height > 0 && (mw <= 0 || mh <= 0 || (width <= mw && height <= mh));
        if (!fits) return false;
        if (_mode == WindowMode.Fullscreen && IsWindowFullscreen()) ToggleFullscreen();
        if (_mode == WindowMode.Borderless && IsWindowState(Rl.ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        _mode = WindowMode.Windowed;
        SetWindowSize(width, height);
        switch (mode)
        {
            case WindowMode.Borderless:
                ToggleBorderlessWindowed();
                if (!IsWindowState(Rl.ConfigFlags.BorderlessWindowMode)) return false;
                break;
            case WindowMode.Fullscreen:
                ToggleFullscreen();
                if (!IsWindowFullscreen()) return false;
                break;
        }
        _mode = mode;
        return true;
    }

    public void SetPosition(int x, int y) => SetWindowPosition(x, y);

    public void SetVSync(bool on)
    {
        _vsync = on;
        if (on) SetWindowState(Rl.ConfigFlags.VSyncHint);
        else ClearWindowState(Rl.ConfigFlags.VSyncHint);
    }

    /// <summary>
    /// F12: our screenshot of this frame. The window library has no switch for its own F12 capture,
    /// which it wrote into the working directory when the key went down (just before this frame);
    /// that copy of the same press is removed so one press leaves one file.
    /// </summary>
    private static void TakeKeyScreenshot()
    {
        var started = DateTime.UtcNow.AddSeconds(-2);
        SaveScreenshot(ScreenshotKeyPath());
        try
        {
            foreach (var file in Directory.EnumerateFiles(Directory.GetCurrentDirectory(), LibraryShotPattern))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (name.Length != "screenshot000".Length || !int.TryParse(name.AsSpan("screenshot".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) continue;
                if (File.GetLastWriteTimeUtc(file) >= started) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window library's own F12 screenshot could not be removed: {e.Message}");
        }
    }

    /// <summary>The failure panel: a plain dark screen with what ended the run and the first error line.</summary>
    protected override void DrawFailure(string reason, string? firstError)
    {
        ClearBackground(new Rl.Color(24, 20, 22, 255));
        int w = GetScreenWidth();
        float x = 48, y = 48, width = w - 96;
        var fonts = Renderer.FontAtlases;
        fonts.Draw("Velmor could not go on", new Vector2(x, y), 34, new Rl.Color(235, 90, 80, 255), bold: true);
        y += 64;
        var first = firstError ?? reason;
        y = DrawWrapped(fonts, first, x, y, width, 22, new Rl.Color(240, 236, 230, 255));
        var file = FailurePanel.FileNamed(first);
        if (file != null)
        {
            y += 12;
            y = DrawWrapped(fonts, "File: " + file, x, y, width, 22, new Rl.Color(250, 210, 120, 255));
        }
        if (firstError != null && firstError != reason)
        {
            y += 12;
            y = DrawWrapped(fonts, reason, x, y, width, 18, new Rl.Color(190, 186, 180, 255));
        }
        y += 28;
        DrawWrapped(fonts, "The full log is on the console. Close the window to quit.", x, y, width, 18, new Rl.Color(150, 150, 150, 255));
    }

    private static float DrawWrapped(RaylibFonts fonts, string text, float x, float y, float width, float size, Rl.Color color)
    {
        foreach (var line in FailurePanel.Wrap(text, width, t => fonts.MeasureWidth(t, size, false)))
        {
            fonts.Draw(line, new Vector2(x, y), size, color, bold: false);
            y += size * 1.35f;
        }
        return y;
    }

    /// <summary>The user's pictures folder when it exists, else the working directory.</summary>
    public static string ScreenshotKeyPath()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var dir = !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? pictures : Directory.GetCurrentDirectory();
        return Path.Combine(dir, $"Velmor-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; logs and returns false on failure.</summary>
    public static unsafe bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rl.Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            bool ok = image.Data != null && ExportImage(image, full);
            UnloadImage(image);
            if (!ok) { Log.Error($"Screenshot could not be written to '{full}'"); return false; }
            Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());

    protected override void DisposeDevices()
    {
        // Null when the window never opened.
        if (Renderer != null) Renderer.Dispose();
        CloseWindow();
    }
}
