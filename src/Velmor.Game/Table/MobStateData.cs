using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the MobState table: animation states of enemies.</summary>
public sealed class MobStateData : ITableData
{
    private SafeInt index;
    private SafeInt mobstateid;
    private SafeString animid;
    private SafeString zombieanimid;

    /// <summary>row key</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>enemy action state</summary>
    public int MOBSTATEID
    {
        get => mobstateid;
        set => mobstateid = value;
    }

    /// <summary>animation state name used by soldier enemies</summary>
    public string Animid
    {
        get => animid;
        set => animid = value;
    }

    /// <summary>animation state name used by zombies</summary>
    public string Zombieanimid
    {
        get => zombieanimid;
        set => zombieanimid = value;
    }

    public static readonly TableSchema<MobStateData> Schema = new("MobState",
        TableColumn<MobStateData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<MobStateData>.Int("mobstateid", static (r, v) => r.MOBSTATEID = v),
        TableColumn<MobStateData>.Text("animid", static (r, v) => r.Animid = v),
        TableColumn<MobStateData>.Text("zombieanimid", static (r, v) => r.Zombieanimid = v));
}
