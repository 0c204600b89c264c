/*
 * Locates the content folder by walking up from the test's output folder, and offers its
 * subfolders as ready paths. The nested Copy class duplicates the tables, data and sounds into a
 * temp folder, where a test can edit files through Replace and then dispose of the lot.
 */
using Xunit;
namespace Velmor.Game.Tests.Table;

/// <summary>Finds the repository's content folder from the test's output folder.</summary>
internal static class ContentPaths
{
    /// <summary>
    /// The search runs once, when the class is first used. A failure there reaches the caller
    /// wrapped in a TypeInitializationException, and the class stays unusable for the rest of the
    /// run.
    /// </summary>
    public static string Root { get; } = Find();

    public static string Tables => Path.Combine(Root, "boot", "tables");

    public static string Resources => Path.Combine(Root, "resources");

    public static string Sounds => Path.Combine(Root, "boot", "sounds");

    private static string Find()
    {
        // Parent is null at the root of the drive, which ends the walk and leads to the exception
        // below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            // Testing for boot/tables inside the candidate, not just for a folder named "content",
            // keeps the walk from stopping at an unrelated folder of that name.
            if (Directory.Exists(Path.Combine(candidate, "boot", "tables")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/boot/tables not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A scratch copy of the shipped content that a test may break; deleted on dispose.</summary>
    public sealed class Copy : IDisposable
    {
        public Copy()
        {
            Root = Path.Combine(Path.GetTempPath(), "velmor-content-" + Guid.NewGuid().ToString("N"));
            // The outer Root has to be written out as ContentPaths.Root, because plain Root here
            // means the copy's own folder.
            CopyDir(Path.Combine(ContentPaths.Root, "boot", "tables"), Path.Combine(Root, "boot", "tables"));
            CopyDir(Path.Combine(ContentPaths.Root, "resources", "Data"), Path.Combine(Root, "resources", "Data"));
            CopyDir(Path.Combine(ContentPaths.Root, "boot", "sounds"), Path.Combine(Root, "boot", "sounds"));
        }

        public string Root { get; }

        public string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

        public void Replace(string relative, string oldText, string newText)
        {
            string path = PathOf(relative);
            string text = File.ReadAllText(path);
            // Without this check an outdated fragment would change nothing, and the test would go
            // on to run against unbroken content.
            Assert.Contains(oldText, text);
            // Replaces every occurrence, so the old text must be long enough to hit only the
            // intended place.
            File.WriteAllText(path, text.Replace(oldText, newText));
        }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder does no harm.
            }
        }

        /// <summary>
        /// Copies the files directly inside the folder and no subfolders. File.Copy refuses to
        /// overwrite, so the target has to be new, which the GUID in Root provides.
        /// </summary>
        private static void CopyDir(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(from))
                File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetFileName(file)));
        }
    }
}
