using Velmor.Table;

/// <summary>One row of the BulletTable table: projectiles and explosives.</summary>
[TableRecord("BulletTable")]
public sealed partial class BulletTableData : ITableData
{
    /// <summary>bullet id</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>name of the projectile's template object</summary>
    [Column] public partial string Resname { get; set; }

    /// <summary>asset bundle holding the template</summary>
    [Column] public partial string Bundlename { get; set; }

    /// <summary>damage of the explosion</summary>
    [Column] public partial int Damage { get; set; }

    /// <summary>bullet kind (eBulletType)</summary>
    [Column] public partial int Bullettype { get; set; }

    /// <summary>gravity type of the projectile</summary>
    [Column] public partial int Gravitytype { get; set; }

    /// <summary>travel speed</summary>
    [Column] public partial float Speed { get; set; }

    /// <summary>reload delay</summary>
    [Column] public partial float Reloaddelay { get; set; }

    /// <summary>explosion delay</summary>
    [Column] public partial float Burstdelay { get; set; }

    /// <summary>fire delay</summary>
    [Column] public partial float Firedelay { get; set; }

    /// <summary>explosion radius (also the radius of the projectile's trigger sphere)</summary>
    [Column] public partial float Burstrange { get; set; }

    /// <summary>explosion time</summary>
    [Column] public partial float Bursttime { get; set; }

    /// <summary>sound id played at launch (eSoundType)</summary>
    [Column] public partial int Firesound { get; set; }

    /// <summary>effect id of the explosion (eEffectType)</summary>
    [Column] public partial int Bursteffect { get; set; }

    /// <summary>sound id of the explosion</summary>
    [Column] public partial int Burstsound { get; set; }
}
