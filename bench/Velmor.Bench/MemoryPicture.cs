using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmor.Bench;

/// <summary>
/// Where the process's resident memory is, read from the kernel's map of the process
/// (<c>/proc/self/smaps</c>), the allocator's own figures and the garbage collector's: the managed
/// heap's committed regions, native allocations (the C allocator's arenas and its large blocks: the
/// physics library's body and contact buffers among them), the JIT's executable code, mapped
/// files (the runtime, native libraries, assemblies) and the rest of the anonymous memory (thread
/// stacks, runtime bookkeeping). On a system without those files only the working set is known.
/// </summary>
internal readonly record struct MemoryPicture(long WorkingSet, long FileRss, long AnonRss, long ExecAnonRss, long HeapRss,
    long GcCommitted, long MallocInUse, long MallocFree, long MallocMapped, int Mappings)
{
    public static MemoryPicture Take()
    {
        long ws;
        using (var p = System.Diagnostics.Process.GetCurrentProcess()) ws = p.WorkingSet64;
        long file = 0, anon = 0, exec = 0, heap = 0;
        int maps = 0;
        try
        {
            bool isFile = false, isExec = false, isHeap = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && IsMapHeader(line))
                {
                    maps++;
                    // "start-end perms offset dev inode [path]"
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    string path = parts.Length >= 6 ? parts[5].Trim() : "";
                    string perms = parts.Length > 1 ? parts[1] : "";
                    // The JIT's double-mapped code shows as a deleted memfd: it is the code heap, not a file.
                    bool doubleMapped = path.StartsWith("/memfd:doublemapper", StringComparison.Ordinal);
                    isFile = path.StartsWith('/') && !doubleMapped;
                    isHeap = path == "[heap]";
                    isExec = !isFile && perms.Contains('x');
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                if (isFile) file += kb;
                else
                {
                    anon += kb;
                    if (isExec) exec += kb;
                    if (isHeap) heap += kb;
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }

        long inUse = 0, free = 0, mapped = 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var m = mallinfo2();
                inUse = (long)m.uordblks;
                free = (long)m.fordblks;
                mapped = (long)m.hblkhd;
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        return new MemoryPicture(ws, file, anon, exec, heap, GC.GetGCMemoryInfo().TotalCommittedBytes, inUse, free, mapped, maps);
    }

    /// <summary>
    /// Resident anonymous memory per 64 MB stretch of the address space (the C allocator's thread
    /// arenas are 64 MB each; the managed heap's regions lie in one large reservation), so that a
    /// growth can be put on a stretch: key the stretch's first address, value its resident bytes
    /// and the permissions of its mappings.
    /// </summary>
    public static Dictionary<long, (long Rss, string Perms)> AnonymousStretches()
    {
        var result = new Dictionary<long, (long Rss, string Perms)>();
        try
        {
            long start = -1;
            string perms = "";
            bool anon = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && IsMapHeader(line))
                {
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    string path = parts.Length >= 6 ? parts[5].Trim() : "";
                    anon = !path.StartsWith('/') || path.StartsWith("/memfd:doublemapper", StringComparison.Ordinal);
                    start = long.Parse(parts[0].AsSpan(0, parts[0].IndexOf('-')), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    perms = parts[1] + (path.Length > 0 && !path.StartsWith('/') ? path : path.Length > 0 ? "[jit]" : "");
                    continue;
                }
                if (!anon || !line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
                if (kb == 0) continue;
                long key = start & ~((64L << 20) - 1);
                var (rss, p) = result.TryGetValue(key, out var v) ? v : (0L, "");
                if (!p.Contains(perms, StringComparison.Ordinal)) p = p.Length == 0 ? perms : p + " " + perms;
                result[key] = (rss + kb, p);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return result;
    }

    /// <summary>The stretches whose resident memory grew most from <paramref name="from"/> to <paramref name="to"/>, one a line.</summary>
    public static IEnumerable<string> GrownStretches(Dictionary<long, (long Rss, string Perms)> from, Dictionary<long, (long Rss, string Perms)> to, int count)
    {
        var grown = new List<(long Key, long Delta, long Rss, string Perms)>();
        foreach (var (key, (rss, perms)) in to)
        {
            long before = from.TryGetValue(key, out var v) ? v.Rss : 0;
            if (rss != before) grown.Add((key, rss - before, rss, perms));
        }
        foreach (var (key, (rss, perms)) in from)
            if (!to.ContainsKey(key)) grown.Add((key, -rss, 0, perms));
        grown.Sort((a, b) => Math.Abs(b.Delta).CompareTo(Math.Abs(a.Delta)));
        for (int i = 0; i < Math.Min(count, grown.Count); i++)
        {
            var g = grown[i];
            yield return string.Create(CultureInfo.InvariantCulture, $"{g.Key:x12}: {Delta(0, g.Delta)} to {Mb(g.Rss)} ({g.Perms})");
        }
    }

    private static bool IsMapHeader(string line)
    {
        // A map header starts with "hex-hex "; the field lines start with a capitalised name and a colon.
        int dash = line.IndexOf('-');
        if (dash <= 0) return false;
        for (int i = 0; i < dash; i++) if (!Uri.IsHexDigit(line[i])) return false;
        return true;
    }

    /// <summary>
    /// The anonymous memory that is neither the managed heap nor the JIT's code nor in use by the C
    /// allocator's callers: thread stacks, the runtime's own data, and free allocator pages still
    /// resident (how much of the allocator's free memory is resident the allocator does not say).
    /// </summary>
    public long OtherAnon => Math.Max(0, AnonRss - ExecAnonRss - GcCommitted - MallocInUse - MallocMapped);

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"working set {Mb(WorkingSet)} = files {Mb(FileRss)} + anonymous {Mb(AnonRss)} (managed heap committed {Mb(GcCommitted)}, native in use {Mb(MallocInUse)} + free in the allocator {Mb(MallocFree)} + large blocks {Mb(MallocMapped)}, JIT code {Mb(ExecAnonRss)}, rest {Mb(OtherAnon)}; C heap resident {Mb(HeapRss)}) in {Mappings} mappings; last release at a match end {Velmor.Engine.MemoryRelease.LastMilliseconds:0.0} ms ({Velmor.Engine.MemoryRelease.Count} so far)");

    /// <summary>Each part's change from <paramref name="from"/> to this picture.</summary>
    public string Growth(MemoryPicture from) => string.Create(CultureInfo.InvariantCulture,
        $"working set {Delta(from.WorkingSet, WorkingSet)}: files {Delta(from.FileRss, FileRss)}, managed heap committed {Delta(from.GcCommitted, GcCommitted)}, native in use {Delta(from.MallocInUse, MallocInUse)}, native free in the allocator {Delta(from.MallocFree, MallocFree)}, native large blocks {Delta(from.MallocMapped, MallocMapped)}, JIT code {Delta(from.ExecAnonRss, ExecAnonRss)}, rest {Delta(from.OtherAnon, OtherAnon)}");

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
    private static string Delta(long a, long b) => ((b - a) / 1048576.0).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " MB";

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 mallinfo2();
}
