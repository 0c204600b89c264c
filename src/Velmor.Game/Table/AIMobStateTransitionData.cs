using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the AIMobStateTransition table: candidate next states.</summary>
[TableRecord("AIMobStateTransition")]
public sealed partial class AIMobStateTransitionData : ITableData
{
    /// <summary>transition key</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>number of candidates used from the two lists</summary>
    [Column] public partial int Statecount { get; set; }

    /// <summary>candidate transition states (eAITransState: the AI table indices 0 to 12)</summary>
    [Column] public partial SafeIntArray State { get; set; }

    /// <summary>for each candidate, the key of the AIMobCalcList that scores it</summary>
    [Column] public partial SafeIntArray Statecalc { get; set; }
}
