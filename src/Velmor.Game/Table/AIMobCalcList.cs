using Velmor.Table;

/// <summary>The AIMobCalcList data table: score lists.</summary>
public sealed class AIMobCalcList : TableAsset<AIMobCalcListData>
{
    public static TableSchema<AIMobCalcListData> Schema => AIMobCalcListData.Schema;
}
