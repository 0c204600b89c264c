using Velmor.Table;

/// <summary>The AIMobStateTransition data table: candidate next states.</summary>
public sealed class AIMobStateTransition : TableAsset<AIMobStateTransitionData>
{
    public static TableSchema<AIMobStateTransitionData> Schema => AIMobStateTransitionData.Schema;
}
