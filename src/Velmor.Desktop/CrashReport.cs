using System.Globalization;
using System.Text;
using Velmor.Engine.Diagnostics;
using Velmor.Replay;

namespace Velmor.Desktop;

/// <summary>
/// What is kept for a crash: the last 200 log lines (a log sink), and, when an exception escapes a
/// frame, "crash-DATE-TIME.txt" (the exception, the build, the seeds, those lines) and
/// "crash-DATE-TIME.vreplay" (the match so far) in the user's data folder.
/// </summary>
public sealed class CrashReport : ILogSink
{
    public const int KeptLines = 200;
    private readonly LogEntry[] _lines = new LogEntry[KeptLines];
    private int _next, _count;

    public void Write(in LogEntry entry)
    {
        lock (_lines)
        {
            _lines[_next] = entry;
            _next = (_next + 1) % KeptLines;
            if (_count < KeptLines) _count++;
        }
    }

    /// <summary>Writes the report (and the match so far, when one was recording); returns the report's path, or null after an error line.</summary>
    public string? Save(Exception exception, Engine.Engine engine, int runSeed)
    {
        var folder = engine.App.UserDataPath;
        var stamp = DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        var text = Path.Combine(folder, $"crash-{stamp}.txt");
        var session = engine.GetService<MatchSession>();
        MatchRecording? match = null;
        try { match = session?.Snapshot(RecordingEnd.Crashed); }
        catch (Exception e) { Log.Error($"The match so far could not be kept for the crash report: {e.Message}"); }
        var sb = new StringBuilder();
        sb.AppendLine($"Velmor crashed at {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
        sb.AppendLine($"Build: {MatchRecording.BuildDescription}");
        sb.AppendLine($"Run seed (engine generator): {runSeed}");
        if (match != null)
            sb.AppendLine($"Match: seed {match.Header.MatchSeed} (shared source), engine generator state {match.Header.EngineSeed.ToString("x32", System.Globalization.CultureInfo.InvariantCulture)}, crashed at match frame {match.Footer.Frames - 1}");
        else if (session is { IsReplaying: true })
            sb.AppendLine($"Replaying: crashed at match frame {session.MatchFrame}");
        sb.AppendLine();
        sb.AppendLine(exception.ToString());
        sb.AppendLine();
        sb.AppendLine($"Last {KeptLines} log lines:");
        lock (_lines)
            for (int i = 0; i < _count; i++)
            {
                var line = _lines[(_next - _count + i + KeptLines) % KeptLines];
                sb.Append(line.Level).Append(' ').AppendLine(line.Text);
            }
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(text, sb.ToString());
            if (match != null) match.Save(Path.ChangeExtension(text, ".vreplay"));
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The crash report could not be written to '{text}': {e.Message}");
            Console.Error.WriteLine(sb.ToString());
            return null;
        }
    }
}
