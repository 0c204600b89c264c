using Velmor.Table;

/// <summary>
/// A data table as the game ships it: the names of the spreadsheet it came from (not read by
/// the game) and its records in row order.
/// </summary>
public abstract class TableAsset
{
    private string _sheetName = string.Empty;
    private string _worksheetName = string.Empty;

    public string SheetName
    {
        get => _sheetName;
        set => _sheetName = value ?? string.Empty;
    }

    public string WorksheetName
    {
        get => _worksheetName;
        set => _worksheetName = value ?? string.Empty;
    }

    /// <summary>Name of the table class, which is also the name of its CSV file.</summary>
    public string TableName => GetType().Name;

    /// <summary>Number of records.</summary>
    public abstract int Count { get; }

    /// <summary>Key of the record at a position, in row order.</summary>
    public abstract int KeyAt(int position);

    /// <summary>File the records were read from, when they were read from a file.</summary>
    public string? SourceFile { get; internal set; }

    /// <summary>Line of each record in <see cref="SourceFile"/>, in row order (empty when unknown).</summary>
    internal int[] SourceLines { get; set; } = [];

    /// <summary>The source line of the record at a position, or 0 when unknown.</summary>
    public int LineAt(int position) => position < SourceLines.Length ? SourceLines[position] : 0;
}

/// <summary>A data table whose records are of type <typeparamref name="TData"/>.</summary>
public abstract class TableAsset<TData> : TableAsset where TData : class, ITableData
{
    private TData[] _dataArray = [];
    // Key to the position of its first row, made at the first lookup and dropped when the rows change.
    private Dictionary<int, int>? _positions;

    /// <summary>The records in row order; a table given no array holds an empty one.</summary>
    public TData[] dataArray
    {
        get => _dataArray;
        set
        {
            _dataArray = value ?? [];
            _positions = null;
            // Records set by code did not come from a file line.
            SourceLines = [];
        }
    }

    public override int Count => _dataArray.Length;

    public override int KeyAt(int position) => _dataArray[position].Index;

    /// <summary>
    /// The first record whose key equals <paramref name="index"/>, or none: when a key is
    /// duplicated the row that comes first wins. Found through a key index; a key not in it (or
    /// a row whose key was changed since) is looked for row by row.
    /// </summary>
    public TData? GetData(int index)
    {
        TData[] data = _dataArray;
        var positions = _positions ?? IndexRows(data);
        if (positions.TryGetValue(index, out int p) && (uint)p < (uint)data.Length && data[p].Index == index)
            return data[p];
        for (int i = 0; i < data.Length; i++)
        {
            if (data[i].Index == index)
            {
                // The index no longer matches the rows: made again at the next lookup.
                _positions = null;
                return data[i];
            }
        }
        return null;
    }

    private Dictionary<int, int> IndexRows(TData[] data)
    {
        var positions = new Dictionary<int, int>(data.Length);
        for (int i = 0; i < data.Length; i++)
            if (data[i] is { } row) positions.TryAdd(row.Index, i);
        _positions = positions;
        return positions;
    }

    internal void Fill(List<LoadedRow<TData>> rows, string sourceFile)
    {
        var data = new TData[rows.Count];
        var lines = new int[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            data[i] = rows[i].Record;
            lines[i] = rows[i].Line;
        }
        _dataArray = data;
        _positions = null;
        SourceLines = lines;
        SourceFile = sourceFile;
    }
}
