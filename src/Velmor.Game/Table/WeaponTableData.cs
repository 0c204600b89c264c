using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the WeaponTable table: weapons of the player and the enemies.</summary>
public sealed class WeaponTableData : ITableData
{
    private SafeInt index;
    private SafeString resname;
    private SafeString bundlename;
    private SafeInt weapontype;
    private SafeInt weaponpower;
    private SafeInt weaponloopsound;
    private SafeFloat rateoffire;
    private SafeInt reloadamount;
    private SafeInt weaponaimtype;
    private SafeFloat attackspeed;
    private SafeFloat reloadspeed;
    private SafeFloat recoil;
    private SafeFloat firstrecoilfactor;
    private SafeFloat recoilvertical;
    private SafeFloat recoilhorizontal;
    private SafeFloat recoilrecover;
    private SafeFloat accuracy;
    private SafeFloat spread;
    private SafeFloat spreadrecover;
    private SafeInt maxrange;
    private SafeInt effectiverange;
    private SafeFloat gradient;
    private SafeFloat rangedamagemax;
    private SafeFloat rangedamagemin;
    private SafeFloat damage;
    private SafeFloat headdamage;
    private SafeFloat bodydamage;
    private SafeFloat penetraterate;
    private SafeInt firesound;
    private SafeInt fireeffect;
    private SafeInt gauge;
    private SafeFloat objdestroyweight;

    /// <summary>weapon id</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>name of the weapon's template object</summary>
    public string Resname
    {
        get => resname;
        set => resname = value;
    }

    /// <summary>asset bundle holding it</summary>
    public string Bundlename
    {
        get => bundlename;
        set => bundlename = value;
    }

    /// <summary>eWeaponType</summary>
    public int Weapontype
    {
        get => weapontype;
        set => weapontype = value;
    }

    /// <summary>weapon power</summary>
    public int Weaponpower
    {
        get => weaponpower;
        set => weaponpower = value;
    }

    /// <summary>sound id of the looping fire sound (enemies)</summary>
    public int Weaponloopsound
    {
        get => weaponloopsound;
        set => weaponloopsound = value;
    }

    /// <summary>rate of fire</summary>
    public float Rateoffire
    {
        get => rateoffire;
        set => rateoffire = value;
    }

    /// <summary>rounds per magazine; a reload refills to this</summary>
    public int Reloadamount
    {
        get => reloadamount;
        set => reloadamount = value;
    }

    /// <summary>aim type of the weapon</summary>
    public int Weaponaimtype
    {
        get => weaponaimtype;
        set => weaponaimtype = value;
    }

    /// <summary>attack speed</summary>
    public float Attackspeed
    {
        get => attackspeed;
        set => attackspeed = value;
    }

    /// <summary>reload speed</summary>
    public float Reloadspeed
    {
        get => reloadspeed;
        set => reloadspeed = value;
    }

    /// <summary>recoil</summary>
    public float Recoil
    {
        get => recoil;
        set => recoil = value;
    }

    /// <summary>first-shot recoil factor</summary>
    public float Firstrecoilfactor
    {
        get => firstrecoilfactor;
        set => firstrecoilfactor = value;
    }

    /// <summary>vertical recoil</summary>
    public float Recoilvertical
    {
        get => recoilvertical;
        set => recoilvertical = value;
    }

    /// <summary>horizontal recoil</summary>
    public float Recoilhorizontal
    {
        get => recoilhorizontal;
        set => recoilhorizontal = value;
    }

    /// <summary>recoil recovery</summary>
    public float Recoilrecover
    {
        get => recoilrecover;
        set => recoilrecover = value;
    }

    /// <summary>accuracy</summary>
    public float Accuracy
    {
        get => accuracy;
        set => accuracy = value;
    }

    /// <summary>spread</summary>
    public float Spread
    {
        get => spread;
        set => spread = value;
    }

    /// <summary>spread recovery</summary>
    public float Spreadrecover
    {
        get => spreadrecover;
        set => spreadrecover = value;
    }

    /// <summary>maximum range</summary>
    public int Maxrange
    {
        get => maxrange;
        set => maxrange = value;
    }

    /// <summary>effective range</summary>
    public int Effectiverange
    {
        get => effectiverange;
        set => effectiverange = value;
    }

    /// <summary>damage gradient over distance</summary>
    public float Gradient
    {
        get => gradient;
        set => gradient = value;
    }

    /// <summary>range damage, upper value</summary>
    public float Rangedamagemax
    {
        get => rangedamagemax;
        set => rangedamagemax = value;
    }

    /// <summary>range damage, lower value</summary>
    public float Rangedamagemin
    {
        get => rangedamagemin;
        set => rangedamagemin = value;
    }

