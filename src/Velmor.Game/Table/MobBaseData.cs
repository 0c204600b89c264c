using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the MobBase table: enemy models.</summary>
public sealed class MobBaseData : ITableData
{
    private SafeInt index;
    private SafeString resname;
    private SafeString bundlename;
    private SafeString meshname;
    private SafeString weapondummyright;
    private SafeString weapondummyleft;
    private SafeString iconname;
    private SafeInt mobtype;
    private SafeInt sex;

    /// <summary>model key (protoindex of MobPublic)</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>name of the enemy's template object</summary>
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

    /// <summary>mesh name</summary>
    public string Meshname
    {
        get => meshname;
        set => meshname = value;
    }

    /// <summary>name of the right-hand bone that carries the weapon</summary>
    public string Weapondummyright
    {
        get => weapondummyright;
        set => weapondummyright = value;
    }

    /// <summary>name of the left-hand bone</summary>
    public string Weapondummyleft
    {
        get => weapondummyleft;
        set => weapondummyleft = value;
    }

    /// <summary>sprite name of the enemy's icon on the HUD</summary>
    public string Iconname
    {
        get => iconname;
        set => iconname = value;
    }

    /// <summary>enemy type (eMobType)</summary>
    public int Mobtype
    {
        get => mobtype;
        set => mobtype = value;
    }

    /// <summary>eSex</summary>
    public int Sex
    {
        get => sex;
        set => sex = value;
    }

    public static readonly TableSchema<MobBaseData> Schema = new("MobBase",
        TableColumn<MobBaseData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<MobBaseData>.Text("resname", static (r, v) => r.Resname = v),
        TableColumn<MobBaseData>.Text("bundlename", static (r, v) => r.Bundlename = v),
        TableColumn<MobBaseData>.Text("meshname", static (r, v) => r.Meshname = v),
        TableColumn<MobBaseData>.Text("weapondummyright", static (r, v) => r.Weapondummyright = v),
        TableColumn<MobBaseData>.Text("weapondummyleft", static (r, v) => r.Weapondummyleft = v),
        TableColumn<MobBaseData>.Text("iconname", static (r, v) => r.Iconname = v),
        TableColumn<MobBaseData>.Int("mobtype", static (r, v) => r.Mobtype = v),
        TableColumn<MobBaseData>.Int("sex", static (r, v) => r.Sex = v));
}
