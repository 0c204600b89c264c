namespace Velmor.Table;

/// <summary>One column of a table: its name as the header spells it, its cell type and how a
/// parsed value is stored into a record.</summary>
public sealed class TableColumn<TData>
{
    private TableColumn(string name, CsvCellType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public CsvCellType Type { get; }

    internal Action<TData, int>? SetInt { get; private init; }
    internal Action<TData, float>? SetFloat { get; private init; }
    internal Action<TData, string>? SetText { get; private init; }
    internal Action<TData, int[]>? SetIntList { get; private init; }

    public static TableColumn<TData> Int(string name, Action<TData, int> set) =>
        new(name, CsvCellType.Int) { SetInt = set };

    public static TableColumn<TData> Float(string name, Action<TData, float> set) =>
        new(name, CsvCellType.Float) { SetFloat = set };

    public static TableColumn<TData> Text(string name, Action<TData, string> set) =>
        new(name, CsvCellType.Text) { SetText = set };

    public static TableColumn<TData> IntList(string name, Action<TData, int[]> set) =>
        new(name, CsvCellType.IntList) { SetIntList = set };
}
