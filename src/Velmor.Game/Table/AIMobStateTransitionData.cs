using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the AIMobStateTransition table: candidate next states.</summary>
public sealed class AIMobStateTransitionData : ITableData
{
    private SafeInt index;
    private SafeInt statecount;
    private SafeIntArray state;
    private SafeIntArray statecalc;

    /// <summary>transition key</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>number of candidates used from the two lists</summary>
    public int Statecount
    {
        get => statecount;
        set => statecount = value;
    }

    /// <summary>candidate transition states (eAITransState: the AI table indices 0 to 12)</summary>
    public SafeIntArray State
    {
        get => state;
        set => state = value;
    }

    /// <summary>for each candidate, the key of the AIMobCalcList that scores it</summary>
    public SafeIntArray Statecalc
    {
        get => statecalc;
        set => statecalc = value;
    }

    public static readonly TableSchema<AIMobStateTransitionData> Schema = new("AIMobStateTransition",
        TableColumn<AIMobStateTransitionData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<AIMobStateTransitionData>.Int("statecount", static (r, v) => r.Statecount = v),
        TableColumn<AIMobStateTransitionData>.IntList("state", static (r, v) => r.State = v),
        TableColumn<AIMobStateTransitionData>.IntList("statecalc", static (r, v) => r.Statecalc = v));
}
