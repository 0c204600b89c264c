using Velmor.Table;

/// <summary>The WeaponTable data table: weapons of the player and the enemies.</summary>
public sealed class WeaponTable : TableAsset<WeaponTableData>
{
    public static TableSchema<WeaponTableData> Schema => WeaponTableData.Schema;
}
