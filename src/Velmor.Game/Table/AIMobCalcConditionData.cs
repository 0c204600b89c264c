using Velmor.Table;

/// <summary>One row of the AIMobCalcCondition table: conditions of the AI transition scoring.</summary>
[TableRecord("AIMobCalcCondition")]
public sealed partial class AIMobCalcConditionData : ITableData
{
    /// <summary>condition key</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>condition function: 0 none (always holds), 1 remaining hit points; a negative value means no function (always holds); any other value never holds</summary>
    [Column] public partial int Calcfuncindex { get; set; }

    /// <summary>score contributed when the condition holds</summary>
    [Column] public partial int Score { get; set; }

    /// <summary>comparison kind (no condition function reads it)</summary>
    [Column] public partial int Comparetype { get; set; }

    /// <summary>threshold of the condition function (for remaining hit points: percent of maximum)</summary>
    [Column] public partial int Constvalue { get; set; }
}
