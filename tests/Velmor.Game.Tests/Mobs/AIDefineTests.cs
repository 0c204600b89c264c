/*
 * Pins the lookups that translate between AI state ids, table positions, messages, missions,
 * transition states and state objects, and the one that finds a condition function. They are plain
 * static calls, so no game is started and no state is shared between cases. Table position is the
 * link between a state id and the message that orders it. Unknown inputs tried here get a fallback
 * value, such as -1, AIMSG_NONE or AINullState, and do not throw.
 */
using Xunit;
using Velmor.AI;
using Velmor.Common;

namespace Velmor.Game.Tests.Mobs;

public class AIDefineTests
{
    /// <summary>
    /// Only the exact id has a position, not its whole block of 256. For example 512 is position 1
    /// but 513 gives -1, and in the block from 768 the first id is position 2 while 769 and 771
    /// have none.
    /// </summary>
    [Theory]
    [InlineData(256u, 0)]
    [InlineData(512u, 1)]
    [InlineData(768u, 2)]
    [InlineData(1027u, 6)]
    [InlineData(1536u, 8)]
    [InlineData(2304u, 11)]
    [InlineData(0u, -1)]
    [InlineData(513u, -1)]
    [InlineData(769u, -1)]
    [InlineData(771u, -1)]
    [InlineData(2305u, -1)]
    public void State_ids_and_table_positions_convert_both_ways(uint id, int index)
    {
        Assert.Equal(index, AIDefine.StateIDToTableIndex((eAIStateID)id));
        // Ids without a position all give -1, so there is no single id to convert back to and
        // those rows are checked one way only.
        if (index >= 0) Assert.Equal((eAIStateID)id, AIDefine.TalbeIndexToStateID(index));
    }

    /// <summary>
    /// Positions run from 0 to 11, so 12 and -1 lie just outside both ends. The names are compared
    /// exactly: those of valid positions start with AIMESSAGE_TYPE, the fallback with
    /// eAIMESSAGE_TYPE.
    /// </summary>
    [Theory]
    [InlineData(0, eAIMESSAGE_TYPE.AIMSG_IDLE, "AIMESSAGE_TYPE.AIMSG_IDLE")]
    [InlineData(7, eAIMESSAGE_TYPE.AIMSG_COMMAND_CALL, "AIMESSAGE_TYPE.AIMSG_COMMAND_CALL")]
    [InlineData(11, eAIMESSAGE_TYPE.AIMSG_GESTURE, "AIMESSAGE_TYPE.AIMSG_GESTURE")]
    [InlineData(12, eAIMESSAGE_TYPE.AIMSG_NONE, "eAIMESSAGE_TYPE.AIMSG_NONE")]
    [InlineData(-1, eAIMESSAGE_TYPE.AIMSG_NONE, "eAIMESSAGE_TYPE.AIMSG_NONE")]
    public void Table_positions_name_the_message_that_orders_them(int index, eAIMESSAGE_TYPE msg, string name)
    {
        Assert.Equal(msg, AIDefine.TableIndexToAIMsgType(index));
        Assert.Equal(name, AIDefine.TableIndexToString(index));
        if (index is 12 or -1) Assert.Equal(eAIStateID.AI_STATE_INVALID, AIDefine.TalbeIndexToStateID(index));
    }

    [Fact]
    public void Missions_and_their_messages_are_inverse_and_unknowns_give_none()
    {
        // Going there and back for missions 1 to 13 also proves that no two of them share a
        // message, since a shared one could lead back to only one mission.
        for (int m = 1; m <= 13; m++)
        {
            var msg = AIDefine.MissionIndexToAIMsgType((eAIMission)m);
            Assert.NotEqual(eAIMESSAGE_TYPE.AIMSG_NONE, msg);
            Assert.Equal((eAIMission)m, AIDefine.AIMsgTypeToMissionIndex(msg));
        }
        // The round trip would still pass if two missions had swapped messages, so one pair is
        // fixed by name.
        Assert.Equal(eAIMESSAGE_TYPE.AIMSG_COMMAND_SELFDIE, AIDefine.MissionIndexToAIMsgType(eAIMission.selfdie));
        Assert.Equal(eAIMESSAGE_TYPE.AIMSG_NONE, AIDefine.MissionIndexToAIMsgType((eAIMission)14));
        Assert.Equal(eAIMESSAGE_TYPE.AIMSG_NONE, AIDefine.MissionIndexToAIMsgType(eAIMission.none));
        Assert.Equal(eAIMission.none, AIDefine.AIMsgTypeToMissionIndex(eAIMESSAGE_TYPE.AIMSG_IDLE));
    }

    [Theory]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_MOVE, eAITransState.move)]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_SKILL1, eAITransState.skill1)]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_COMMAND_CALL, eAITransState.call)]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_GESTURE, eAITransState.gesture)]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_SKILLCAST, eAITransState.none)]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_RELOAD, eAITransState.none)]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_COMMAND_SELFDIE, eAITransState.none)]
    [InlineData(eAIMESSAGE_TYPE.AIMSG_USE_MEDICALKIT, eAITransState.none)]
    public void Messages_map_to_transition_states(eAIMESSAGE_TYPE msg, eAITransState state) =>
        Assert.Equal(state, AIDefine.AIMsgTypeToAITransState(msg));

    /// <summary>
    /// The block of 256 does not settle the object alone. 512 and 513 share a block but get
    /// AIAStarAppear and AIMobSpawn, and 1025 gets AINullState although 1024 has AISkillCast. An id
    /// without a table position can still have an object: 771 gets AIMobMove.
    /// </summary>
    [Theory]
    [InlineData(0u, eAIStateObject.AINullState)]
    [InlineData(256u, eAIStateObject.AIMobIdle)]
    [InlineData(512u, eAIStateObject.AIAStarAppear)]
    [InlineData(513u, eAIStateObject.AIMobSpawn)]
    [InlineData(771u, eAIStateObject.AIMobMove)]
    [InlineData(1024u, eAIStateObject.AISkillCast)]
    [InlineData(1025u, eAIStateObject.AINullState)]
    [InlineData(1280u, eAIStateObject.AICall)]
    [InlineData(1536u, eAIStateObject.AINullState)]
    [InlineData(1792u, eAIStateObject.AIMobEscape)]
    [InlineData(2048u, eAIStateObject.AIMobArrive)]
    [InlineData(2305u, eAIStateObject.AIMobGesture)]
    [InlineData(4096u, eAIStateObject.AINullState)]
    public void Each_id_is_served_by_the_state_object_of_its_category(uint id, eAIStateObject obj) =>
        Assert.Equal(obj, AIDefine.StateObjectOf((eAIStateID)id));

    /// <summary>
    /// Function 0 holds even with no mob and no condition data. Unknown indexes give null and not a
    /// function that fails, so a caller has to check before invoking the result.
    /// </summary>
    [Fact]
    public void Condition_functions_exist_for_no_calculation_and_remaining_hit_points_only()
    {
        Assert.NotNull(AIConditionCalcFunc.CalcConditionFunc(0));
        Assert.True(AIConditionCalcFunc.CalcConditionFunc(0)!(null, null));
        Assert.NotNull(AIConditionCalcFunc.CalcConditionFunc(1));
        Assert.Null(AIConditionCalcFunc.CalcConditionFunc(2));
        Assert.Null(AIConditionCalcFunc.CalcConditionFunc(-1));
    }
}
