using Velmor.Table;

/// <summary>The BulletTable data table: projectiles and explosives.</summary>
public sealed class BulletTable : TableAsset<BulletTableData>
{
    public static TableSchema<BulletTableData> Schema => BulletTableData.Schema;
}
