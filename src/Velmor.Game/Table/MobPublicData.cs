using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the MobPublic table: enemy statistics.</summary>
public sealed class MobPublicData : ITableData
{
    private SafeInt index;
    private SafeString comment;
    private SafeInt moblevel;
    private SafeInt protoindex;
    private SafeInt aiindex;
    private SafeInt weapontype;
    private SafeInt weaponindex;
    private SafeInt subweapontype;
    private SafeInt subweaponnum;
    private SafeInt maxhp;
    private SafeInt attackpower;
    private SafeFloat walkspeed;
    private SafeFloat runspeed;
    private SafeFloat attackspeed;
    private SafeInt attackcountmin;
    private SafeInt attackcountmax;
    private SafeInt diescore;
    private SafeInt headdiescore;

    /// <summary>enemy id used by the spawn data</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>designer's note</summary>
    public string Comment
    {
        get => comment;
        set => comment = value;
    }

    /// <summary>level</summary>
    public int Moblevel
    {
        get => moblevel;
        set => moblevel = value;
    }

    /// <summary>key of the MobBase row (model)</summary>
    public int Protoindex
    {
        get => protoindex;
        set => protoindex = value;
    }

    /// <summary>AI state table key</summary>
    public int Aiindex
    {
        get => aiindex;
        set => aiindex = value;
    }

    /// <summary>eWeaponType of its weapon</summary>
    public int Weapontype
    {
        get => weapontype;
        set => weapontype = value;
    }

    /// <summary>key of the WeaponTable row of its weapon</summary>
    public int Weaponindex
    {
        get => weaponindex;
        set => weaponindex = value;
    }

    /// <summary>eSubWeaponType</summary>
    public int Subweapontype
    {
        get => subweapontype;
        set => subweapontype = value;
    }

    /// <summary>number of sub-weapons carried</summary>
    public int Subweaponnum
    {
        get => subweaponnum;
        set => subweaponnum = value;
    }

    /// <summary>starting and maximum hit points</summary>
    public int Maxhp
    {
        get => maxhp;
        set => maxhp = value;
    }

    /// <summary>attack power</summary>
    public int Attackpower
    {
        get => attackpower;
        set => attackpower = value;
    }

    /// <summary>walking speed</summary>
    public float Walkspeed
    {
        get => walkspeed;
        set => walkspeed = value;
    }

    /// <summary>running speed</summary>
    public float Runspeed
    {
        get => runspeed;
        set => runspeed = value;
    }

    /// <summary>attack speed</summary>
    public float Attackspeed
    {
        get => attackspeed;
        set => attackspeed = value;
    }

    /// <summary>minimum attack count (the enemy's minimum fire count)</summary>
    public int Attackcountmin
    {
        get => attackcountmin;
        set => attackcountmin = value;
    }

    /// <summary>maximum attack count</summary>
    public int Attackcountmax
    {
        get => attackcountmax;
        set => attackcountmax = value;
    }

    /// <summary>score for killing it</summary>
    public int Diescore
    {
        get => diescore;
        set => diescore = value;
    }

    /// <summary>score for killing it with a head shot</summary>
    public int Headdiescore
    {
        get => headdiescore;
        set => headdiescore = value;
    }

    public static readonly TableSchema<MobPublicData> Schema = new("MobPublic",
        TableColumn<MobPublicData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<MobPublicData>.Text("comment", static (r, v) => r.Comment = v),
        TableColumn<MobPublicData>.Int("moblevel", static (r, v) => r.Moblevel = v),
        TableColumn<MobPublicData>.Int("protoindex", static (r, v) => r.Protoindex = v),
        TableColumn<MobPublicData>.Int("aiindex", static (r, v) => r.Aiindex = v),
        TableColumn<MobPublicData>.Int("weapontype", static (r, v) => r.Weapontype = v),
        TableColumn<MobPublicData>.Int("weaponindex", static (r, v) => r.Weaponindex = v),
        TableColumn<MobPublicData>.Int("subweapontype", static (r, v) => r.Subweapontype = v),
        TableColumn<MobPublicData>.Int("subweaponnum", static (r, v) => r.Subweaponnum = v),
        TableColumn<MobPublicData>.Int("maxhp", static (r, v) => r.Maxhp = v),
        TableColumn<MobPublicData>.Int("attackpower", static (r, v) => r.Attackpower = v),
        TableColumn<MobPublicData>.Float("walkspeed", static (r, v) => r.Walkspeed = v),
        TableColumn<MobPublicData>.Float("runspeed", static (r, v) => r.Runspeed = v),
        TableColumn<MobPublicData>.Float("attackspeed", static (r, v) => r.Attackspeed = v),
        TableColumn<MobPublicData>.Int("attackcountmin", static (r, v) => r.Attackcountmin = v),
        TableColumn<MobPublicData>.Int("attackcountmax", static (r, v) => r.Attackcountmax = v),
        TableColumn<MobPublicData>.Int("diescore", static (r, v) => r.Diescore = v),
        TableColumn<MobPublicData>.Int("headdiescore", static (r, v) => r.Headdiescore = v));
}
