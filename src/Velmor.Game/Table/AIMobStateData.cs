using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the AIMobState table: AI states of mobs.</summary>
[TableRecord("AIMobState")]
public sealed partial class AIMobStateData : ITableData
{
    /// <summary>AI state table key (a mob's aiindex and the spawn data name these)</summary>
    [Column] public partial int Index { get; set; }

    /// <summary>keys of AIMobStateTransition rows, chosen by position by the AI agent</summary>
    [Column] public partial SafeIntArray Aitransition { get; set; }
}
