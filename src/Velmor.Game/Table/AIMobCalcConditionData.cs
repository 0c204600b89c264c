using Velmor.Common;
using Velmor.Table;

/// <summary>One row of the AIMobCalcCondition table: conditions of the AI transition scoring.</summary>
public sealed class AIMobCalcConditionData : ITableData
{
    private SafeInt index;
    private SafeInt calcfuncindex;
    private SafeInt score;
    private SafeInt comparetype;
    private SafeInt constvalue;

    /// <summary>condition key</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    /// <summary>condition function: 0 none (always holds), 1 remaining hit points; a negative value means no function (always holds); any other value never holds</summary>
    public int Calcfuncindex
    {
        get => calcfuncindex;
        set => calcfuncindex = value;
    }

    /// <summary>score contributed when the condition holds</summary>
    public int Score
    {
        get => score;
        set => score = value;
    }

    /// <summary>comparison kind (no condition function reads it)</summary>
    public int Comparetype
    {
        get => comparetype;
        set => comparetype = value;
    }

    /// <summary>threshold of the condition function (for remaining hit points: percent of maximum)</summary>
    public int Constvalue
    {
        get => constvalue;
        set => constvalue = value;
    }

    public static readonly TableSchema<AIMobCalcConditionData> Schema = new("AIMobCalcCondition",
        TableColumn<AIMobCalcConditionData>.Int("index", static (r, v) => r.Index = v),
        TableColumn<AIMobCalcConditionData>.Int("calcfuncindex", static (r, v) => r.Calcfuncindex = v),
        TableColumn<AIMobCalcConditionData>.Int("score", static (r, v) => r.Score = v),
        TableColumn<AIMobCalcConditionData>.Int("comparetype", static (r, v) => r.Comparetype = v),
        TableColumn<AIMobCalcConditionData>.Int("constvalue", static (r, v) => r.Constvalue = v));
}
