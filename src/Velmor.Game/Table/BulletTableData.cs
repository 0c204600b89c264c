using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the BulletTable table: projectiles and explosives.</summary>
public sealed class BulletTableData : ITableData
{
    private SafeInt index;
    private SafeString resname;
    private SafeString bundlename;
    private SafeInt damage;
    private SafeInt bullettype;
    private SafeInt gravitytype;
    private SafeFloat speed;
    private SafeFloat reloaddelay;
    private SafeFloat burstdelay;
    private SafeFloat firedelay;
    private SafeFloat burstrange;
    private SafeFloat bursttime;
    private SafeInt firesound;
    private SafeInt bursteffect;
    private SafeInt burstsound;

    /// <summary>bullet id</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>name of the projectile's template object</summary>
    public string Resname
    {
        get => resname;
        set => resname = value;
    }

    /// <summary>asset bundle holding the template</summary>
    public string Bundlename
    {
        get => bundlename;
        set => bundlename = value;
    }

    /// <summary>damage of the explosion</summary>
    public int Damage
    {
        get => damage;
        set => damage = value;
    }

    /// <summary>bullet kind (eBulletType)</summary>
    public int Bullettype
    {
        get => bullettype;
        set => bullettype = value;
    }

    /// <summary>gravity type of the projectile</summary>
    public int Gravitytype
    {
        get => gravitytype;
        set => gravitytype = value;
    }

    /// <summary>travel speed</summary>
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    /// <summary>reload delay</summary>
    public float Reloaddelay
    {
        get => reloaddelay;
        set => reloaddelay = value;
    }

    /// <summary>explosion delay</summary>
    public float Burstdelay
    {
        get => burstdelay;
        set => burstdelay = value;
    }

    /// <summary>fire delay</summary>
    public float Firedelay
    {
        get => firedelay;
        set => firedelay = value;
    }

    /// <summary>explosion radius (also the radius of the projectile's trigger sphere)</summary>
    public float Burstrange
    {
        get => burstrange;
        set => burstrange = value;
    }

    /// <summary>explosion time</summary>
    public float Bursttime
    {
        get => bursttime;
        set => bursttime = value;
    }

    /// <summary>sound id played at launch (eSoundType)</summary>
    public int Firesound
    {
        get => firesound;
        set => firesound = value;
    }

    /// <summary>effect id of the explosion (eEffectType)</summary>
    public int Bursteffect
    {
        get => bursteffect;
        set => bursteffect = value;
    }

    /// <summary>sound id of the explosion</summary>
    public int Burstsound
    {
        get => burstsound;
        set => burstsound = value;
    }

    public static readonly TableSchema<BulletTableData> Schema = new("BulletTable",
        TableColumn<BulletTableData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<BulletTableData>.Text("resname", static (r, v) => r.Resname = v),
        TableColumn<BulletTableData>.Text("bundlename", static (r, v) => r.Bundlename = v),
        TableColumn<BulletTableData>.Int("damage", static (r, v) => r.Damage = v),
        TableColumn<BulletTableData>.Int("bullettype", static (r, v) => r.Bullettype = v),
        TableColumn<BulletTableData>.Int("gravitytype", static (r, v) => r.Gravitytype = v),
        TableColumn<BulletTableData>.Float("speed", static (r, v) => r.Speed = v),
        TableColumn<BulletTableData>.Float("reloaddelay", static (r, v) => r.Reloaddelay = v),
        TableColumn<BulletTableData>.Float("burstdelay", static (r, v) => r.Burstdelay = v),
        TableColumn<BulletTableData>.Float("firedelay", static (r, v) => r.Firedelay = v),
        TableColumn<BulletTableData>.Float("burstrange", static (r, v) => r.Burstrange = v),
        TableColumn<BulletTableData>.Float("bursttime", static (r, v) => r.Bursttime = v),
        TableColumn<BulletTableData>.Int("firesound", static (r, v) => r.Firesound = v),
        TableColumn<BulletTableData>.Int("bursteffect", static (r, v) => r.Bursteffect = v),
        TableColumn<BulletTableData>.Int("burstsound", static (r, v) => r.Burstsound = v));
}
