using Velmor.Table;

/// <summary>One row of the MobState table: animation states of enemies.</summary>
[TableRecord("MobState")]
public sealed partial class MobStateData : ITableData
{
    /// <summary>row key</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>enemy action state</summary>
    [Column] public partial int MOBSTATEID { get; set; }

    /// <summary>animation state name used by soldier enemies</summary>
    [Column] public partial string Animid { get; set; }

    /// <summary>animation state name used by zombies</summary>
    [Column] public partial string Zombieanimid { get; set; }
}
