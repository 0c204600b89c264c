using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the AIMobState table: AI states of mobs.</summary>
public sealed class AIMobStateData : ITableData
{
    private SafeInt index;
    private SafeIntArray aitransition;

    /// <summary>AI state table key (a mob's aiindex and the spawn data name these)</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>keys of AIMobStateTransition rows, chosen by position by the AI agent</summary>
    public SafeIntArray Aitransition
    {
        get => aitransition;
        set => aitransition = value;
    }

    public static readonly TableSchema<AIMobStateData> Schema = new("AIMobState",
        TableColumn<AIMobStateData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<AIMobStateData>.IntList("aitransition", static (r, v) => r.Aitransition = v));
}
