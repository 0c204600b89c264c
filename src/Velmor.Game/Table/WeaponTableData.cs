using Velmor.Table;

/// <summary>One row of the WeaponTable table: weapons of the player and the enemies.</summary>
[TableRecord("WeaponTable")]
public sealed partial class WeaponTableData : ITableData
{
    /// <summary>weapon id</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>name of the weapon's template object</summary>
    [Column] public partial string Resname { get; set; }

    /// <summary>asset bundle holding it</summary>
    [Column] public partial string Bundlename { get; set; }

    /// <summary>eWeaponType</summary>
    [Column] public partial int Weapontype { get; set; }

    /// <summary>weapon power</summary>
    [Column] public partial int Weaponpower { get; set; }

    /// <summary>sound id of the looping fire sound (enemies)</summary>
    [Column] public partial int Weaponloopsound { get; set; }

    /// <summary>rate of fire</summary>
    [Column] public partial float Rateoffire { get; set; }

    /// <summary>rounds per magazine; a reload refills to this</summary>
    [Column] public partial int Reloadamount { get; set; }

    /// <summary>aim type of the weapon</summary>
    [Column] public partial int Weaponaimtype { get; set; }

    /// <summary>attack speed</summary>
    [Column] public partial float Attackspeed { get; set; }

    /// <summary>reload speed</summary>
    [Column] public partial float Reloadspeed { get; set; }

    /// <summary>recoil</summary>
    [Column] public partial float Recoil { get; set; }

    /// <summary>first-shot recoil factor</summary>
    [Column] public partial float Firstrecoilfactor { get; set; }

    /// <summary>vertical recoil</summary>
    [Column] public partial float Recoilvertical { get; set; }

    /// <summary>horizontal recoil</summary>
    [Column] public partial float Recoilhorizontal { get; set; }

    /// <summary>recoil recovery</summary>
    [Column] public partial float Recoilrecover { get; set; }

    /// <summary>accuracy</summary>
    [Column] public partial float Accuracy { get; set; }

    /// <summary>spread</summary>
    [Column] public partial float Spread { get; set; }

    /// <summary>spread recovery</summary>
    [Column] public partial float Spreadrecover { get; set; }

    /// <summary>maximum range</summary>
    [Column] public partial int Maxrange { get; set; }

    /// <summary>effective range</summary>
    [Column] public partial int Effectiverange { get; set; }

    /// <summary>damage gradient over distance</summary>
    [Column] public partial float Gradient { get; set; }

    /// <summary>range damage, upper value</summary>
    [Column] public partial float Rangedamagemax { get; set; }

    /// <summary>range damage, lower value</summary>
    [Column] public partial float Rangedamagemin { get; set; }

    /// <summary>base damage</summary>
    [Column] public partial float Damage { get; set; }

    /// <summary>head damage</summary>
    [Column] public partial float Headdamage { get; set; }

    /// <summary>body damage</summary>
    [Column] public partial float Bodydamage { get; set; }

    /// <summary>penetration rate</summary>
    [Column] public partial float Penetraterate { get; set; }

    /// <summary>sound id of a shot</summary>
    [Column] public partial int Firesound { get; set; }

    /// <summary>effect id of the muzzle flash</summary>
    [Column] public partial int Fireeffect { get; set; }

    /// <summary>gauge</summary>
    [Column] public partial int Gauge { get; set; }

    /// <summary>weight against destroyable objects</summary>
    [Column] public partial float Objdestroyweight { get; set; }
}
