/*
 * Generates the whole content set first, then hands it to Write, which updates the content folder,
 * or to Check, which only compares. Both use Stale to find files that the previous run listed and
 * this one no longer makes. Write removes those, writes what changed and finishes with the
 * manifest, whose exit code becomes its own.
 */
using System.CommandLine;
using Velmor.ContentTool.Generate;

namespace Velmor.ContentTool.Commands;

/// <summary>
/// "generate [--check] [--content DIR]": writes the procedural content (see ContentGenerator) and
/// rebuilds the bundle manifest. With --check nothing in the content folder changes: the output is
/// generated into a temporary folder and compared with the committed files; every file that
/// differs, is missing or is no longer generated is named and the exit code is 1.
/// </summary>
public static class GenerateCommand
{
    public const string Name = "generate";

    public static Command Define() => new(Name, "Write the generated content and rebuild the bundle manifest")
    {
        new Option<bool>("--check") { Description = "Change nothing: name every generated file that is stale, missing or no longer generated (exit 1)" },
        ContentToolCommandLine.ContentOption(),
    };

    internal static int Execute(ParseResult parse, TextWriter output, TextWriter error)
    {
        var root = ContentToolCommandLine.ResolveContent(parse, error, Name);
        // ResolveContent has already printed the reason, so only the exit code is left to give.
        if (root == null) return ContentToolCommandLine.UsageError;
        var set = ContentGenerator.Generate();
        return parse.GetValue<bool>("--check") ? Check(set, root, output, error) : Write(set, root, output, error);
    }

    private static int Write(GeneratedSet set, string root, TextWriter output, TextWriter error)
    {
        int written = 0, removed = 0;
        try
        {
            // Runs before any new file is written, so the list on disk is still that of the
            // previous run. Deleting while Stale iterates works because it has read all the lines
            // before it yields the first path.
            foreach (var stale in Stale(set, root))
            {
                File.Delete(Path.Combine(root, stale));
                removed++;
            }
            foreach (var (rel, bytes) in set.Files)
            {
                var path = Path.Combine(root, rel);
                // Identical files are left untouched and uncounted: with 10 files of which 2
                // differ and 1 is stale, the summary reads "10 files (2 written, 1 removed)".
                if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                written++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{Name}: {e.Message}");
            return 1;
        }
        output.WriteLine($"{Name}: {set.Files.Count} files ({written} written, {removed} removed)");
        // Comes last because the manifest is built from the bundle folders, which must already
        // hold the new files. The resolved root is passed on so that both steps work on the same
        // folder.
        return BuildManifestCommand.Run(new[] { "--content", root }, output, error);
    }

    /// <summary>Compares a generated set with the files under <paramref name="root"/>; 1 after naming every difference.</summary>
    public static int Check(GeneratedSet set, string root, TextWriter output, TextWriter error)
    {
        // The random name keeps runs at the same time out of each other's files.
        var temp = Path.Combine(Path.GetTempPath(), "velmor-generate-" + Guid.NewGuid().ToString("N"));
        var faults = new List<string>();
        try
        {
            foreach (var (rel, bytes) in set.Files)
            {
                var t = Path.Combine(temp, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(t)!);
                File.WriteAllBytes(t, bytes);
            }
            foreach (var (rel, _) in set.Files)
            {
                var committed = Path.Combine(root, rel);
                if (!File.Exists(committed)) faults.Add($"{rel}: missing (run 'generate')");
                else if (!File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(temp, rel)))) faults.Add($"{rel}: stale (differs from what 'generate' writes)");
            }
            foreach (var stale in Stale(set, root)) faults.Add($"{stale}: no longer generated (run 'generate' to remove it)");
        }
        finally
        {
            // Cleans up even when a comparison throws. An IOException here, which includes a
            // folder that was never created, is swallowed so that it can't replace the result.
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
        }
        foreach (var f in faults) error.WriteLine($"{Name} --check: {f}");
        if (faults.Count > 0) { error.WriteLine($"{Name} --check: {faults.Count} generated file(s) out of date"); return 1; }
        output.WriteLine($"{Name} --check: {set.Files.Count} generated files are up to date");
        return 0;
    }

    /// <summary>Files the last generation listed that this one no longer produces.</summary>
    private static IEnumerable<string> Stale(GeneratedSet set, string root)
    {
        var list = Path.Combine(root, ContentGenerator.ListFile);
        // Without a list from an earlier run nothing counts as stale.
        if (!File.Exists(list)) yield break;
        foreach (var line in File.ReadAllLines(list))
        {
            var rel = line.Trim();
            if (rel.Length == 0 || set.Contains(rel)) continue;
            // Write deletes what is yielded here, so a listed path must stay below the root.
            // "../x.png" would climb out, and Path.Combine drops the root altogether when the
            // second path is rooted.
            if (rel.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) continue;
            // A listed file that is already gone needs no removal, so it is neither counted nor
            // reported.
            if (File.Exists(Path.Combine(root, rel))) yield return rel;
        }
    }
}
