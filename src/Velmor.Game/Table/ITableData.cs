using Velmor.Table;
/// <summary>A row of a data table; every row starts with its key, <c>index</c>.</summary>
public interface ITableData
{
    int Index { get; }
}