    /// <summary>base damage</summary>
    public float Damage
    {
        get => damage;
        set => damage = value;
    }

    /// <summary>head damage</summary>
    public float Headdamage
    {
        get => headdamage;
        set => headdamage = value;
    }

    /// <summary>body damage</summary>
    public float Bodydamage
    {
        get => bodydamage;
        set => bodydamage = value;
    }

    /// <summary>penetration rate</summary>
    public float Penetraterate
    {
        get => penetraterate;
        set => penetraterate = value;
    }

    /// <summary>sound id of a shot</summary>
    public int Firesound
    {
        get => firesound;
        set => firesound = value;
    }

    /// <summary>effect id of the muzzle flash</summary>
    public int Fireeffect
    {
        get => fireeffect;
        set => fireeffect = value;
    }

    /// <summary>gauge</summary>
    public int Gauge
    {
        get => gauge;
        set => gauge = value;
    }

    /// <summary>weight against destroyable objects</summary>
    public float Objdestroyweight
    {
        get => objdestroyweight;
        set => objdestroyweight = value;
    }

    public static readonly TableSchema<WeaponTableData> Schema = new("WeaponTable",
        TableColumn<WeaponTableData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<WeaponTableData>.Text("resname", static (r, v) => r.Resname = v),
        TableColumn<WeaponTableData>.Text("bundlename", static (r, v) => r.Bundlename = v),
        TableColumn<WeaponTableData>.Int("weapontype", static (r, v) => r.Weapontype = v),
        TableColumn<WeaponTableData>.Int("weaponpower", static (r, v) => r.Weaponpower = v),
        TableColumn<WeaponTableData>.Int("weaponloopsound", static (r, v) => r.Weaponloopsound = v),
        TableColumn<WeaponTableData>.Float("rateoffire", static (r, v) => r.Rateoffire = v),
        TableColumn<WeaponTableData>.Int("reloadamount", static (r, v) => r.Reloadamount = v),
        TableColumn<WeaponTableData>.Int("weaponaimtype", static (r, v) => r.Weaponaimtype = v),
        TableColumn<WeaponTableData>.Float("attackspeed", static (r, v) => r.Attackspeed = v),
        TableColumn<WeaponTableData>.Float("reloadspeed", static (r, v) => r.Reloadspeed = v),
        TableColumn<WeaponTableData>.Float("recoil", static (r, v) => r.Recoil = v),
        TableColumn<WeaponTableData>.Float("firstrecoilfactor", static (r, v) => r.Firstrecoilfactor = v),
        TableColumn<WeaponTableData>.Float("recoilvertical", static (r, v) => r.Recoilvertical = v),
        TableColumn<WeaponTableData>.Float("recoilhorizontal", static (r, v) => r.Recoilhorizontal = v),
        TableColumn<WeaponTableData>.Float("recoilrecover", static (r, v) => r.Recoilrecover = v),
        TableColumn<WeaponTableData>.Float("accuracy", static (r, v) => r.Accuracy = v),
        TableColumn<WeaponTableData>.Float("spread", static (r, v) => r.Spread = v),
        TableColumn<WeaponTableData>.Float("spreadrecover", static (r, v) => r.Spreadrecover = v),
        TableColumn<WeaponTableData>.Int("maxrange", static (r, v) => r.Maxrange = v),
        TableColumn<WeaponTableData>.Int("effectiverange", static (r, v) => r.Effectiverange = v),
        TableColumn<WeaponTableData>.Float("gradient", static (r, v) => r.Gradient = v),
        TableColumn<WeaponTableData>.Float("rangedamagemax", static (r, v) => r.Rangedamagemax = v),
        TableColumn<WeaponTableData>.Float("rangedamagemin", static (r, v) => r.Rangedamagemin = v),
        TableColumn<WeaponTableData>.Float("damage", static (r, v) => r.Damage = v),
        TableColumn<WeaponTableData>.Float("headdamage", static (r, v) => r.Headdamage = v),
        TableColumn<WeaponTableData>.Float("bodydamage", static (r, v) => r.Bodydamage = v),
        TableColumn<WeaponTableData>.Float("penetraterate", static (r, v) => r.Penetraterate = v),
        TableColumn<WeaponTableData>.Int("firesound", static (r, v) => r.Firesound = v),
        TableColumn<WeaponTableData>.Int("fireeffect", static (r, v) => r.Fireeffect = v),
        TableColumn<WeaponTableData>.Int("gauge", static (r, v) => r.Gauge = v),
        TableColumn<WeaponTableData>.Float("objdestroyweight", static (r, v) => r.Objdestroyweight = v));
}
