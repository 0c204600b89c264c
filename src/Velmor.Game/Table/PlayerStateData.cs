using Velmor.Table;

/// <summary>One row of the PlayerState table: animation states of the player.</summary>
[TableRecord("PlayerState")]
public sealed partial class PlayerStateData : ITableData
{
    /// <summary>row key</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>player action</summary>
    [Column] public partial int ACTIONID { get; set; }

    /// <summary>animation state name</summary>
    [Column] public partial string Animid { get; set; }

    /// <summary>length of the animation</summary>
    [Column] public partial float Framelength { get; set; }
}
