using Velmor.Table;

/// <summary>One row of the MobBase table: enemy models.</summary>
[TableRecord("MobBase")]
public sealed partial class MobBaseData : ITableData
{
    /// <summary>model key (protoindex of MobPublic)</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>name of the enemy's template object</summary>
    [Column] public partial string Resname { get; set; }

    /// <summary>asset bundle holding the template</summary>
    [Column] public partial string Bundlename { get; set; }

    /// <summary>mesh name</summary>
    [Column] public partial string Meshname { get; set; }

    /// <summary>name of the right-hand bone that carries the weapon</summary>
    [Column] public partial string Weapondummyright { get; set; }

    /// <summary>name of the left-hand bone</summary>
    [Column] public partial string Weapondummyleft { get; set; }

    /// <summary>sprite name of the enemy's icon on the HUD</summary>
    [Column] public partial string Iconname { get; set; }

    /// <summary>enemy type (eMobType)</summary>
    [Column] public partial int Mobtype { get; set; }

    /// <summary>eSex</summary>
    [Column] public partial int Sex { get; set; }
}
