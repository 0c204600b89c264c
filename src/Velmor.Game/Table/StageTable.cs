using Velmor.Table;

/// <summary>The StageTable data table: stages.</summary>
public sealed class StageTable : TableAsset<StageTableData>
{
    public static TableSchema<StageTableData> Schema => StageTableData.Schema;
}
