namespace Velmor.Engine.Diagnostics;

/// <summary>
/// The levels a log line carries: information, warning and error, and below them the debug lines
/// that only a run asking for them writes (<see cref="Log.DebugEnabled"/>).
/// </summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

/// <summary>One log line with its level and exact text.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);

/// <summary>Receives log lines. Hosts and tests plug their own sinks in.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Writes lines to the console (stderr for warnings and errors).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var prefix = entry.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "[info] " };
        if (entry.Level <= LogLevel.Info) Console.Out.WriteLine(prefix + entry.Text);
        else Console.Error.WriteLine(prefix + entry.Text);
    }
}

/// <summary>Keeps every line in memory so tests can assert exact texts.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries => _entries;
    public void Write(in LogEntry entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();
    public bool Contains(string text) => _entries.Exists(e => e.Text == text);
    public bool Contains(LogLevel level, string text) => _entries.Exists(e => e.Level == level && e.Text == text);
    public IEnumerable<string> Texts(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Text);
}

/// <summary>
/// The engine's log. Lines go to every attached sink; with no sink attached they go to the console.
/// Sinks are per thread so that parallel test hosts do not see each other's lines.
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<ILogSink>? _sinks;
    [ThreadStatic] private static List<ILogSink>? _watchers;
    [ThreadStatic] private static bool _debugEnabled;
    private static readonly ConsoleLogSink Fallback = new();

    public static void AddSink(ILogSink sink) => (_sinks ??= new()).Add(sink);
    public static void RemoveSink(ILogSink sink) => _sinks?.Remove(sink);
    public static void ClearSinks() => _sinks?.Clear();

    /// <summary>A watcher sees every line of this thread but, unlike a sink, does not stand in for the console.</summary>
    public static void AddWatcher(ILogSink watcher) => (_watchers ??= new()).Add(watcher);
    public static void RemoveWatcher(ILogSink watcher) => _watchers?.Remove(watcher);

    /// <summary>
    /// Whether debug lines are written on this thread (off unless a run asks for them). A caller
    /// that builds a debug line checks it first, so the line costs nothing while it is off.
    /// </summary>
    public static bool DebugEnabled { get => _debugEnabled; set => _debugEnabled = value; }

    /// <summary>Writes a debug line while <see cref="DebugEnabled"/> is on; drops it otherwise.</summary>
    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        if (level < LogLevel.Info && !_debugEnabled) return;
        var entry = new LogEntry(level, text, Engine.Current?.Clock.Frame ?? 0);
        var watchers = _watchers;
        if (watchers != null) for (int i = 0; i < watchers.Count; i++) watchers[i].Write(entry);
        var sinks = _sinks;
        if (sinks == null || sinks.Count == 0) { Fallback.Write(entry); return; }
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(entry);
    }
}
