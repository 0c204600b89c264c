using Velmor.Table;

/// <summary>One row of the MobPublic table: enemy statistics.</summary>
[TableRecord("MobPublic")]
public sealed partial class MobPublicData : ITableData
{
    /// <summary>enemy id used by the spawn data</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>designer's note</summary>
    [Column] public partial string Comment { get; set; }

    /// <summary>level</summary>
    [Column] public partial int Moblevel { get; set; }

    /// <summary>key of the MobBase row (model)</summary>
    [Column] public partial int Protoindex { get; set; }

    /// <summary>AI state table key</summary>
    [Column] public partial int Aiindex { get; set; }

    /// <summary>eWeaponType of its weapon</summary>
    [Column] public partial int Weapontype { get; set; }

    /// <summary>key of the WeaponTable row of its weapon</summary>
    [Column] public partial int Weaponindex { get; set; }

    /// <summary>eSubWeaponType</summary>
    [Column] public partial int Subweapontype { get; set; }

    /// <summary>number of sub-weapons carried</summary>
    [Column] public partial int Subweaponnum { get; set; }

    /// <summary>starting and maximum hit points</summary>
    [Column] public partial int Maxhp { get; set; }

    /// <summary>attack power</summary>
    [Column] public partial int Attackpower { get; set; }

    /// <summary>walking speed</summary>
    [Column] public partial float Walkspeed { get; set; }

    /// <summary>running speed</summary>
    [Column] public partial float Runspeed { get; set; }

    /// <summary>attack speed</summary>
    [Column] public partial float Attackspeed { get; set; }

    /// <summary>minimum attack count (the enemy's minimum fire count)</summary>
    [Column] public partial int Attackcountmin { get; set; }

    /// <summary>maximum attack count</summary>
    [Column] public partial int Attackcountmax { get; set; }

    /// <summary>score for killing it</summary>
    [Column] public partial int Diescore { get; set; }

    /// <summary>score for killing it with a head shot</summary>
    [Column] public partial int Headdiescore { get; set; }
}
