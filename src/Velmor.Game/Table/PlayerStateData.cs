using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the PlayerState table: animation states of the player.</summary>
public sealed class PlayerStateData : ITableData
{
    private SafeInt index;
    private SafeInt actionid;
    private SafeString animid;
    private SafeFloat framelength;

    /// <summary>row key</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>player action</summary>
    public int ACTIONID
    {
        get => actionid;
        set => actionid = value;
    }

    /// <summary>animation state name</summary>
    public string Animid
    {
        get => animid;
        set => animid = value;
    }

    /// <summary>length of the animation</summary>
    public float Framelength
    {
        get => framelength;
        set => framelength = value;
    }

    public static readonly TableSchema<PlayerStateData> Schema = new("PlayerState",
        TableColumn<PlayerStateData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<PlayerStateData>.Int("actionid", static (r, v) => r.ACTIONID = v),
        TableColumn<PlayerStateData>.Text("animid", static (r, v) => r.Animid = v),
        TableColumn<PlayerStateData>.Float("framelength", static (r, v) => r.Framelength = v));
}
