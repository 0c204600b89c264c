using System.Diagnostics;
using Velmor.Table;

namespace Velmor.Bench;

/// <summary>
/// Load time of the thirteen shipped data tables: the first load in this process (type set-up and
/// JIT included, what the game pays at start), then the best and median of repeated loads from the
/// files and from texts already in memory (parsing and record building alone), with the bytes
/// allocated per load.
/// </summary>
internal static class TablesBench
{
    public static int Run(string[] args)
    {
        int loads = 2000;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--loads" && i + 1 < args.Length && int.TryParse(args[i + 1], out loads) && loads > 0) { i++; continue; }
            Console.Error.WriteLine($"tables: unknown option '{args[i]}' (--loads N)");
            return 2;
        }
        var content = Velmor.Desktop.ContentLocator.Find();
        if (content == null) { Console.Error.WriteLine("tables: content folder not found"); return 1; }
        string folder = Path.Combine(content, "boot", "tables");

        var first = Stopwatch.StartNew();
        var result = TableSet.LoadFromFolder(folder);
        first.Stop();
        if (!result.Success)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine("tables: " + e);
            return 1;
        }
        int rows = 0;
        long bytes = 0;
        foreach (var t in result.Tables!.TableAssets) rows += t.Count;
        foreach (var name in TableSet.TableNames) bytes += new FileInfo(Path.Combine(folder, name + ".csv")).Length;

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in TableSet.TableNames) texts[name + ".csv"] = File.ReadAllText(Path.Combine(folder, name + ".csv"));
        Func<string, string?> fromMemory = name => texts.GetValueOrDefault(name);

        // Warm up, then time each load on its own.
        for (int i = 0; i < 200; i++) { TableSet.LoadFromFolder(folder); TableSet.Load(fromMemory); }
        var (fileBest, fileMedian, _) = Measure(loads, () => TableSet.LoadFromFolder(folder));
        var (memBest, memMedian, memBytes) = Measure(loads, () => TableSet.Load(fromMemory));

        Console.WriteLine($"tables: {TableSet.TableNames.Count} tables, {rows} rows, {bytes:N0} bytes of CSV; {loads} timed loads each");
        Console.WriteLine($"  first load in the process      {first.Elapsed.TotalMilliseconds,9:F3} ms");
        Console.WriteLine($"  from the files                 {fileBest * 1000,9:F1} us best, {fileMedian * 1000,9:F1} us median");
        Console.WriteLine($"  from texts in memory           {memBest * 1000,9:F1} us best, {memMedian * 1000,9:F1} us median");
        Console.WriteLine($"  allocated per load (memory)    {memBytes,9:N0} bytes");
        return 0;
    }

    private static (double BestMs, double MedianMs, long BytesPerLoad) Measure(int loads, Func<TableLoadResult> load)
    {
        var times = new double[loads];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < loads; i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (!load().Success) throw new InvalidOperationException("the tables stopped loading");
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long perLoad = (GC.GetAllocatedBytesForCurrentThread() - before) / loads;
        Array.Sort(times);
        return (times[0], times[loads / 2], perLoad);
    }
}
