using Velmor.Table;

/// <summary>The WorldTable data table: worlds.</summary>
public sealed class WorldTable : TableAsset<WorldTableData>
{
    public static TableSchema<WorldTableData> Schema => WorldTableData.Schema;
}
