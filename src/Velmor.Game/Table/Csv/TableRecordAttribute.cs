namespace Velmor.Table;

/// <summary>
/// Marks a partial class as the record type of a data table named <see cref="TableName"/>. The
/// build completes the class from its <see cref="ColumnAttribute"/> properties: their masked
/// storage, their accessors and the static <c>Schema</c> the CSV loader reads.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TableRecordAttribute : Attribute
{
    public TableRecordAttribute(string tableName) => TableName = tableName;

    /// <summary>Name of the table class, which is also the name of its CSV file.</summary>
    public string TableName { get; }
}
