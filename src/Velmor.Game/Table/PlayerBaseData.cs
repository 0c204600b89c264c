using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the PlayerBase table: playable characters.</summary>
public sealed class PlayerBaseData : ITableData
{
    private SafeInt index;
    private SafeString resourcename;
    private SafeString bundlename;
    private SafeString weapondummyright;
    private SafeString weapondummyleft;
    private SafeInt sex;
    private SafeInt charactertype;
    private SafeInt characterpower;
    private SafeInt weaponpower;
    private SafeInt hp;
    private SafeInt defense;
    private SafeFloat runspeed;
    private SafeFloat walkspeed;
    private SafeFloat itempower;
    private SafeFloat itemcooltime;
    private SafeFloat reloadtime;
    private SafeInt weapon1;
    private SafeInt weapon2;
    private SafeInt subweapon;

    /// <summary>character id (100000000 male, 100000001 female: ePlayerIdx)</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>name of the character's template object</summary>
    public string Resourcename
    {
        get => resourcename;
        set => resourcename = value;
    }

    /// <summary>asset bundle holding it</summary>
    public string Bundlename
    {
        get => bundlename;
        set => bundlename = value;
    }

    /// <summary>right-hand weapon bone name</summary>
    public string Weapondummyright
    {
        get => weapondummyright;
        set => weapondummyright = value;
    }

    /// <summary>left-hand weapon bone name</summary>
    public string Weapondummyleft
    {
        get => weapondummyleft;
        set => weapondummyleft = value;
    }

    /// <summary>eSex</summary>
    public int Sex
    {
        get => sex;
        set => sex = value;
    }

    /// <summary>character type</summary>
    public int Charactertype
    {
        get => charactertype;
        set => charactertype = value;
    }

    /// <summary>character power</summary>
    public int Characterpower
    {
        get => characterpower;
        set => characterpower = value;
    }

    /// <summary>weapon power</summary>
    public int Weaponpower
    {
        get => weaponpower;
        set => weaponpower = value;
    }

    /// <summary>starting and maximum hit points</summary>
    public int HP
    {
        get => hp;
        set => hp = value;
    }

    /// <summary>defense</summary>
    public int Defense
    {
        get => defense;
        set => defense = value;
    }

    /// <summary>running speed</summary>
    public float Runspeed
    {
        get => runspeed;
        set => runspeed = value;
    }

    /// <summary>walking speed</summary>
    public float Walkspeed
    {
        get => walkspeed;
        set => walkspeed = value;
    }

    /// <summary>item power</summary>
    public float Itempower
    {
        get => itempower;
        set => itempower = value;
    }

    /// <summary>item cool-down time</summary>
    public float Itemcooltime
    {
        get => itemcooltime;
        set => itemcooltime = value;
    }

    /// <summary>reload time</summary>
    public float Reloadtime
    {
        get => reloadtime;
        set => reloadtime = value;
    }

    /// <summary>WeaponTable key of the weapon in slot 0</summary>
    public int Weapon1
    {
        get => weapon1;
        set => weapon1 = value;
    }

    /// <summary>WeaponTable key of the weapon in slot 1</summary>
    public int Weapon2
    {
        get => weapon2;
        set => weapon2 = value;
    }

    /// <summary>WeaponTable key of the sub-weapon in slot 2</summary>
    public int Subweapon
    {
        get => subweapon;
        set => subweapon = value;
    }

    public static readonly TableSchema<PlayerBaseData> Schema = new("PlayerBase",
        TableColumn<PlayerBaseData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<PlayerBaseData>.Text("resourcename", static (r, v) => r.Resourcename = v),
        TableColumn<PlayerBaseData>.Text("bundlename", static (r, v) => r.Bundlename = v),
        TableColumn<PlayerBaseData>.Text("weapondummyright", static (r, v) => r.Weapondummyright = v),
        TableColumn<PlayerBaseData>.Text("weapondummyleft", static (r, v) => r.Weapondummyleft = v),
        TableColumn<PlayerBaseData>.Int("sex", static (r, v) => r.Sex = v),
        TableColumn<PlayerBaseData>.Int("charactertype", static (r, v) => r.Charactertype = v),
        TableColumn<PlayerBaseData>.Int("characterpower", static (r, v) => r.Characterpower = v),
        TableColumn<PlayerBaseData>.Int("weaponpower", static (r, v) => r.Weaponpower = v),
        TableColumn<PlayerBaseData>.Int("hp", static (r, v) => r.HP = v),
        TableColumn<PlayerBaseData>.Int("defense", static (r, v) => r.Defense = v),
        TableColumn<PlayerBaseData>.Float("runspeed", static (r, v) => r.Runspeed = v),
        TableColumn<PlayerBaseData>.Float("walkspeed", static (r, v) => r.Walkspeed = v),
        TableColumn<PlayerBaseData>.Float("itempower", static (r, v) => r.Itempower = v),
        TableColumn<PlayerBaseData>.Float("itemcooltime", static (r, v) => r.Itemcooltime = v),
        TableColumn<PlayerBaseData>.Float("reloadtime", static (r, v) => r.Reloadtime = v),
        TableColumn<PlayerBaseData>.Int("weapon1", static (r, v) => r.Weapon1 = v),
        TableColumn<PlayerBaseData>.Int("weapon2", static (r, v) => r.Weapon2 = v),
        TableColumn<PlayerBaseData>.Int("subweapon", static (r, v) => r.Subweapon = v));
}
