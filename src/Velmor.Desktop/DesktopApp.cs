using Velmor.Desktop.Demos;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.Engine.Input;
using Velmor.Engine.Raylib;
using Velmor.Engine.UI;

namespace Velmor.Desktop;

/// <summary>Chooses the host (window or headless), builds the scene and runs it. Returns the exit code.</summary>
public static class DesktopApp
{
    public const int NoDisplay = 1;

    public static int Run(DesktopOptions options)
    {
        var sink = new ConsoleLogSink { MinimumLevel = options.LogLevel };
        Log.AddSink(sink);
        try
        {
            var content = options.ContentRoot ?? ContentLocator.Find();
            if (content == null) Log.Warning("No 'content' folder found above the program or the working directory; use --content DIR");
            return options.Headless ? RunHeadless(options) : RunWindow(options, content);
        }
        finally { Log.RemoveSink(sink); }
    }

    private static int RunHeadless(DesktopOptions options)
    {
        using var host = new HeadlessHost(options.FixedStep ?? 1f / 60f, captureLog: false);
        // No devices: a script with no mouse stands in for them (the canvas still lays out and draws its lists).
        host.Engine.AddUi(new ScriptedInputBackend { MousePresent = false });
        EngineDemo.Build(host.Engine, options.Demo, options.Seed);
        Log.Info($"Headless run started ({(options.Frames > 0 ? options.Frames + " frames" : "until stopped")})");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        long frame = 0;
        while (!host.Engine.QuitRequested && !stop.IsCancellationRequested && (options.Frames <= 0 || frame < options.Frames))
        {
            host.Step();
            frame++;
        }
        Log.Info($"Headless run finished after {frame} frames");
        return 0;
    }

    private static int RunWindow(DesktopOptions options, string? content)
    {
        using var host = DesktopHost.TryOpen(new DesktopHostOptions
        {
            Fullscreen = options.Fullscreen,
            ContentRoot = content,
            Frames = options.Frames,
            FixedStep = options.FixedStep,
            ScreenshotPath = options.ScreenshotPath,
        }, out var error);
        if (host == null)
        {
            Console.Error.WriteLine(error);
            return NoDisplay;
        }
        EngineDemo.Build(host.Engine, options.Demo, options.Seed);
        return host.Run();
    }
}
