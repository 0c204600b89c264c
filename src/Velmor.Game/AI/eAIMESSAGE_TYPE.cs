namespace Velmor.AI;

/// <summary>
/// What the AI agent tells its own mob, and what the mob and its navigation report back. The
/// numbers lie far above the actor messages so both share one dispatcher.
/// </summary>
public enum eAIMESSAGE_TYPE : uint
{
    AIMSG_NONE = 100000000,
    AIMSG_IDLE = 100000001,
    AIMSG_APPEAR = 100000002,
    AIMSG_MOVE = 100000003,
    AIMSG_SKILLCAST = 100000004,
    AIMSG_SKILL1 = 100000005,
    AIMSG_SKILL2 = 100000006,
    AIMSG_SKILL3 = 100000007,
    AIMSG_RELOAD = 100000008,
    AIMSG_ESCAPE = 100000009,
    AIMSG_ESCAPE_ALL = 100000010,
    AIMSG_ENTERGOAL_WAYPOINT = 100000011,
    AIMSG_COMMAND_CALL = 100000012,
    AIMSG_COMMAND_LOAD = 100000013,
    AIMSG_COMMAND_UNLOAD = 100000014,
    AIMSG_COMMAND_AICOMMANDWAIT = 100000015,
    AIMSG_COMMAND_SELFDIE = 100000016,
    AIMSG_COMMAND_DOJUDGEMENT = 100000017,
    AIMSG_ARRIVE_ACTION = 100000018,
    AIMSG_GESTURE = 100000019,
    AIMSG_USE_MEDICALKIT = 100000020,
    AIMESSAGEPTYPE_MAX = 100000021,
}

/// <summary>Which condition function a condition record uses.</summary>
public enum CalcConditionIndex
{
    No_calc = 0,
    RemainHP = 1,
    calc_max = 2,
}
