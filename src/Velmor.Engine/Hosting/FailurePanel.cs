using System.Text.RegularExpressions;

namespace Velmor.Engine.Hosting;

/// <summary>Text helpers of the panel a window shows when the run failed: the file a line names, and line wrapping.</summary>
public static partial class FailurePanel
{
    // A quoted path ('a/b.json', "x.csv"), else a bare file name with an extension, optionally with ":line".
    [GeneratedRegex("""['"](?<p>[^'"]*[/\\.][^'"]*)['"]""")]
    private static partial Regex QuotedPath();

    [GeneratedRegex("""(?<p>[\w\-./\\]*\w\.[A-Za-z][A-Za-z0-9]{1,7}(:\d+)?)""")]
    private static partial Regex BareFile();

    /// <summary>The file a log line names (a quoted path or a file name with its extension), or null.</summary>
    public static string? FileNamed(string line)
    {
        foreach (Match m in QuotedPath().Matches(line))
        {
            var p = m.Groups["p"].Value;
            if (p.Contains('/') || p.Contains('\\') || Path.HasExtension(p)) return p;
        }
        var bare = BareFile().Match(line);
        return bare.Success ? bare.Groups["p"].Value : null;
    }

    /// <summary>Splits <paramref name="text"/> into lines no wider than <paramref name="width"/> (words longer than a line are cut).</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= width) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (line.Length > 1 && measure(line) > width)
            {
                int cut = line.Length - 1;
                while (cut > 1 && measure(line[..cut]) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
