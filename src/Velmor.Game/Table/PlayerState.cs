using Velmor.Table;

/// <summary>The PlayerState data table: animation states of the player.</summary>
public sealed class PlayerState : TableAsset<PlayerStateData>
{
    public static TableSchema<PlayerStateData> Schema => PlayerStateData.Schema;
}
