using Velmor.Table;

/// <summary>One row of the WorldTable table: worlds.</summary>
[TableRecord("WorldTable")]
public sealed partial class WorldTableData : ITableData
{
    /// <summary>world id</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>asset bundle holding the world's level</summary>
    [Column] public partial string Bundlename { get; set; }

    /// <summary>name of the level and of its root object</summary>
    [Column] public partial string Resname { get; set; }

    /// <summary>background music (eSoundType)</summary>
    [Column] public partial int Bgm { get; set; }

    /// <summary>eGameMode of the world</summary>
    [Column] public partial int Gamemode { get; set; }

    /// <summary>hit points of the world's destroyable objects</summary>
    [Column] public partial int Objhp { get; set; }

    /// <summary>damage dealt by an exploding object</summary>
    [Column] public partial int Objdamage { get; set; }

    /// <summary>hit points of barricades</summary>
    [Column] public partial int Barricadehp { get; set; }

    /// <summary>name of the text resource that lists enemies to preload</summary>
    [Column] public partial string Preloadmobs { get; set; }
}
