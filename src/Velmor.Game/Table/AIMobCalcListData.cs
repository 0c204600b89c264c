using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the AIMobCalcList table: score lists.</summary>
public sealed class AIMobCalcListData : ITableData
{
    private SafeInt index;
    private SafeInt calclistcount;
    private SafeInt calctableindex;

    /// <summary>list key</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>number of condition evaluations summed into the score</summary>
    public int Calclistcount
    {
        get => calclistcount;
        set => calclistcount = value;
    }

    /// <summary>key of an AIMobCalcCondition row</summary>
    public int Calctableindex
    {
        get => calctableindex;
        set => calctableindex = value;
    }

    public static readonly TableSchema<AIMobCalcListData> Schema = new("AIMobCalcList",
        TableColumn<AIMobCalcListData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<AIMobCalcListData>.Int("calclistcount", static (r, v) => r.Calclistcount = v),
        TableColumn<AIMobCalcListData>.Int("calctableindex", static (r, v) => r.Calctableindex = v));
}
