using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the WorldTable table: worlds.</summary>
public sealed class WorldTableData : ITableData
{
    private SafeInt index;
    private SafeString bundlename;
    private SafeString resname;
    private SafeInt bgm;
    private SafeInt gamemode;
    private SafeInt objhp;
    private SafeInt objdamage;
    private SafeInt barricadehp;
    private SafeString preloadmobs;

    /// <summary>world id</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>asset bundle holding the world's level</summary>
    public string Bundlename
    {
        get => bundlename;
        set => bundlename = value;
    }

    /// <summary>name of the level and of its root object</summary>
    public string Resname
    {
        get => resname;
        set => resname = value;
    }

    /// <summary>background music (eSoundType)</summary>
    public int Bgm
    {
        get => bgm;
        set => bgm = value;
    }

    /// <summary>eGameMode of the world</summary>
    public int Gamemode
    {
        get => gamemode;
        set => gamemode = value;
    }

    /// <summary>hit points of the world's destroyable objects</summary>
    public int Objhp
    {
        get => objhp;
        set => objhp = value;
    }

    /// <summary>damage dealt by an exploding object</summary>
    public int Objdamage
    {
        get => objdamage;
        set => objdamage = value;
    }

    /// <summary>hit points of barricades</summary>
    public int Barricadehp
    {
        get => barricadehp;
        set => barricadehp = value;
    }

    /// <summary>name of the text resource that lists enemies to preload</summary>
    public string Preloadmobs
    {
        get => preloadmobs;
        set => preloadmobs = value;
    }

    public static readonly TableSchema<WorldTableData> Schema = new("WorldTable",
        TableColumn<WorldTableData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<WorldTableData>.Text("bundlename", static (r, v) => r.Bundlename = v),
        TableColumn<WorldTableData>.Text("resname", static (r, v) => r.Resname = v),
        TableColumn<WorldTableData>.Int("bgm", static (r, v) => r.Bgm = v),
        TableColumn<WorldTableData>.Int("gamemode", static (r, v) => r.Gamemode = v),
        TableColumn<WorldTableData>.Int("objhp", static (r, v) => r.Objhp = v),
        TableColumn<WorldTableData>.Int("objdamage", static (r, v) => r.Objdamage = v),
        TableColumn<WorldTableData>.Int("barricadehp", static (r, v) => r.Barricadehp = v),
        TableColumn<WorldTableData>.Text("preloadmobs", static (r, v) => r.Preloadmobs = v));
}
