using Velmor.Engine.Diagnostics;

namespace Velmor.Engine.Content;

/// <summary>File writes that never leave a half-written file behind.</summary>
public static class FileUtil
{
    /// <summary>Writes text to a temporary file next to <paramref name="path"/>, then moves it over. False after an error line.</summary>
    public static bool WriteAtomic(string path, string text)
    {
        var tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var sw = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                sw.Write(text);
                sw.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write '{path}': {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
