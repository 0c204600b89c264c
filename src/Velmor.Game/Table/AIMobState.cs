using Velmor.Table;

/// <summary>The AIMobState data table: AI states of mobs.</summary>
public sealed class AIMobState : TableAsset<AIMobStateData>
{
    public static TableSchema<AIMobStateData> Schema => AIMobStateData.Schema;
}
