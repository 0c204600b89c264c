using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;

namespace Velmor.Common;

/// <summary>
/// The display settings of the display popup, kept in the preferences: window mode ("WindowMode"),
/// window size ("WindowSize", also the last size of the window), vertical sync ("VSync"), frame
/// cap ("FrameCap", through <see cref="Engine.TargetFps"/>; 0 is none) and the frame counter
/// ("ShowFps", also toggled by F3), plus the window's last position ("WindowPosition"). Each change
/// applies at once and is saved. A value that cannot be read falls back to its default with a
/// warning naming the key; the other preferences stay. A window mode or size the monitor refuses
/// falls back to a 1280×720 window with a warning. Without a window (headless) only the frame cap
/// and counter flags are kept; nothing is applied to a window.
/// </summary>
public sealed class DisplaySettings
{
    public const string WindowModeKey = "WindowMode", WindowSizeKey = "WindowSize", VSyncKey = "VSync",
        FrameCapKey = "FrameCap", ShowFpsKey = "ShowFps", WindowPositionKey = "WindowPosition";

    /// <summary>The window sizes offered (only those that fit the monitor are listed).</summary>
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];
    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];
    public static readonly WindowMode[] Modes = [WindowMode.Windowed, WindowMode.Borderless, WindowMode.Fullscreen];

    public const WindowMode DefaultMode = WindowMode.Windowed;
    public static readonly (int Width, int Height) DefaultSize = (1280, 720);
    public const int DefaultFrameCap = 60;

    private readonly Engine.Engine _engine;

    public WindowMode Mode { get; private set; } = DefaultMode;
    public (int Width, int Height) Size { get; private set; } = DefaultSize;
    public bool VSync { get; private set; }
    public int FrameCap { get; private set; } = DefaultFrameCap;
    public bool ShowFps { get; private set; }
    /// <summary>The stored window position, or none.</summary>
    public (int X, int Y)? Position { get; private set; }

    private DisplaySettings(Engine.Engine engine) => _engine = engine;

    /// <summary>The settings of the current engine, read from its preferences the first time.</summary>
    public static DisplaySettings Current => For(Engine.Engine.Require);

    public static DisplaySettings For(Engine.Engine engine)
    {
        var s = engine.GetService<DisplaySettings>();
        if (s != null) return s;
        s = new DisplaySettings(engine);
        s.Load();
        engine.SetService(s);
        return s;
    }

    private IDisplayDevice? Device => _engine.GetService<IDisplayDevice>();
    private PrefsStore Prefs => _engine.Prefs;

    // ----- reading -----

    private void Load()
    {
        Mode = ReadString(WindowModeKey, DefaultMode, ModeName(DefaultMode), TryParseMode);
        Size = ReadString(WindowSizeKey, DefaultSize, SizeName(DefaultSize), TryParseSize);
        VSync = ReadFlag(VSyncKey, false);
        FrameCap = ReadInt(FrameCapKey, DefaultFrameCap, v => Array.IndexOf(FrameCaps, v) >= 0, "30, 60, 120, 144 or 0 (none)");
        ShowFps = ReadFlag(ShowFpsKey, false);
        if (Prefs.HasKey(WindowPositionKey))
        {
            var text = Prefs.GetString(WindowPositionKey, "\0");
            if (TryParsePair(text, ',', allowNegative: true, out int x, out int y)) Position = (x, y);
            else Unreadable(WindowPositionKey, text, "no stored position");
        }
    }

    private T ReadString<T>(string key, T fallback, string fallbackName, TryParse<T> parse)
    {
        if (!Prefs.HasKey(key)) return fallback;
        var text = Prefs.GetString(key, "\0");
        if (parse(text, out var value)) return value;
        Unreadable(key, text, fallbackName);
        return fallback;
    }

    private delegate bool TryParse<T>(string text, out T value);

    private int ReadInt(string key, int fallback, Func<int, bool> valid, string expected)
    {
        if (!Prefs.HasKey(key)) return fallback;
        const int NotInt = int.MinValue;
        int v = Prefs.GetInt(key, NotInt);
        if (v != NotInt && valid(v)) return v;
        Unreadable(key, v == NotInt ? "not a whole number" : v.ToString(CultureInfo.InvariantCulture) + $" (expected {expected})", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private bool ReadFlag(string key, bool fallback) => ReadInt(key, fallback ? 1 : 0, v => v is 0 or 1, "0 or 1") == 1;

    private static void Unreadable(string key, string found, string fallback) =>
        Log.Warning($"Display preference \"{key}\" cannot be read ('{(found == "\0" ? "not text" : found)}'); using {fallback}");

    public static string ModeName(WindowMode m) => m switch
    {
        WindowMode.Borderless => "borderless",
        WindowMode.Fullscreen => "fullscreen",
        _ => "windowed",
    };

    public static bool TryParseMode(string text, out WindowMode mode)
    {
        foreach (var m in Modes)
            if (ModeName(m) == text) { mode = m; return true; }
        mode = DefaultMode;
        return false;
    }

    public static string SizeName((int Width, int Height) s) => string.Create(CultureInfo.InvariantCulture, $"{s.Width}x{s.Height}");

    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        bool ok = TryParsePair(text, 'x', allowNegative: false, out int w, out int h) && w >= 320 && h >= 180 && w <= 16384 && h <= 16384;
        size = ok ? (w, h) : DefaultSize;
        return ok;
    }

    private static bool TryParsePair(string text, char separator, bool allowNegative, out int a, out int b)
    {
        a = b = 0;
        int i = text.IndexOf(separator);
        if (i <= 0) return false;
        var style = allowNegative ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        return int.TryParse(text.AsSpan(0, i), style, CultureInfo.InvariantCulture, out a)
            && int.TryParse(text.AsSpan(i + 1), style, CultureInfo.InvariantCulture, out b);
    }

    // ----- applying -----

    /// <summary>
    /// At start: the frame cap and counter always; with a window, its mode, size and position
    /// (unless the command line fixed the mode for this run) and vertical sync.
    /// </summary>
    public void ApplyAtStart()
    {
        _engine.TargetFps = FrameCap;
        _engine.ShowFrameCounter = ShowFps;
        var device = Device;
        if (device == null) return;
        device.SetVSync(VSync);
        if (device.ModeFixedForRun) return;
        ApplyWindow(device);
        if (Position is { } p && Mode == WindowMode.Windowed && OnMonitor(p, device.MonitorSize)) device.SetPosition(p.X, p.Y);
    }

    /// <summary>True when a window placed at <paramref name="p"/> can still be grabbed on the monitor (a monitor changed since is no place to restore to).</summary>
    private static bool OnMonitor((int X, int Y) p, (int Width, int Height) monitor) =>
        monitor.Width <= 0 || monitor.Height <= 0
        || (p.X >= -64 && p.Y >= -64 && p.X < monitor.Width - 64 && p.Y < monitor.Height - 64);

    private void ApplyWindow(IDisplayDevice device)
    {
        if (device.Apply(Mode, Size.Width, Size.Height)) return;
        Log.Warning($"The monitor refused the display mode {ModeName(Mode)} {SizeName(Size)}; using a {SizeName(DefaultSize)} window");
        Mode = DefaultMode;
        Size = DefaultSize;
        device.Apply(Mode, Size.Width, Size.Height);
        Save();
    }

    /// <summary>The sizes offered: those that fit the monitor (all without a window), at least the smallest.</summary>
    public IReadOnlyList<(int Width, int Height)> AvailableSizes()
    {
        var list = new List<(int, int)>(Sizes.Length);
        var monitor = Device?.MonitorSize ?? (0, 0);
        foreach (var s in Sizes)
            if (monitor.Item1 <= 0 || monitor.Item2 <= 0 || (s.Width <= monitor.Item1 && s.Height <= monitor.Item2)) list.Add(s);
        if (list.Count == 0) list.Add(Sizes[0]);
        return list;
    }

    public void SetMode(WindowMode mode)
    {
        Mode = mode;
        if (Device is { } d) ApplyWindow(d);
        Save();
        Log.Info($"Display - window mode {ModeName(Mode)}");
    }

    /// <summary>
    /// F11 and Alt+Enter: the window goes to borderless fullscreen, and any fullscreen back to the
    /// window, applied and saved as the popup's choice is. Nothing without a window.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (Device is not { } d) return;
        SetMode(d.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed);
    }

    public void SetSize((int Width, int Height) size)
    {
        Size = size;
        if (Device is { } d) ApplyWindow(d);
        Save();
        Log.Info($"Display - window size {SizeName(Size)}");
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        Device?.SetVSync(on);
        Save();
        Log.Info($"Display - vertical sync {(on ? "on" : "off")}");
    }

    public void SetFrameCap(int cap)
    {
        FrameCap = Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap;
        _engine.TargetFps = FrameCap;
        Save();
        Log.Info(FrameCap == 0 ? "Display - frame cap unlimited" : $"Display - frame cap {FrameCap} fps");
    }

    public void SetShowFps(bool on)
    {
        ShowFps = on;
        _engine.ShowFrameCounter = on;
        Save();
    }

    /// <summary>Keeps the window's size and position for the next start (windowed only; the other modes keep the chosen size).</summary>
    public void RememberWindow()
    {
        var device = Device;
        if (device == null || device.ModeFixedForRun || device.Mode != WindowMode.Windowed) return;
        var size = device.WindowSize;
        if (size.Width >= 320 && size.Height >= 180) Size = size;
        Position = device.WindowPosition;
        Save();
    }

    private void Save()
    {
        Prefs.SetString(WindowModeKey, ModeName(Mode));
        Prefs.SetString(WindowSizeKey, SizeName(Size));
        Prefs.SetInt(VSyncKey, VSync ? 1 : 0);
        Prefs.SetInt(FrameCapKey, FrameCap);
        Prefs.SetInt(ShowFpsKey, ShowFps ? 1 : 0);
        if (Position is { } p) Prefs.SetString(WindowPositionKey, string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y}"));
        Prefs.Save();
    }
}
