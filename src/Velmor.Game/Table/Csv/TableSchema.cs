namespace Velmor.Table;

/// <summary>The fixed column list of one table, in header order.</summary>
public sealed class TableSchema<TData> where TData : new()
{
    public TableSchema(string tableName, params TableColumn<TData>[] columns)
    {
        TableName = tableName;
        Columns = columns;
    }

    /// <summary>Name of the table class; the CSV file is named after it.</summary>
    public string TableName { get; }

    public IReadOnlyList<TableColumn<TData>> Columns { get; }

    public string FileName => TableName + ".csv";

    /// <summary>The header line this table must start with.</summary>
    public string Header
    {
        get
        {
            var names = new string[Columns.Count];
            for (int i = 0; i < names.Length; i++)
                names[i] = Columns[i].Name;
            return string.Join(',', names);
        }
    }
}
