using Velmor.Table;

/// <summary>One row of the AIMobCalcList table: score lists.</summary>
[TableRecord("AIMobCalcList")]
public sealed partial class AIMobCalcListData : ITableData
{
    /// <summary>list key</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>number of condition evaluations summed into the score</summary>
    [Column] public partial int Calclistcount { get; set; }

    /// <summary>key of an AIMobCalcCondition row</summary>
    [Column] public partial int Calctableindex { get; set; }
}
