using Velmor.Engine.Diagnostics;
using Velmor.Mobs;

namespace Velmor.AI;

/// <summary>A condition of the AI tables' transition scoring, asked for the agent's owner with its condition record.</summary>
public delegate bool AICalcFunc(BaseEntity? owner, object? obj);

/// <summary>The condition functions a condition record can name by its function index.</summary>
public static class AIConditionCalcFunc
{
    private static readonly AICalcFunc NoCalc = NoCalculation;
    private static readonly AICalcFunc RemainHPFunc = RemainHP;

    /// <summary>The function of <paramref name="index"/>; none for an index without one.</summary>
    public static AICalcFunc? CalcConditionFunc(int index) => index switch
    {
        (int)CalcConditionIndex.No_calc => NoCalc,
        (int)CalcConditionIndex.RemainHP => RemainHPFunc,
        _ => null,
    };

    public static bool NoCalculation(BaseEntity? owner, object? obj) => true;

    /// <summary>
    /// Holds when the owner has at most the record's <c>constvalue</c> per cent of its hit points
    /// left (whole per cent, truncated). A mob without a positive maximum never passes, with one
    /// warning per mob row.
    /// </summary>
    public static bool RemainHP(BaseEntity? owner, object? obj)
    {
        if (obj is not AIMobCalcConditionData cond)
        {
            Log.Error("Table is null");
            return false;
        }
        if (owner == null || !MobMgr.HasInstance) return false;
        var mgr = MobMgr.Instance;
        var mob = mgr.FindMob(owner.ID);
        var info = mob?.Info;
        if (mob == null || info == null) return false;
        int max = info.MaxHP;
        if (max <= 0)
        {
            int row = mob.PublicData?.Index ?? 0;
            if (mgr.WarnOnce(row)) Log.Warning("RemainHP - mob row " + row + " has no positive maximum of hit points (" + max + "): the condition is false");
            return false;
        }
        int percent = info.HP * 100 / max;
        if (cond.Constvalue < percent) return false;
        Log.Info("RemainHP - Success");
        return true;
    }
}
