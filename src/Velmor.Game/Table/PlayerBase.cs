using Velmor.Table;

/// <summary>The PlayerBase data table: playable characters.</summary>
public sealed class PlayerBase : TableAsset<PlayerBaseData>
{
    public static TableSchema<PlayerBaseData> Schema => PlayerBaseData.Schema;
}
