using System.Diagnostics;
using nietras.SeparatedValues;
using Velmor.Table;

namespace Velmor.Bench;

/// <summary>
/// Load time of the thirteen shipped data tables: the first load in this process (type set-up and
/// JIT included, what the game pays at start), then the best and median of repeated loads from the
/// files and from texts already in memory (parsing and record building alone), with the bytes
/// allocated per load. Before any of that, the same thirteen texts are split into cells by our
/// reader, by Sep and by CsvHelper, each first call in this process and then warm: the baseline
/// that says whether a library would load the tables faster. Our reader's own first call is part
/// of the first load, which runs before them.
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

        var splitters = new (string Name, Func<string[], int> Split)[] { ("ours", OurSplit), ("Sep", SepSplit), ("CsvHelper", CsvHelperSplit) };
        var first = Stopwatch.StartNew();
        var result = TableSet.LoadFromFolder(folder);
        first.Stop();
        if (!result.Success)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine("tables: " + e);
            return 1;
        }
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in TableSet.TableNames) texts[name + ".csv"] = File.ReadAllText(Path.Combine(folder, name + ".csv"));
        string[] all = texts.Values.ToArray();

        var split = new List<string>();
        foreach (var (name, splitter) in splitters)
        {
            long start = Stopwatch.GetTimestamp();
            int cells = splitter(all);
            double cold = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            for (int i = 0; i < 200; i++) splitter(all);
            var (best, median, _) = Measure(loads, () => splitter(all));
            split.Add($"  split into cells by {name,-10} {cold,9:F3} ms first, {best * 1000,7:F1} us best, {median * 1000,7:F1} us median ({cells} cells)");
        }

        int rows = 0;
        long bytes = 0;
        foreach (var t in result.Tables!.TableAssets) rows += t.Count;
        foreach (var name in TableSet.TableNames) bytes += new FileInfo(Path.Combine(folder, name + ".csv")).Length;

        Func<string, string?> fromMemory = name => texts.GetValueOrDefault(name);

        // Warm up, then time each load on its own.
        for (int i = 0; i < 200; i++) { TableSet.LoadFromFolder(folder); TableSet.Load(fromMemory); }
        var (fileBest, fileMedian, _) = Measure(loads, () => Loaded(TableSet.LoadFromFolder(folder)));
        var (memBest, memMedian, memBytes) = Measure(loads, () => Loaded(TableSet.Load(fromMemory)));

        Console.WriteLine($"tables: {TableSet.TableNames.Count} tables, {rows} rows, {bytes:N0} bytes of CSV; {loads} timed loads each");
        Console.WriteLine($"  first load in the process      {first.Elapsed.TotalMilliseconds,9:F3} ms");
        Console.WriteLine($"  from the files                 {fileBest * 1000,9:F1} us best, {fileMedian * 1000,9:F1} us median");
        Console.WriteLine($"  from texts in memory           {memBest * 1000,9:F1} us best, {memMedian * 1000,9:F1} us median");
        Console.WriteLine($"  allocated per load (memory)    {memBytes,9:N0} bytes");
        foreach (var line in split) Console.WriteLine(line);
        return 0;
    }

    private static int Loaded(TableLoadResult result) =>
        result.Success ? result.Tables!.TableAssets.Count : throw new InvalidOperationException("the tables stopped loading");

    private static (double BestMs, double MedianMs, long BytesPerLoad) Measure(int loads, Func<int> load)
    {
        var times = new double[loads];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < loads; i++)
        {
            long start = Stopwatch.GetTimestamp();
            load();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long perLoad = (GC.GetAllocatedBytesForCurrentThread() - before) / loads;
        Array.Sort(times);
        return (times[0], times[loads / 2], perLoad);
    }

    private static int OurSplit(string[] texts)
    {
        int n = 0;
        var errors = new List<TableLoadError>();
        foreach (var t in texts)
            foreach (var row in CsvReader.Read(t, "bench.csv", errors)) n += row.Cells.Count;
        return n;
    }

    // Each library as the loader would use it: every cell as a string, with the record's line.
    private static int SepSplit(string[] texts)
    {
        int n = 0;
        foreach (var t in texts)
        {
            using var reader = Sep.Reader(o => o with { HasHeader = false, Unescape = true, DisableColCountCheck = true }).FromText(t);
            foreach (var row in reader)
            {
                var cells = new string[row.ColCount];
                for (int c = 0; c < cells.Length; c++) cells[c] = row[c].ToString();
                n += cells.Length + (row.LineNumberFrom > 0 ? 0 : 1);
            }
        }
        return n;
    }

    private static int CsvHelperSplit(string[] texts)
    {
        int n = 0;
        var options = new CsvHelper.CsvReaderOptions { HasHeader = false, SkipEmptyLines = true, TrackLineNumbers = true };
        foreach (var t in texts)
        {
            using var reader = CsvHelper.CsvReader.FromText(t, options);
            while (reader.Read())
            {
                var cells = new string[reader.FieldCount];
                for (int c = 0; c < cells.Length; c++) cells[c] = reader.GetString(c);
                n += cells.Length + (reader.LineNumber > 0 ? 0 : 1);
            }
        }
        return n;
    }
}
