using Velmor.Table;

/// <summary>One row of the PlayerBase table: playable characters.</summary>
[TableRecord("PlayerBase")]
public sealed partial class PlayerBaseData : ITableData
{
    /// <summary>character id (100000000 male, 100000001 female: ePlayerIdx)</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>name of the character's template object</summary>
    [Column] public partial string Resourcename { get; set; }

    /// <summary>asset bundle holding it</summary>
    [Column] public partial string Bundlename { get; set; }

    /// <summary>right-hand weapon bone name</summary>
    [Column] public partial string Weapondummyright { get; set; }

    /// <summary>left-hand weapon bone name</summary>
    [Column] public partial string Weapondummyleft { get; set; }

    /// <summary>eSex</summary>
    [Column] public partial int Sex { get; set; }

    /// <summary>character type</summary>
    [Column] public partial int Charactertype { get; set; }

    /// <summary>character power</summary>
    [Column] public partial int Characterpower { get; set; }

    /// <summary>weapon power</summary>
    [Column] public partial int Weaponpower { get; set; }

    /// <summary>starting and maximum hit points</summary>
    [Column] public partial int HP { get; set; }

    /// <summary>defense</summary>
    [Column] public partial int Defense { get; set; }

    /// <summary>running speed</summary>
    [Column] public partial float Runspeed { get; set; }

    /// <summary>walking speed</summary>
    [Column] public partial float Walkspeed { get; set; }

    /// <summary>item power</summary>
    [Column] public partial float Itempower { get; set; }

    /// <summary>item cool-down time</summary>
    [Column] public partial float Itemcooltime { get; set; }

    /// <summary>reload time</summary>
    [Column] public partial float Reloadtime { get; set; }

    /// <summary>WeaponTable key of the weapon in slot 0</summary>
    [Column] public partial int Weapon1 { get; set; }

    /// <summary>WeaponTable key of the weapon in slot 1</summary>
    [Column] public partial int Weapon2 { get; set; }

    /// <summary>WeaponTable key of the sub-weapon in slot 2</summary>
    [Column] public partial int Subweapon { get; set; }
}
