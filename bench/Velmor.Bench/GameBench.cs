namespace Velmor.Bench;

/// <summary>What the benchmarks that run the whole game share: the content folder option and a log that stays quiet.</summary>
internal static class GameBench
{
    /// <summary>The content folder from "--content DIR" or the nearest one; none after a line on the error stream naming what is wrong.</summary>
    public static string? ContentRoot(string[] args, string bench)
    {
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                default: Console.Error.WriteLine($"{bench}: unknown option '{args[i]}' (--content DIR)"); return null;
            }
        }
        content ??= Velmor.Desktop.ContentLocator.Find();
        if (content == null) Console.Error.WriteLine($"{bench}: no 'content' folder found; use --content DIR");
        return content;
    }

    /// <summary>Keeps the game's log lines off the console while it is measured.</summary>
    public sealed class QuietSink : Velmor.Engine.Diagnostics.ILogSink
    {
        public void Write(in Velmor.Engine.Diagnostics.LogEntry entry) { }
    }
}
