using Velmor.Table;

/// <summary>The MobPublic data table: enemy statistics.</summary>
public sealed class MobPublic : TableAsset<MobPublicData>
{
    public static TableSchema<MobPublicData> Schema => MobPublicData.Schema;
}
