using System.Numerics;
using Velmor.Engine.Diagnostics;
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
/// and writes the requested screenshot after the last frame.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly RaylibInputDevice _device = new();
    private bool _closed;

    public Engine Engine { get; }
    public RaylibRenderBackend Renderer { get; }
    public RenderSystem RenderSystem { get; }
    /// <summary>The window's keyboard and mouse, polled by the engine's input system every frame.</summary>
    public RaylibInputDevice InputDevice => _device;
    public long FramesRun { get; private set; }

    private DesktopHost(DesktopHostOptions options)
    {
        _options = options;
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL 3.3 driver). Run with --headless to play without a window.");
        SetExitKey(Rl.KeyboardKey.Null);
        SetWindowMinSize(320, 180);
        SetTargetFPS(options.TargetFps);
        if (options.Fullscreen) ToggleBorderlessWindowed();

        Engine = new Engine { TargetFps = options.TargetFps };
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

    /// <summary>Runs until the window closes, the engine quits or the frame budget is spent. Returns the exit code.</summary>
    public int Run()
    {
        int exit = 0;
        while (ShouldContinue)
            if (!RunOneFrame()) exit = 1;
        if (_options.ScreenshotPath != null && FramesRun < _options.Frames)
        {
            Log.Error($"The window closed after {FramesRun} of {_options.Frames} frames; no screenshot was written to '{_options.ScreenshotPath}'");
            exit = 1;
        }
        return exit;
    }

    /// <summary>False once the window was closed, the engine quit or the frame budget is spent.</summary>
    public bool ShouldContinue => !WindowShouldClose() && !Engine.QuitRequested && (_options.Frames <= 0 || FramesRun < _options.Frames);

    /// <summary>One window frame: host keys, one engine frame (which polls the input) drawn, screenshots. False when a requested screenshot failed.</summary>
    public bool RunOneFrame()
    {
        HandleHostKeys(out bool screenshotKey);
        // What game code reads as the screen size follows the window (resizes, fullscreen).
        Engine.App.SetScreenSize(GetScreenWidth(), GetScreenHeight());
        float dt = _options.FixedStep ?? GetFrameTime();
        bool ok = true;

        BeginDrawing();
        Engine.RunFrame(dt);
        FramesRun++;
        bool last = _options.Frames > 0 && FramesRun >= _options.Frames;
        if (last && _options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath)) ok = false;
        if (screenshotKey) SaveScreenshot(ScreenshotKeyPath());
        EndDrawing();
        return ok;
    }

    private static void HandleHostKeys(out bool screenshot)
    {
        bool alt = IsKeyDown(Rl.KeyboardKey.LeftAlt) || IsKeyDown(Rl.KeyboardKey.RightAlt);
        if (IsKeyPressed(Rl.KeyboardKey.F11) || (alt && IsKeyPressed(Rl.KeyboardKey.Enter)))
        {
            ToggleBorderlessWindowed();
            Log.Info($"Fullscreen toggled: {GetScreenWidth()}x{GetScreenHeight()}");
        }
        screenshot = IsKeyPressed(Rl.KeyboardKey.F12);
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

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Engine.Dispose();
        Renderer.Dispose();
        CloseWindow();
    }
}
