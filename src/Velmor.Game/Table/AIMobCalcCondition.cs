using Velmor.Table;

/// <summary>The AIMobCalcCondition data table: conditions of the AI transition scoring.</summary>
public sealed class AIMobCalcCondition : TableAsset<AIMobCalcConditionData>
{
    public static TableSchema<AIMobCalcConditionData> Schema => AIMobCalcConditionData.Schema;
}
