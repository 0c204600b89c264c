using Velmor.Table;

/// <summary>The MobState data table: animation states of enemies.</summary>
public sealed class MobState : TableAsset<MobStateData>
{
    public static TableSchema<MobStateData> Schema => MobStateData.Schema;
}
