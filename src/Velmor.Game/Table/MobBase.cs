using Velmor.Table;

/// <summary>The MobBase data table: enemy models.</summary>
public sealed class MobBase : TableAsset<MobBaseData>
{
    public static TableSchema<MobBaseData> Schema => MobBaseData.Schema;
}
