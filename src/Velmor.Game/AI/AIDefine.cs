using Velmor.Common;

namespace Velmor.AI;

/// <summary>
/// Conversions between the AI's numberings: state identifiers, their positions in the AI tables
/// (also the tables' transition-state numbers), the messages that order a state, and the mission
/// numbers of the spawn descriptions. Every table here is fixed.
/// </summary>
public static class AIDefine
{
    // Table position → state identifier; the position of an identifier is its index here.
    private static readonly eAIStateID[] TableStates =
    [
        eAIStateID.AI_IDLE, eAIStateID.AI_APPEAR, eAIStateID.AI_MOVE, eAIStateID.AI_SKILLCAST,
        eAIStateID.AI_SKILL1, eAIStateID.AI_SKILL2, eAIStateID.AI_SKILL3, eAIStateID.AI_CALL,
        eAIStateID.AI_RELOAD, eAIStateID.AI_ESCAPE, eAIStateID.AI_ARRIVE_ACTION, eAIStateID.AI_GESTURE,
    ];

    private static readonly eAIMESSAGE_TYPE[] TableMessages =
    [
        eAIMESSAGE_TYPE.AIMSG_IDLE, eAIMESSAGE_TYPE.AIMSG_APPEAR, eAIMESSAGE_TYPE.AIMSG_MOVE, eAIMESSAGE_TYPE.AIMSG_SKILLCAST,
        eAIMESSAGE_TYPE.AIMSG_SKILL1, eAIMESSAGE_TYPE.AIMSG_SKILL2, eAIMESSAGE_TYPE.AIMSG_SKILL3, eAIMESSAGE_TYPE.AIMSG_COMMAND_CALL,
        eAIMESSAGE_TYPE.AIMSG_RELOAD, eAIMESSAGE_TYPE.AIMSG_ESCAPE, eAIMESSAGE_TYPE.AIMSG_ARRIVE_ACTION, eAIMESSAGE_TYPE.AIMSG_GESTURE,
    ];

    // Mission number − 1 → the message that carries it out.
    private static readonly eAIMESSAGE_TYPE[] MissionMessages =
    [
        eAIMESSAGE_TYPE.AIMSG_MOVE, eAIMESSAGE_TYPE.AIMSG_SKILL1, eAIMESSAGE_TYPE.AIMSG_SKILL2, eAIMESSAGE_TYPE.AIMSG_SKILL3,
        eAIMESSAGE_TYPE.AIMSG_COMMAND_UNLOAD, eAIMESSAGE_TYPE.AIMSG_COMMAND_LOAD, eAIMESSAGE_TYPE.AIMSG_COMMAND_CALL,
        eAIMESSAGE_TYPE.AIMSG_COMMAND_AICOMMANDWAIT, eAIMESSAGE_TYPE.AIMSG_COMMAND_SELFDIE, eAIMESSAGE_TYPE.AIMSG_COMMAND_DOJUDGEMENT,
        eAIMESSAGE_TYPE.AIMSG_ESCAPE, eAIMESSAGE_TYPE.AIMSG_ARRIVE_ACTION, eAIMESSAGE_TYPE.AIMSG_GESTURE,
    ];

    // Built once: the per-frame judgement logs these names without building strings.
    private static readonly string[] TableMessageNames = BuildNames();
    private const string NoneName = "eAIMESSAGE_TYPE.AIMSG_NONE";

    private static string[] BuildNames()
    {
        var names = new string[TableMessages.Length];
        for (int i = 0; i < names.Length; i++) names[i] = "AIMESSAGE_TYPE." + TableMessages[i];
        return names;
    }

    public static uint GetStateCategory(eAIStateID id) => (uint)id >> 8;
    public static bool IsEqualStateCategory(eAIStateID lhs, eAIStateID rhs) => GetStateCategory(lhs) == GetStateCategory(rhs);
    public static bool IsEqualState(eAIStateID lhs, eAIStateID rhs) => lhs == rhs;

    /// <summary>The state's position in the AI tables; −1 for the identifiers without a row.</summary>
    public static int StateIDToTableIndex(eAIStateID id)
    {
        for (int i = 0; i < TableStates.Length; i++) if (TableStates[i] == id) return i;
        return -1;
    }

    /// <summary>The state identifier at a table position; 0 (invalid) outside 0 … 11.</summary>
    public static eAIStateID TalbeIndexToStateID(int index) =>
        (uint)index < (uint)TableStates.Length ? TableStates[index] : eAIStateID.AI_STATE_INVALID;

    public static eAIMESSAGE_TYPE TableIndexToAIMsgType(int index) =>
        (uint)index < (uint)TableMessages.Length ? TableMessages[index] : eAIMESSAGE_TYPE.AIMSG_NONE;

    /// <summary>The ordering message's name, for diagnostics.</summary>
    public static string TableIndexToString(int index) =>
        (uint)index < (uint)TableMessageNames.Length ? TableMessageNames[index] : NoneName;

    public static eAIMESSAGE_TYPE MissionIndexToAIMsgType(eAIMission mission)
    {
        int i = (int)mission - 1;
        return (uint)i < (uint)MissionMessages.Length ? MissionMessages[i] : eAIMESSAGE_TYPE.AIMSG_NONE;
    }

    public static eAIMission AIMsgTypeToMissionIndex(eAIMESSAGE_TYPE msg)
    {
        for (int i = 0; i < MissionMessages.Length; i++) if (MissionMessages[i] == msg) return (eAIMission)(i + 1);
        return eAIMission.none;
    }

    public static eAITransState AIMsgTypeToAITransState(eAIMESSAGE_TYPE msg) => msg switch
    {
        eAIMESSAGE_TYPE.AIMSG_MOVE => eAITransState.move,
        eAIMESSAGE_TYPE.AIMSG_SKILL1 => eAITransState.skill1,
        eAIMESSAGE_TYPE.AIMSG_SKILL2 => eAITransState.skill2,
        eAIMESSAGE_TYPE.AIMSG_SKILL3 => eAITransState.skill3,
        eAIMESSAGE_TYPE.AIMSG_ESCAPE => eAITransState.escape,
        eAIMESSAGE_TYPE.AIMSG_COMMAND_CALL => eAITransState.call,
        eAIMESSAGE_TYPE.AIMSG_ARRIVE_ACTION => eAITransState.arriveaction,
        eAIMESSAGE_TYPE.AIMSG_GESTURE => eAITransState.gesture,
        _ => eAITransState.none,
    };

    /// <summary>
    /// The AI state object that serves <paramref name="id"/>: by category, except that in the
    /// appear category only 513 is the spawn and in the skill category only 1024 is the cast.
    /// </summary>
    public static eAIStateObject StateObjectOf(eAIStateID id) => GetStateCategory(id) switch
    {
        1 => eAIStateObject.AIMobIdle,
        2 => id == eAIStateID.AI_STANDBY ? eAIStateObject.AIMobSpawn : eAIStateObject.AIAStarAppear,
        3 => eAIStateObject.AIMobMove,
        4 => id == eAIStateID.AI_SKILLCAST ? eAIStateObject.AISkillCast : eAIStateObject.AINullState,
        5 => eAIStateObject.AICall,
        7 => eAIStateObject.AIMobEscape,
        8 => eAIStateObject.AIMobArrive,
        9 => eAIStateObject.AIMobGesture,
        _ => eAIStateObject.AINullState,
    };
}
