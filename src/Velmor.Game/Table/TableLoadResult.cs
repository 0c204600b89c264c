namespace Velmor.Table;

/// <summary>Outcome of loading the data tables: the tables when every file was sound, and every fault found.</summary>
public sealed class TableLoadResult
{
    internal TableLoadResult(TableSet? tables, IReadOnlyList<TableLoadError> errors)
    {
        Tables = tables;
        Errors = errors;
    }

    /// <summary>The loaded tables; none when any fault was found.</summary>
    public TableSet? Tables { get; }

    public IReadOnlyList<TableLoadError> Errors { get; }

    public bool Success => Tables is not null;
}
