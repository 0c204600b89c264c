using Velmor.Table;

/// <summary>One row of the StageTable table: stages.</summary>
[TableRecord("StageTable")]
public sealed partial class StageTableData : ITableData
{
    /// <summary>stage id; the first stage is 101000000</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>designer's note</summary>
    [Column] public partial string Comment { get; set; }

    /// <summary>AI grade (eAIGrade)</summary>
    [Column] public partial int Aigrade { get; set; }

    /// <summary>name of the text resource with the stage's spawn data</summary>
    [Column] public partial string Airesname { get; set; }

    /// <summary>key of the WorldTable row of the stage's world</summary>
    [Column] public partial int Worldid { get; set; }

    /// <summary>time limit in seconds of game clock</summary>
    [Column] public partial int Timelimit { get; set; }

    /// <summary>stage that follows in the infinite challenge; values below 101000000 end the run</summary>
    [Column] public partial int Nextstage { get; set; }

    /// <summary>enemy count used by the infinite-mode spawner's group check</summary>
    [Column] public partial int Maxmobcount { get; set; }
}
