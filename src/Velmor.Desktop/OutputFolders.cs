namespace Velmor.Desktop;

/// <summary>
/// Checks, before the run starts, that the folders --screenshot and --scene-shots write into can be
/// written: only their last level is created (a mistyped path is not built up), and a folder that
/// cannot be written is refused then rather than after the run.
/// </summary>
public static class OutputFolders
{
    /// <summary>False after a line on <paramref name="error"/> naming the flag and the folder.</summary>
    public static bool Prepare(DesktopOptions options, TextWriter error)
    {
        if (options.ScreenshotPath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath));
            if (!string.IsNullOrEmpty(dir) && !Ready("--screenshot", dir, error)) return false;
        }
        if (options.SceneShotsPath != null && !Ready("--scene-shots", Path.GetFullPath(options.SceneShotsPath), error)) return false;
        // A recording or journal that could not be written would be lost after the whole match.
        foreach (var (flag, path) in new[] { ("--record", options.RecordPath), ("--journal", options.JournalPath) })
        {
            var dir = path == null ? null : Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir) && !Ready(flag, dir, error)) return false;
        }
        return true;
    }

    /// <summary>Creates <paramref name="dir"/> when only its last level is missing, then proves it writable.</summary>
    public static bool Ready(string flag, string dir, TextWriter error)
    {
        try
        {
            if (!Directory.Exists(dir))
            {
                var parent = Path.GetDirectoryName(dir);
                if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
                {
                    error.WriteLine($"{flag}: folder '{parent}' does not exist (only the last level, '{Path.GetFileName(dir)}', is created)");
                    return false;
                }
                Directory.CreateDirectory(dir);
            }
            var probe = Path.Combine(dir, $".velmor-write-check-{Environment.ProcessId}");
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{flag}: folder '{dir}' cannot be written ({e.Message})");
            return false;
        }
    }
}
