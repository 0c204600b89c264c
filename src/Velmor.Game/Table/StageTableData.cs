using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the StageTable table: stages.</summary>
public sealed class StageTableData : ITableData
{
    private SafeInt index;
    private SafeString comment;
    private SafeInt aigrade;
    private SafeString airesname;
    private SafeInt worldid;
    private SafeInt timelimit;
    private SafeInt nextstage;
    private SafeInt maxmobcount;

    /// <summary>stage id; the first stage is 101000000</summary>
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

    /// <summary>AI grade (eAIGrade)</summary>
    public int Aigrade
    {
        get => aigrade;
        set => aigrade = value;
    }

    /// <summary>name of the text resource with the stage's spawn data</summary>
    public string Airesname
    {
        get => airesname;
        set => airesname = value;
    }

    /// <summary>key of the WorldTable row of the stage's world</summary>
    public int Worldid
    {
        get => worldid;
        set => worldid = value;
    }

    /// <summary>time limit in seconds of game clock</summary>
    public int Timelimit
    {
        get => timelimit;
        set => timelimit = value;
    }

    /// <summary>stage that follows in the infinite challenge; values below 101000000 end the run</summary>
    public int Nextstage
    {
        get => nextstage;
        set => nextstage = value;
    }

    /// <summary>enemy count used by the infinite-mode spawner's group check</summary>
    public int Maxmobcount
    {
        get => maxmobcount;
        set => maxmobcount = value;
    }

    public static readonly TableSchema<StageTableData> Schema = new("StageTable",
        TableColumn<StageTableData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<StageTableData>.Text("comment", static (r, v) => r.Comment = v),
        TableColumn<StageTableData>.Int("aigrade", static (r, v) => r.Aigrade = v),
        TableColumn<StageTableData>.Text("airesname", static (r, v) => r.Airesname = v),
        TableColumn<StageTableData>.Int("worldid", static (r, v) => r.Worldid = v),
        TableColumn<StageTableData>.Int("timelimit", static (r, v) => r.Timelimit = v),
        TableColumn<StageTableData>.Int("nextstage", static (r, v) => r.Nextstage = v),
        TableColumn<StageTableData>.Int("maxmobcount", static (r, v) => r.Maxmobcount = v));
}
